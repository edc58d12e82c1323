using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// The seed a run's course starts from. A local run goes on from whatever the shared generator holds; a run bound
/// to a seed (a scored run, from its run token; the daily course) has the generator seeded and the course's
/// opening drawn again at the moment it starts, so its whole course follows from that seed and from nothing the
/// player could choose. A replay binds its run to the seed the recording names, at the same moment.
/// </summary>
public static class CourseSeed
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Func<bool, int?>? chooser;
        public int? current;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>The setting (--course-seed) that binds every run without a seed of its own to one seed.</summary>
    public const string settingKey = "CourseSeed";

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Asked as a run starts, with whether it is an assisted run: the seed its course starts from, or null for a local run.</summary>
    public static Func<bool, int?>? chooser { get => S.chooser; set => S.chooser = value; }

    /// <summary>The seed the current (or last) run's course started from, or null when it went on from the running generator.</summary>
    public static int? current => S.current;

    /// <summary>Binds the run starting now to its seed, if it has one (called as the run's state turns to running).</summary>
    public static void AtRunStart(bool assisted)
    {
        PerEngine s = S;
        RunColumns.Clear();
        Online.DailyRun.Choose(null);
        s.current = Replay.ReplaySession.current is { } replay
            ? (replay.recording.seeded ? replay.recording.seed : null)
            : s.chooser?.Invoke(assisted) ?? FromSetting();
        if (s.current is not { } seed) return;
        Rng.Seed(seed);
        Spawner.Instance?.InitData();
        Online.DailyRun.Started();
    }

    // Checked at launch, so a value here is a whole number.
    private static int? FromSetting() =>
        Settings.Has(settingKey) && int.TryParse(Settings.Get(settingKey), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : null;
}
