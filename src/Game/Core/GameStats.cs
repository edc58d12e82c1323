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

    /// <summary>The least course seen above the head in any frame of a run, in world units (infinity before the first).</summary>
    public static float minLookAheadUnits = float.PositiveInfinity;

    /// <summary>Food eaten, by the column it stood in, column 0 (the left) first.</summary>
    public static readonly int[] foodEatenByColumn = new int[5];

    /// <summary>Food the course has placed.</summary>
    public static int foodSpawned;

    /// <summary>Notes the course seen above the head in a frame of a run.</summary>
    public static void NoteLookAhead(float units)
    {
        if (units < minLookAheadUnits) minLookAheadUnits = units;
    }

    /// <summary>Counts a food eaten in a column (clamped to the five).</summary>
    public static void NoteFoodEaten(int column) => foodEatenByColumn[Math.Clamp(column, 0, foodEatenByColumn.Length - 1)]++;

    static GameStats() => StaticState.Register(Reset);

    private static void Reset()
    {
        runs = 0;
        gameOvers = 0;
        maxBalls = 0;
        minLookAheadUnits = float.PositiveInfinity;
        Array.Clear(foodEatenByColumn);
        foodSpawned = 0;
    }
}
