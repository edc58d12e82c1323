namespace TallyTrail.Platform;

/// <summary>The wall clock the game reads; tests replace it to move time.</summary>
public static class Clock
{
    private sealed class SystemClock : IClock
    {
        public DateTime UtcNow => DateTime.UtcNow;
    }

    private static readonly IClock _system = new SystemClock();

    /// <summary>The clock in use; the system clock unless a test set another.</summary>
    public static IClock source { get; set; } = _system;

    /// <summary>The current time in UTC.</summary>
    public static DateTime UtcNow => source.UtcNow;

    /// <summary>The current local time of this machine.</summary>
    public static DateTime Now => source.UtcNow.ToLocalTime();

    internal static void Reset() => source = _system;
}
