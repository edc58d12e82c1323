namespace TallyTrail.Platform.Rendering;

/// <summary>The list of active world drawables and the sorted draw of them through the main camera.</summary>
internal static class WorldRenderer
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<WorldDrawable> _drawables = [];
        public readonly Comparison<WorldDrawable> _order = Compare;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<WorldDrawable> _drawables => S._drawables;

    // Sorting through an IComparer makes a new delegate on every call; a cached Comparison keeps the frame free of garbage.
    private static Comparison<WorldDrawable> _order => S._order;

    private static int Compare(WorldDrawable a, WorldDrawable b)
    {
        int c = a._layerIndex.CompareTo(b._layerIndex);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a._serial.CompareTo(b._serial);
    }

    public static int count => _drawables.Count;

    public static void Add(WorldDrawable d) => _drawables.Add(d);

    public static void Remove(WorldDrawable d) => _drawables.Remove(d);

    public static void Draw(IGraphics g, Camera camera)
    {
        SortInPlace(_drawables);
        for (int i = 0; i < _drawables.Count; i++)
        {
            if (!_drawables[i]._hostedByUI) _drawables[i].Draw(g, camera);
        }
    }

    // The order changes little from frame to frame (a few drawables join at the end, a few change order), so an
    // insertion sort puts it right in about one pass, where a full sort of a long snake's thousands of balls costs
    // n log n comparisons every frame. The order is total (the serial breaks ties), so the result is the same; a
    // list far out of order (a scene just built) is handed to the full sort.
    private static void SortInPlace(List<WorldDrawable> list)
    {
        int n = list.Count, moves = 0, budget = 8 * n + 64;
        for (int i = 1; i < n; i++)
        {
            WorldDrawable d = list[i];
            int j = i - 1;
            if (Compare(list[j], d) <= 0) continue;
            while (j >= 0 && Compare(list[j], d) > 0)
            {
                list[j + 1] = list[j];
                j--;
                if (++moves > budget)
                {
                    list[j + 1] = d;
                    list.Sort(_order);
                    return;
                }
            }
            list[j + 1] = d;
        }
    }
}
