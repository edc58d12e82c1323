using System.Globalization;
using TallyTrail.Platform;

namespace TallyTrail.Framework.Utils;

/// <summary>Small helpers used across the framework: Unix timestamps, tolerant integer parsing and "1"/"0" switches.</summary>
public static partial class G
{
    private const long UnixEpochSeconds = 62135596800L;

    /// <summary>The current time as whole seconds since 1970-01-01 UTC (seconds, despite the name).</summary>
    public static long CurrentTimeMills() => GetUnixTime(Clock.UtcNow);

    /// <summary>Whole seconds since 1970-01-01 UTC of a date-time; local and unmarked times are taken as the device's local time.</summary>
    public static long GetUnixTime(DateTime time)
    {
        DateTime utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return (utc.Ticks / 10000000L) - UnixEpochSeconds;
    }

    /// <summary>str parsed as a decimal int32 (white space and a sign allowed), or i when it is absent, empty or does not parse.</summary>
    public static int Str2Int(string? str, int i)
    {
        if (string.IsNullOrEmpty(str)) return i;
        return int.TryParse(str, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : i;
    }

    /// <summary>True exactly when val is the text "1".</summary>
    public static bool isTrueOrFalse(string? val) => string.Equals(val, "1", StringComparison.Ordinal);
}
