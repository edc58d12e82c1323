using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>Counters of the process for the run report: runs started, runs ended, the longest snake.</summary>
public static class GameStats
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int runs;
        public int gameOvers;
        public int maxBalls;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Runs started (taps that started a run, and revives).</summary>
    public static int runs { get => S.runs; set => S.runs = value; }

    /// <summary>Runs that ended with the last ball lost.</summary>
    public static int gameOvers { get => S.gameOvers; set => S.gameOvers = value; }

    /// <summary>The most balls the snake has had at once.</summary>
    public static int maxBalls { get => S.maxBalls; set => S.maxBalls = value; }

}
