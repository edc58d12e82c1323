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
        public float minLookAheadUnits = float.PositiveInfinity;
        public readonly int[] foodEatenByColumn = new int[5];
        public int foodSpawned;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Runs started (taps that started a run, and revives).</summary>
    public static int runs { get => S.runs; set => S.runs = value; }

    /// <summary>Runs that ended with the last ball lost.</summary>
    public static int gameOvers { get => S.gameOvers; set => S.gameOvers = value; }

    /// <summary>The most balls the snake has had at once.</summary>
    public static int maxBalls { get => S.maxBalls; set => S.maxBalls = value; }

    /// <summary>The least course seen above the head in any frame of a run, in world units (infinity before the first).</summary>
    public static float minLookAheadUnits { get => S.minLookAheadUnits; set => S.minLookAheadUnits = value; }

    /// <summary>Food eaten, by the column it stood in, column 0 (the left) first.</summary>
    public static int[] foodEatenByColumn => S.foodEatenByColumn;

    /// <summary>Food the course has placed.</summary>
    public static int foodSpawned { get => S.foodSpawned; set => S.foodSpawned = value; }

    /// <summary>Notes the course seen above the head in a frame of a run.</summary>
    public static void NoteLookAhead(float units)
    {
        if (units < minLookAheadUnits) minLookAheadUnits = units;
    }

    /// <summary>Counts a food eaten in a column (clamped to the five).</summary>
    public static void NoteFoodEaten(int column) => foodEatenByColumn[Math.Clamp(column, 0, foodEatenByColumn.Length - 1)]++;
}
