using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// The blocks the current run broke in each of the course's columns (left to right), for the daily course's
/// share text. Counting only; nothing of the run reads it, so it never changes how a run plays.
/// </summary>
public static class RunColumns
{
    /// <summary>The columns counted: the course's width.</summary>
    public const int count = 5;

    private sealed class PerEngine
    {
        public readonly int[] broken = new int[count];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>Blocks broken in column i (0 to <see cref="count"/> − 1) since the run started.</summary>
    public static int Broken(int i) => (uint)i < count ? s_perEngine.Value.broken[i] : 0;

    /// <summary>A block broke at world x.</summary>
    public static void NoteBroken(float x)
    {
        if (Spawner.Instance is not { } spawner) return;
        int c = spawner.NearestColumn(x);
        if ((uint)c < count) s_perEngine.Value.broken[c]++;
    }

    /// <summary>A run starts: nothing broken yet.</summary>
    public static void Clear() => Array.Clear(s_perEngine.Value.broken);
}
