using System.Diagnostics;
using System.Text.Json;

namespace TallyTrail.Desktop;

/// <summary>
/// The moments of a window start, kept as clock readings (a mark costs a few nanoseconds) and reported with
/// --report in milliseconds since the process started, so a slow start says which stage took the time.
/// </summary>
internal static class StartupTimeline
{
    /// <summary>A stage of the start, in the order they happen.</summary>
    public enum Stage
    {
        /// <summary>The program's own code runs (the runtime has started).</summary>
        Main,

        /// <summary>The settings are read and checked.</summary>
        Settings,

        /// <summary>The window and its GL context are open.</summary>
        Window,

        /// <summary>The graphics, sound and input are installed and the store is open.</summary>
        Devices,

        /// <summary>The scenes are built up to the menu.</summary>
        Boot,

        /// <summary>The first picture, the whole menu, is on the screen.</summary>
        FirstFrame,
    }

    private static readonly long[] _ticks = new long[(int)Stage.FirstFrame + 1];
    private static double? _beforeMain;

    /// <summary>Notes that a stage has just ended; only its first end counts.</summary>
    public static void Mark(Stage stage)
    {
        if (_ticks[(int)stage] == 0) _ticks[(int)stage] = Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds from the process's start to the end of a stage; 0 when it has not ended.</summary>
    public static double MillisecondsAt(Stage stage)
    {
        long at = _ticks[(int)stage];
        return at == 0 ? 0 : Math.Round(ProcessStartOffset() + Stopwatch.GetElapsedTime(_ticks[0], at).TotalMilliseconds, 1);
    }

    /// <summary>Writes each stage that ended as a number of the object "startupMs".</summary>
    public static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("startupMs");
        foreach (Stage s in Enum.GetValues<Stage>())
        {
            if (_ticks[(int)s] != 0) w.WriteNumber(char.ToLowerInvariant(s.ToString()[0]) + s.ToString()[1..], MillisecondsAt(s));
        }
        w.WriteEndObject();
    }

    // How long the process ran before Main, from its start as the system records it (to its clock tick, 10 ms on
    // Linux), so the runtime's own start counts too. Reading it loads the process library: only a report asks.
    private static double ProcessStartOffset()
    {
        if (_beforeMain is { } known) return known;
        if (_ticks[0] == 0) return 0;
        using var self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        _beforeMain = Math.Max(0, sinceStart - Stopwatch.GetElapsedTime(_ticks[0]).TotalMilliseconds);
        return _beforeMain.Value;
    }
}
