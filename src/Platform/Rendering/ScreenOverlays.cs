namespace TallyTrail.Platform.Rendering;

/// <summary>Something drawn over the whole picture after the world and the UI, in pixels of the picture.</summary>
public interface IOverlayDrawer
{
    /// <summary>Draws this frame's overlay; called once per drawn frame while registered.</summary>
    void DrawOverlay(IGraphics g);
}

/// <summary>
/// The drawers of diagnostic and status overlays (the frame-rate label), drawn last in each frame in the order
/// they were added. Behaviours add themselves while enabled and remove themselves when disabled.
/// </summary>
public sealed class ScreenOverlays : IEngineModule
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<IOverlayDrawer> _drawers = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<IOverlayDrawer> _drawers => S._drawers;

    private ScreenOverlays() { }

    /// <summary>The module; add it once with <c>Engine.current.AddModule(ScreenOverlays.module)</c>.</summary>
    public static ScreenOverlays module { get; } = new();

    /// <summary>Adds a drawer after those already there; adding it again does nothing.</summary>
    public static void Add(IOverlayDrawer drawer)
    {
        if (!_drawers.Contains(drawer)) _drawers.Add(drawer);
    }

    /// <summary>Removes a drawer; an unknown one is ignored.</summary>
    public static void Remove(IOverlayDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>The drawers in drawing order.</summary>
    public static IReadOnlyList<IOverlayDrawer> drawers => _drawers;

    /// <inheritdoc/>
    public void OnDrawOverlay(IGraphics g)
    {
        for (int i = 0; i < _drawers.Count; i++) _drawers[i].DrawOverlay(g);
    }
}
