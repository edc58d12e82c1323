namespace TallyTrail.Platform;

/// <summary>A clock that also counts seconds that only ever go forwards, whatever the wall clock does; for tests.</summary>
public interface IMonotonicClock
{
    /// <summary>Seconds since some fixed moment; never decreases.</summary>
    double monotonicSeconds { get; }
}
