namespace TallyTrail.Platform;

/// <summary>The wall clock the game reads; tests replace it to move time.</summary>
public static class Clock
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public IClock source = _system;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private sealed class SystemClock : IClock
    {
        public DateTime UtcNow => DateTime.UtcNow;
    }

    private static readonly IClock _system = new SystemClock();

    /// <summary>The clock in use; the system clock unless a test set another.</summary>
    public static IClock source { get => S.source; set => S.source = value; }

    /// <summary>The current time in UTC.</summary>
    public static DateTime UtcNow => source.UtcNow;

    /// <summary>The current local time of this machine.</summary>
    public static DateTime Now => source.UtcNow.ToLocalTime();

    /// <summary>
    /// Seconds that only go forwards, unmoved by a wall clock that is set or changes its zone (daylight saving):
    /// for waits measured within one process. The source's own count when it keeps one, else the system's.
    /// </summary>
    public static double monotonicSeconds =>
        source is IMonotonicClock m ? m.monotonicSeconds : System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
