using System.Numerics;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The top of the screen UI. It scales the design (720 × 1280 by default) to the picture so the whole design fits,
/// and its width and height are the picture's size in design pixels (720 × 1280 exactly on a 9:16 picture; wider
/// or taller otherwise). It shows windows with their modal layer, plays UI sounds, and knows what the pointer is over.
/// </summary>
public sealed class GRoot : GComponent
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public GRoot? _inst;
        public float contentScaleFactor = 1f;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static GRoot? _inst { get => S._inst; set => S._inst = value; }
    private readonly UIRenderContext _ctx = new();
    private int _designWidth = 720, _designHeight = 1280;
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private ScaleMode _scaleMode = ScaleMode.ScaleWithScreenSize;
    private float _constantScale = 1f;
    private int _lastScreenW, _lastScreenH;
    private GGraph? _modalLayer;
    private readonly List<GObject> _laidOut = [];
    private readonly List<Action<GObject>?> _layouts = [];
    private bool _soundEnabled = true;
    private float _soundVolume = 1f;

    /// <summary>The root, made on first use.</summary>
    public static GRoot inst
    {
        get
        {
            if (_inst == null)
            {
                _inst = new GRoot();
            }
            return _inst;
        }
    }

    /// <summary>Screen pixels per design pixel.</summary>
    public static float contentScaleFactor { get => S.contentScaleFactor; private set => S.contentScaleFactor = value; }

    private GRoot()
    {
        name = "GRoot";
        UpdateScale();
    }

    /// <summary>The design width the scaler fits, in design pixels.</summary>
    public int designResolutionX => _designWidth;

    /// <summary>The design height the scaler fits, in design pixels.</summary>
    public int designResolutionY => _designHeight;

    /// <summary>The object under the pointer this frame, or null.</summary>
    public GObject? touchTarget { get; internal set; }

    /// <summary>Scales a design resolution to the screen by a match mode.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        _designWidth = Math.Max(1, designWidth);
        _designHeight = Math.Max(1, designHeight);
        _matchMode = mode;
        _scaleMode = ScaleMode.ScaleWithScreenSize;
        _lastScreenW = 0;
        UpdateScale();
    }

    /// <summary>Uses a fixed number of screen pixels per design pixel.</summary>
    public void SetContentScaleFactor(float constantScale)
    {
        _constantScale = constantScale > 0f ? constantScale : 1f;
        _scaleMode = ScaleMode.ConstantPixelSize;
        _lastScreenW = 0;
        UpdateScale();
    }

    /// <summary>Brings the scale and the root's size up to date with the screen; the UI module does it each frame.</summary>
    public void UpdateScale()
    {
        int sw = Screen.width, sh = Screen.height;
        if (sw == _lastScreenW && sh == _lastScreenH) return;
        _lastScreenW = sw;
        _lastScreenH = sh;
        float f;
        if (_scaleMode == ScaleMode.ConstantPixelSize)
        {
            f = _constantScale;
        }
        else
        {
            float fx = (float)sw / _designWidth, fy = (float)sh / _designHeight;
            f = _matchMode switch
            {
                ScreenMatchMode.MatchWidth => fx,
                ScreenMatchMode.MatchHeight => fy,
                _ => MathF.Min(fx, fy),
            };
        }
        if (f <= 0f || float.IsNaN(f)) f = 1f;
        contentScaleFactor = f;
        SetSize(sw / f, sh / f);
        _modalLayer?.SetSize(width, height);
        LayOutScreens();
    }

    /// <summary>
    /// Lays a screen out now and again every time the picture changes size (a resize, fullscreen on or off),
    /// whether it shows, is hidden or is off the root: the one path by which screens and dialogs follow the
    /// window. A null layout sizes the object to the whole root with its corner on the root's origin (its
    /// children follow by their relations); a layout of its own places it in code. Asking again replaces the
    /// layout; a disposed object is dropped.
    /// </summary>
    public void KeepLaidOut(GObject screen, Action<GObject>? layout = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        int i = _laidOut.IndexOf(screen);
        if (i < 0)
        {
            _laidOut.Add(screen);
            _layouts.Add(layout);
        }
        else
        {
            _layouts[i] = layout;
        }
        LayOut(screen, layout);
    }

    /// <summary>Stops laying a screen out with the window (it stays where it is).</summary>
    public void StopLayingOut(GObject screen)
    {
        int i = _laidOut.IndexOf(screen);
        if (i < 0) return;
        _laidOut.RemoveAt(i);
        _layouts.RemoveAt(i);
    }

    /// <summary>Whether a screen is laid out again with the window.</summary>
    public bool IsLaidOut(GObject screen) => _laidOut.Contains(screen);

    private void LayOutScreens()
    {
        // By index: a layout may register another screen, which is then laid out once by its registration.
        for (int i = 0; i < _laidOut.Count; i++)
        {
            GObject o = _laidOut[i];
            if (o.isDisposed)
            {
                _laidOut.RemoveAt(i);
                _layouts.RemoveAt(i);
                i--;
                continue;
            }
            LayOut(o, _layouts[i]);
        }
    }

    private void LayOut(GObject o, Action<GObject>? layout)
    {
        if (layout != null) layout(o);
        else LayOutFullScreen(o);
    }

    /// <summary>The full-screen layout: the object sized to the whole root with its corner on the root's origin (a layout of its own may start with it).</summary>
    public void LayOutFullScreen(GObject o)
    {
        o.SetSize(width, height);
        // The corner on the root's origin, wherever the parent sits; off the root, the parent's origin stands in.
        GComponent? p = o.parent;
        Vector2 at = p == null || p is GRoot || !p.onStage ? Vector2.Zero : p.RootToLocal(Vector2.Zero);
        if (o.pivotAsAnchor) at += new Vector2(o.pivotX * o.width, o.pivotY * o.height);
        o.SetXY(at.X, at.Y);
    }

    /// <summary>The volume of UI sounds, 0..1 (0 silences them).</summary>
    public float soundVolume
    {
        get => _soundVolume;
        set => _soundVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Turns UI sounds on (at the current <see cref="soundVolume"/>).</summary>
    public void EnableSound() => _soundEnabled = true;

    /// <summary>Turns UI sounds off.</summary>
    public void DisableSound() => _soundEnabled = false;

    /// <summary>Plays a clip once at the UI volume times volumeScale, only while sounds are enabled and the volume is above 0.</summary>
    public void PlayOneShotSound(IAudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !_soundEnabled || _soundVolume <= 0f) return;
        float v = _soundVolume * volumeScale;
        if (v <= 0f) return;
        Engine.current.audio.PlayOneShot(clip, Math.Min(1f, v));
    }

    /// <summary>The layer drawn behind the topmost modal window; it takes every touch that misses the window.</summary>
    public GGraph modalLayer
    {
        get
        {
            if (_modalLayer == null)
            {
                _modalLayer = new GGraph { name = "ModalLayer" };
                _modalLayer.DrawRect(width, height, 0f, Color.clear, UIConfig.modalLayerColor);
                _modalLayer.relations = RelationType.Width | RelationType.Height;
            }
            return _modalLayer;
        }
    }

    /// <summary>True while a modal window is showing.</summary>
    public bool hasModalWindow => _modalLayer != null && _modalLayer.parent == this;

    /// <summary>Shows a window on top of everything (its modal layer too, when it is modal).</summary>
    public void ShowWindow(Window win)
    {
        AddChild(win);
        AdjustModalLayer();
        win.NotifyShown();
    }

    /// <summary>Takes a window off the screen at once.</summary>
    public void HideWindowImmediately(Window win)
    {
        if (win.parent == this)
        {
            RemoveChild(win);
            win.NotifyHidden();
        }
        AdjustModalLayer();
    }

    /// <summary>Puts a window in front of the other windows.</summary>
    public void BringToFront(Window win)
    {
        if (win.parent != this) return;
        int top = _children.Count - 1;
        if (_children[top] == win) return;
        SetChildIndex(win, top);
        AdjustModalLayer();
    }

    /// <summary>The frontmost window, or null.</summary>
    public Window? GetTopWindow()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i] is Window w) return w;
        }
        return null;
    }

    internal void AdjustModalLayer()
    {
        int modalIndex = -1;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i] is Window { modal: true } && _children[i].visible)
            {
                modalIndex = i;
                break;
            }
        }
        GGraph layer = modalLayer;
        if (modalIndex < 0)
        {
            if (layer.parent == this) RemoveChild(layer);
            return;
        }
        layer.SetSize(width, height);
        layer.color = UIConfig.modalLayerColor;
        if (layer.parent == this)
        {
            int li = GetChildIndex(layer);
            if (li < modalIndex) SetChildIndex(layer, modalIndex - 1);
            else if (li > modalIndex) SetChildIndex(layer, modalIndex);
        }
        else
        {
            AddChildAt(layer, modalIndex);
        }
    }

    internal void Render(IGraphics g)
    {
        UpdateScale();
        if (!drawn) return;
        _ctx.Begin(g, true);
        float f = contentScaleFactor;
        var m = new Matrix3x2(f, 0f, 0f, f, 0f, 0f);
        for (int i = 0; i < _children.Count; i++) _children[i].Render(_ctx, m, 1f, 1f);
        for (int i = 0; i < _decorations.Count; i++) _decorations[i].DrawOverlay(g);
        _ctx.DrawDeferred();
    }

    private readonly List<IOverlayDrawer> _decorations = [];

    /// <summary>
    /// Draws something over the UI each frame, in picture pixels, but under what is lifted onto a sorting layer
    /// (the tips) and under the overlays (ads, toasts): a focus ring. Adding one twice adds it once.
    /// </summary>
    public void AddDecoration(IOverlayDrawer drawer)
    {
        if (!_decorations.Contains(drawer)) _decorations.Add(drawer);
    }

    /// <summary>Stops drawing a decoration.</summary>
    public void RemoveDecoration(IOverlayDrawer drawer) => _decorations.Remove(drawer);

    /// <summary>Whether a decoration is drawn.</summary>
    public bool HasDecoration(IOverlayDrawer drawer) => _decorations.Contains(drawer);

    internal override GObject? HitTest(Vector2 local)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            GObject? hit = _children[i].HitTestFromParent(local);
            if (hit != null) return hit;
        }
        return null;
    }
}
