using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Shows a package component from the scene. On the screen (the default) the component is a child of the root
/// while the panel is active. In world space it is drawn at the panel object's transform with the world's
/// sprites, on the panel's sorting layer: one design pixel is <see cref="designPixelSize"/> world units (times the
/// transform's scale), and the component's <see cref="pivot"/> point sits on the transform's position. Children
/// moved onto another sorting layer (<see cref="GObject.SetSortingLayer"/>) draw on that layer instead.
/// World-space panels take no touches.
/// </summary>
public sealed class UIPanel : WorldDrawable
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<UIPanel> _worldPanels = [];
        public int _layersVersion;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<UIPanel> _worldPanels => S._worldPanels;
    private static int _layersVersion { get => S._layersVersion; set => S._layersVersion = value; }

    private readonly UIRenderContext _ctx = new();
    private readonly List<UIPanelLayer> _parts = [];
    private readonly List<(string layer, int order)> _keys = [];
    private GComponent? _ui;
    private bool _registered;
    private int _seenVersion = -1;
    private bool _createFailed;

    /// <summary>The package's name, such as "UI".</summary>
    public string packageName = "";

    /// <summary>The component's name in the package.</summary>
    public string componentName = "";

    /// <summary>The package folder under assets/ (default "ui/" + the package name); it is loaded if it is not yet.</summary>
    public string? packagePath;

    /// <summary>On the screen or in the world; set before the panel first shows.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>World units per design pixel of a world-space panel (before the transform's scale).</summary>
    public float designPixelSize = 0.01f;

    /// <summary>The point of the component, as fractions of its size, placed on the transform's position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>When true a screen panel's component is sized to the root and follows its size (<see cref="GObject.MakeFullScreen"/>).</summary>
    public bool fitScreen;

    /// <summary>The component shown, made on first use; null when the package or component cannot be found.</summary>
    public GComponent? ui
    {
        get
        {
            if (_ui == null) CreateUI();
            return _ui;
        }
    }

    /// <summary>Makes the component now (it is otherwise made on first use or on the panel's first frame).</summary>
    public void CreateUI()
    {
        if (_ui != null || _createFailed) return;
        if (UIPackage.GetByName(packageName) == null) UIPackage.AddPackage(packagePath ?? "ui/" + packageName);
        _ui = UIPackage.CreateObject(packageName, componentName) as GComponent;
        if (_ui == null)
        {
            _createFailed = true;
            PlatformLog.Warning("UIPanel on " + sceneObject.name + ": no component " + packageName + "/" + componentName);
            return;
        }
        if (fitScreen && renderMode == RenderMode.ScreenSpaceOverlay) _ui.MakeFullScreen();
        Attach();
    }

    /// <summary>Sets the sorting layer the world-space panel draws on.</summary>
    public void SetSortingLayer(string layerName) => sortingLayerName = layerName;

    /// <summary>Sets the sorting layer and the order within it.</summary>
    public void SetSortingLayer(string layerName, int order)
    {
        sortingLayerName = layerName;
        sortingOrder = order;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Attach();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_ui != null && renderMode == RenderMode.ScreenSpaceOverlay && _ui.parent is GRoot) _ui.RemoveFromParent();
        if (_registered)
        {
            _registered = false;
            _worldPanels.Remove(this);
        }
    }

    /// <summary>Makes the component on the panel's first frame, after the scene has set the panel up.</summary>
    protected internal override void Start() => CreateUI();

    /// <summary>Frees the component with the panel.</summary>
    protected internal override void OnDestroy()
    {
        _ui?.Dispose();
        _ui = null;
    }

    private void Attach()
    {
        if (_ui == null || !isActiveAndEnabled) return;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            if (_ui.parent == null) GRoot.inst.AddChild(_ui);
        }
        else if (!_registered)
        {
            _registered = true;
            _seenVersion = -1;
            _worldPanels.Add(this);
        }
    }

    /// <inheritdoc/>
    public override void Draw(IGraphics g, Camera camera)
    {
        if (renderMode != RenderMode.WorldSpace || _ui == null) return;
        Matrix3x2 m = WorldMatrix(camera);
        _ctx.Begin(g, false);
        _ui.Render(_ctx, m, 1f, 1f);
    }

    internal void DrawLayer(IGraphics g, Camera camera, string layer, int order)
    {
        if (renderMode != RenderMode.WorldSpace || _ui == null || !isActiveAndEnabled) return;
        Matrix3x2 m = WorldMatrix(camera);
        _ctx.Begin(g, false);
        _ctx.drawing = false;
        _ctx.skipOverrides = false;
        _ctx.matchLayer = layer;
        _ctx.matchOrder = order;
        _ui.Render(_ctx, m, 1f, 1f);
    }

    private Matrix3x2 WorldMatrix(Camera camera)
    {
        Vector2 screen = camera.WorldToScreenPoint(transform.position);
        Vector3 ls = transform.lossyScale;
        float ppu = camera.pixelsPerUnit;
        float sx = designPixelSize * camera.pixelsPerUnitX * ls.X, sy = designPixelSize * ppu * ls.Y;
        Vector2 pv = new(pivot.X * _ui!.width, pivot.Y * _ui.height);
        Matrix3x2 m = Matrix3x2.CreateTranslation(-pv) * Matrix3x2.CreateScale(sx, sy);
        float rot = transform.rotation;
        if (rot != 0f) m *= Matrix3x2.CreateRotation(-rot * (MathF.PI / 180f));
        return m * Matrix3x2.CreateTranslation(screen);
    }

    internal static void MarkLayersChanged() => _layersVersion++;

    /// <summary>Gives each world panel a drawable for every other sorting layer its children use.</summary>
    internal static void SyncAll()
    {
        for (int i = 0; i < _worldPanels.Count; i++)
        {
            UIPanel p = _worldPanels[i];
            if (p._seenVersion != _layersVersion) p.SyncLayers();
        }
    }

    private void SyncLayers()
    {
        _seenVersion = _layersVersion;
        _keys.Clear();
        if (_ui != null) CollectKeys(_ui);
        for (int i = 0; i < _keys.Count; i++)
        {
            UIPanelLayer part;
            if (i < _parts.Count)
            {
                part = _parts[i];
            }
            else
            {
                part = sceneObject.AddComponent<UIPanelLayer>();
                part.panel = this;
                _parts.Add(part);
            }
            part.layer = _keys[i].layer;
            part.order = _keys[i].order;
            part.sortingLayerName = part.layer;
            part.sortingOrder = part.order;
            part.enabled = true;
        }
        for (int i = _keys.Count; i < _parts.Count; i++) _parts[i].enabled = false;
    }

    private void CollectKeys(GObject o)
    {
        if (o.sortingLayerName != null)
        {
            (string, int) key = (o.sortingLayerName, o.sortingLayerOrder);
            if (!_keys.Contains(key)) _keys.Add(key);
        }
        if (o is GComponent c)
        {
            for (int i = 0; i < c._children.Count; i++) CollectKeys(c._children[i]);
        }
    }
}

/// <summary>Draws the children of a world-space panel that were moved onto another sorting layer.</summary>
internal sealed class UIPanelLayer : WorldDrawable
{
    public UIPanel? panel;
    public string layer = "Default";
    public int order;

    public override void Draw(IGraphics g, Camera camera) => panel?.DrawLayer(g, camera, layer, order);
}
