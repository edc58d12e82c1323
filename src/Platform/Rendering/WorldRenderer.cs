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
        _drawables.Sort(_order);
        for (int i = 0; i < _drawables.Count; i++)
        {
            if (!_drawables[i]._hostedByUI) _drawables[i].Draw(g, camera);
        }
    }
}
