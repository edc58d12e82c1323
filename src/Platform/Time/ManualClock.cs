namespace TallyTrail.Platform;

/// <summary>A clock that stands still until moved; for tests.</summary>
public sealed class ManualClock(DateTime utcNow) : IClock
{
    /// <summary>The time it reports, in UTC.</summary>
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    /// <summary>Moves the clock forwards (or backwards, with a negative span).</summary>
    public void Advance(TimeSpan span) => UtcNow += span;
}
