using TallyTrail.Platform;

namespace TallyTrail.Game.Online;

/// <summary>
/// Whether the run going now is on the daily course, for whatever runs beside it: <see cref="current"/> says so
/// for the whole run (and after it ended, until the next one starts), and <see cref="started"/> is raised as a
/// daily run starts. Read-only to everyone but the run's start.
/// </summary>
public static class DailyRun
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public DailyRunInfo? current;
        public Action<DailyRunInfo>? started;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The daily course of the run going now (or that ended last), or null when that run is not on the daily course.</summary>
    public static DailyRunInfo? current => S.current;

    /// <summary>
    /// Raised on the main thread as a daily run starts, in the frame its state turns to running: its course has
    /// just been seeded and its opening drawn, and no fixed step of it has run yet. Handlers belong to the engine
    /// current when they are added.
    /// </summary>
    public static event Action<DailyRunInfo>? started
    {
        add => S.started += value;
        remove => S.started -= value;
    }

    // Which course the run starting now is on; set as its seed is chosen, before the course is seeded.
    internal static void Choose(DailyRunInfo? info) => S.current = info;

    // The run's course is seeded: a daily run's watchers start beside it.
    internal static void Started()
    {
        PerEngine s = S;
        if (s.current is { } info) s.started?.Invoke(info);
    }
}
