using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>Counters of the process for the run report: runs started, runs ended, the longest snake.</summary>
public static class GameStats
{
    /// <summary>Runs started (taps that started a run, and revives).</summary>
    public static int runs;

    /// <summary>Runs that ended with the last ball lost.</summary>
    public static int gameOvers;

    /// <summary>The most balls the snake has had at once.</summary>
    public static int maxBalls;

    static GameStats() => StaticState.Register(Reset);

    private static void Reset()
    {
        runs = 0;
        gameOvers = 0;
        maxBalls = 0;
    }
}
