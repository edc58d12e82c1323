using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.Ads;

/// <summary>
/// A view of the display network placed on a screen edge: loaded with a request, hidden or shown, drawn over the
/// game while shown and loaded. Events are raised on the network's thread.
/// </summary>
public abstract class AdView : SimulatedAd
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<AdView> _live = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<AdView> _live => S._live;

    private bool _visible = true;

    /// <summary>Makes a view for an ad unit, a size and an edge; it shows as soon as it has loaded, until hidden.</summary>
    protected AdView(string adUnitId, AdSize size, AdPosition position)
    {
        this.adUnitId = adUnitId ?? "";
        this.size = size;
        this.position = position;
        lock (_network.gate) _live.Add(this);
    }

    /// <summary>The ad unit it serves.</summary>
    public string adUnitId { get; }

    /// <summary>Its size in density-independent units.</summary>
    public AdSize size { get; }

    /// <summary>The edge it sits on.</summary>
    public AdPosition position { get; }

    /// <summary>Whether it is shown (it draws only once loaded).</summary>
    public bool isVisible
    {
        get
        {
            lock (_network.gate) return _visible && !_destroyed;
        }
    }

    /// <summary>Whether an ad has loaded into it.</summary>
    public bool isLoaded => loadedNow;

    /// <summary>The label the simulation draws in it.</summary>
    protected abstract string label { get; }

    /// <summary>Loads an ad into the view (from any thread); a view that is loading or destroyed ignores it.</summary>
    public void LoadAd(AdRequest request)
    {
        lock (_network.gate)
        {
            if (_destroyed) return;
        }
        RequestLoad(adUnitId);
    }

    /// <summary>Shows the view.</summary>
    public void Show()
    {
        lock (_network.gate) _visible = true;
    }

    /// <summary>Hides the view.</summary>
    public void Hide()
    {
        lock (_network.gate) _visible = false;
    }

    /// <summary>Frees the view; it never shows again.</summary>
    public void Destroy()
    {
        lock (_network.gate)
        {
            _destroyed = true;
            _live.Remove(this);
        }
        _network.CancelLoad(this);
    }

    /// <summary>Where the view is drawn in a picture of w by h pixels.</summary>
    public Rect ScreenRect(int w, int h)
    {
        float unit = w / 360f;
        float vw = size.isFullWidth ? w : MathF.Min(w, size.width * unit);
        float vh = (size.height < 0 ? 50 : size.height) * unit;
        float x = (w - vw) * 0.5f;
        return new Rect(x, position == AdPosition.Top ? 0f : h - vh, vw, vh);
    }

    internal static void DrawVisible(IGraphics g, IFont? font)
    {
        if (_live.Count == 0) return;
        lock (MobileAds.network.gate)
        {
            for (int i = 0; i < _live.Count; i++)
            {
                AdView v = _live[i];
                if (v._visible && v._loaded && !v._destroyed) AdsModule.DrawBanner(g, font, v.ScreenRect(g.width, g.height), v.label);
            }
        }
    }
}

/// <summary>A banner view.</summary>
public sealed class BannerView(string adUnitId, AdSize size, AdPosition position) : AdView(adUnitId, size, position)
{
    /// <inheritdoc/>
    protected override string label => "Banner ad";
}

/// <summary>A native express view: a larger box the network fills with an ad laid out to its size.</summary>
public sealed class NativeExpressAdView(string adUnitId, AdSize size, AdPosition position) : AdView(adUnitId, size, position)
{
    /// <inheritdoc/>
    protected override string label => "Native ad";
}
