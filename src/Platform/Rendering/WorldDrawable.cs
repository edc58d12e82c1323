namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Anything drawn in the world (sprites, particle bursts, world-space panels): sorted by sorting layer, then
/// order in layer, then creation, and drawn through the camera.
/// </summary>
public abstract class WorldDrawable : Scene.Behaviour
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int _nextSerial;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private string _sortingLayerName = "Default";
    internal int _layerIndex;
    internal int _serial;

    // Set while a UI wrapper draws this inside the UI, so the world pass leaves it out.
    internal bool _hostedByUI;
    private static int _nextSerial { get => S._nextSerial; set => S._nextSerial = value; }

    /// <summary>The sorting layer's name.</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? "Default";
            _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
        }
    }

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int sortingOrder;

    /// <summary>Adds the drawable to the draw list when it becomes active.</summary>
    protected internal override void OnEnable()
    {
        _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
        if (_serial == 0) _serial = ++_nextSerial;
        WorldRenderer.Add(this);
    }

    /// <summary>Leaves the draw list.</summary>
    protected internal override void OnDisable() => WorldRenderer.Remove(this);

    /// <summary>Draws itself through the camera's mapping.</summary>
    public abstract void Draw(IGraphics g, Camera camera);
}
