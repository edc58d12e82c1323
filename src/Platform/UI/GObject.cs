using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Anything shown by the UI: a position, size, pivot, scale, rotation, alpha and visibility in its parent's
/// coordinates. Every length is in pixels of the 720 × 1280 design, x to the right and y downwards; rotation is
/// in degrees clockwise.
/// </summary>
public class GObject : Tweens.ITweenTarget
{
    private float _x, _y, _width, _height;
    private float _pivotX, _pivotY;
    private bool _pivotAsAnchor;
    private float _scaleX = 1f, _scaleY = 1f, _rotation;
    private float _alpha = 1f;
    private bool _visible = true;
    private bool _touchable = true;
    private string? _sortingLayerName;
    private int _sortingLayerOrder;
    private EventListener? _onClick, _onTouchBegin, _onTouchEnd, _onSizeChanged;

    internal GComponent? _parent;
    internal GGroup? _group;
    internal bool _gearVisible = true;
    internal GearBase?[]? _gears;
    internal bool _applyingGear;
    internal float _stateScale = 1f;
    internal float _stateTint = 1f;
    internal bool _disposed;

    /// <summary>The object's name; children are found by it.</summary>
    public string name = "";

    /// <summary>The id of the child in its component's package definition (the name when none was given).</summary>
    public string id = "";

    /// <summary>Any value the game keeps with the object (a list item's preview, for example).</summary>
    public object? data;

    /// <summary>How the object follows its parent's size changes.</summary>
    public RelationType relations;

    /// <summary>The package item this object was made from, or null for objects made in code.</summary>
    public PackageItem? packageItem { get; internal set; }

    /// <summary>The "ui://" URL of the item this object was made from, or null.</summary>
    public string? resourceURL => packageItem?.url;

    /// <summary>The component this object is a child of, or null.</summary>
    public GComponent? parent => _parent;

    /// <summary>The group the object belongs to, or null.</summary>
    public GGroup? group => _group;

    /// <summary>Raised when the object is clicked (pressed and released on it without dragging); clicks bubble up to the parents.</summary>
    public EventListener onClick => _onClick ??= new EventListener(this, "onClick");

    /// <summary>Raised when the pointer goes down on the object or one of its children.</summary>
    public EventListener onTouchBegin => _onTouchBegin ??= new EventListener(this, "onTouchBegin");

    /// <summary>Raised when the pointer that went down on the object is released, wherever it is.</summary>
    public EventListener onTouchEnd => _onTouchEnd ??= new EventListener(this, "onTouchEnd");

    /// <summary>Raised after the object's size changed.</summary>
    public EventListener onSizeChanged => _onSizeChanged ??= new EventListener(this, "onSizeChanged");

    internal EventListener? clickListener => _onClick;

    /// <summary>True when something listens for this object's own clicks.</summary>
    public bool hasClickHandlers => _onClick is { isEmpty: false };

    /// <summary>Clicks the object as a tap on it would (a button does its own part, a list item tells its list); for keyboard and pad focus.</summary>
    public void PerformClick() => UIInput.DispatchClick(this, this, default);

    internal EventListener? touchBeginListener => _onTouchBegin;

    internal EventListener? touchEndListener => _onTouchEnd;

    /// <summary>The x of the object's top-left corner in its parent (of its pivot when the pivot is the anchor), design pixels.</summary>
    public float x
    {
        get => _x;
        set => SetXY(value, _y);
    }

    /// <summary>The y of the object's top-left corner in its parent (of its pivot when the pivot is the anchor), design pixels.</summary>
    public float y
    {
        get => _y;
        set => SetXY(_x, value);
    }

    /// <summary>The position, as <see cref="x"/> and <see cref="y"/>.</summary>
    public Vector2 xy
    {
        get => new(_x, _y);
        set => SetXY(value.X, value.Y);
    }

    /// <summary>Moves the object, in design pixels of its parent.</summary>
    public void SetXY(float xv, float yv)
    {
        if (xv == _x && yv == _y) return;
        float dx = xv - _x, dy = yv - _y;
        _x = xv;
        _y = yv;
        HandlePositionChanged(dx, dy);
        if (!_applyingGear) UpdateGear(GearKind.XY);
        _parent?.OnChildBoundsChanged();
    }

    /// <summary>Width in design pixels.</summary>
    public float width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    /// <summary>Height in design pixels.</summary>
    public float height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>The size, as <see cref="width"/> and <see cref="height"/>.</summary>
    public Vector2 size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>Resizes the object (negative sizes read as 0); children with relations follow.</summary>
    public void SetSize(float w, float h)
    {
        if (w < 0f) w = 0f;
        if (h < 0f) h = 0f;
        if (w == _width && h == _height) return;
        float dw = w - _width, dh = h - _height;
        _width = w;
        _height = h;
        HandleSizeChanged(dw, dh);
        if (!_applyingGear) UpdateGear(GearKind.Size);
        _parent?.OnChildBoundsChanged();
        _onSizeChanged?.Call();
    }

    internal void SetSizeDirect(float w, float h)
    {
        _width = w;
        _height = h;
    }

    /// <summary>Sizes the object to the whole root, now and whenever the window changes size (see <see cref="GRoot.KeepLaidOut"/>).</summary>
    public void MakeFullScreen() => GRoot.inst.KeepLaidOut(this);

    /// <summary>The pivot's x as a fraction of the width (0 left, 1 right); scale and rotation turn about the pivot.</summary>
    public float pivotX
    {
        get => _pivotX;
        set => SetPivot(value, _pivotY, _pivotAsAnchor);
    }

    /// <summary>The pivot's y as a fraction of the height (0 top, 1 bottom).</summary>
    public float pivotY
    {
        get => _pivotY;
        set => SetPivot(_pivotX, value, _pivotAsAnchor);
    }

    /// <summary>The pivot as fractions of the size.</summary>
    public Vector2 pivot
    {
        get => new(_pivotX, _pivotY);
        set => SetPivot(value.X, value.Y, _pivotAsAnchor);
    }

    /// <summary>True when <see cref="x"/> and <see cref="y"/> give the pivot's place rather than the top-left corner's.</summary>
    public bool pivotAsAnchor => _pivotAsAnchor;

    /// <summary>Sets the pivot (fractions of the size) and whether the position refers to it.</summary>
    public void SetPivot(float xv, float yv, bool asAnchor = false)
    {
        _pivotX = xv;
        _pivotY = yv;
        _pivotAsAnchor = asAnchor;
        _parent?.OnChildBoundsChanged();
    }

    /// <summary>Horizontal scale about the pivot (1 = natural).</summary>
    public float scaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    /// <summary>Vertical scale about the pivot (1 = natural).</summary>
    public float scaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    /// <summary>The scale, as <see cref="scaleX"/> and <see cref="scaleY"/>.</summary>
    public Vector2 scale
    {
        get => new(_scaleX, _scaleY);
        set => SetScale(value.X, value.Y);
    }

    /// <summary>Scales the object about its pivot.</summary>
    public void SetScale(float sx, float sy)
    {
        if (sx == _scaleX && sy == _scaleY) return;
        _scaleX = sx;
        _scaleY = sy;
        _parent?.OnChildBoundsChanged();
    }

    /// <summary>Rotation about the pivot in degrees, clockwise on screen.</summary>
    public float rotation
    {
        get => _rotation;
        set
        {
            if (value == _rotation) return;
            _rotation = value;
            _parent?.OnChildBoundsChanged();
        }
    }

    /// <summary>Opacity 0..1, multiplied into the children's.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            if (!_applyingGear) UpdateGear(GearKind.Look);
        }
    }

    /// <summary>Whether the object is shown (hidden objects neither draw nor take touches).</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            if (value == _visible) return;
            _visible = value;
            HandleVisibleChanged();
            _parent?.OnChildBoundsChanged();
        }
    }

    /// <summary>
    /// Whether the object draws. Unlike <see cref="visible"/> an undrawn object still takes touches and keeps its
    /// place: a control covered by an overlay goes on answering the input that was recorded against it.
    /// </summary>
    public bool drawn { get; set; } = true;

    /// <summary>Shown by its own switch, by its controller pages and by its group.</summary>
    public bool internalVisible => _visible && _gearVisible && (_group == null || _group.internalVisible);

    /// <summary>Whether the object (and, for a component, its children) can be hit by the pointer.</summary>
    public bool touchable
    {
        get => _touchable;
        set => _touchable = value;
    }

    /// <summary>The text the object shows (a text field's text, a button's title); null for objects without text.</summary>
    public virtual string? text
    {
        get => null;
        set { }
    }

    /// <summary>The picture the object shows as a URL or sprite name (a loader's, a button's icon); null for others.</summary>
    public virtual string? icon
    {
        get => null;
        set { }
    }

    /// <summary>The sorting layer this object's drawing is moved onto, or null when it draws with its parent.</summary>
    public string? sortingLayerName => _sortingLayerName;

    /// <summary>The order within <see cref="sortingLayerName"/>.</summary>
    public int sortingLayerOrder => _sortingLayerOrder;

    /// <summary>
    /// Moves the object's drawing onto a sorting layer (null puts it back with its parent). On screen, such objects
    /// draw after the rest of the UI, ordered by layer then order; inside a world-space panel they draw in the
    /// world pass on that layer, among the sprites.
    /// </summary>
    public void SetSortingLayer(string? layerName, int order = 0)
    {
        if (_sortingLayerName == layerName && _sortingLayerOrder == order) return;
        _sortingLayerName = layerName;
        _sortingLayerOrder = order;
        UIPanel.MarkLayersChanged();
    }

    internal bool HasSortingOverrideInTree()
    {
        if (_sortingLayerName != null) return true;
        if (this is GComponent c)
        {
            for (int i = 0; i < c._children.Count; i++)
            {
                if (c._children[i].HasSortingOverrideInTree()) return true;
            }
        }
        return false;
    }

    /// <summary>This object as a component, or null.</summary>
    public GComponent? asCom => this as GComponent;

    /// <summary>This object as a button, or null.</summary>
    public GButton? asButton => this as GButton;

    /// <summary>This object as a text field, or null.</summary>
    public GTextField? asTextField => this as GTextField;

    /// <summary>This object as a loader, or null.</summary>
    public GLoader? asLoader => this as GLoader;

    /// <summary>This object as a list, or null.</summary>
    public GList? asList => this as GList;

    /// <summary>This object as a graph (shape), or null.</summary>
    public GGraph? asGraph => this as GGraph;

    /// <summary>This object as an image, or null.</summary>
    public GImage? asImage => this as GImage;

    /// <summary>True once the object has been disposed.</summary>
    public bool isDisposed => _disposed;

    /// <summary>True when the object is in the tree under the root (it draws and takes touches there).</summary>
    public bool onStage
    {
        get
        {
            GObject o = this;
            while (o._parent != null) o = o._parent;
            return o is GRoot;
        }
    }

    /// <summary>Centres the object in its parent, or on the root when it has no parent; whole pixels.</summary>
    public void Center()
    {
        float pw, ph;
        if (_parent != null)
        {
            pw = _parent.width;
            ph = _parent.height;
        }
        else
        {
            pw = GRoot.inst.width;
            ph = GRoot.inst.height;
        }
        float nx = MathF.Round((pw - _width) * 0.5f), ny = MathF.Round((ph - _height) * 0.5f);
        if (_pivotAsAnchor)
        {
            nx += _pivotX * _width;
            ny += _pivotY * _height;
        }
        SetXY(nx, ny);
    }

    /// <summary>Removes the object from its parent, if it has one.</summary>
    public void RemoveFromParent() => _parent?.RemoveChild(this);

    /// <summary>Converts a point of this object (design pixels) to the root's coordinates (design pixels).</summary>
    public Vector2 LocalToRoot(Vector2 point)
    {
        Vector2 v = point;
        for (GObject? o = this; o != null && o is not GRoot; o = o._parent)
        {
            v = Vector2.Transform(v, o.LocalMatrix());
            if (o._parent != null) v -= o._parent.contentOffset;
        }
        return v;
    }

    /// <summary>Converts a point of the root's coordinates to this object's coordinates.</summary>
    public Vector2 RootToLocal(Vector2 point)
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (GObject? o = this; o != null && o is not GRoot; o = o._parent)
        {
            m *= o.LocalMatrix();
            if (o._parent != null)
            {
                Vector2 off = o._parent.contentOffset;
                if (off != Vector2.Zero) m *= Matrix3x2.CreateTranslation(-off);
            }
        }
        return Matrix3x2.Invert(m, out Matrix3x2 inv) ? Vector2.Transform(point, inv) : Vector2.Zero;
    }

    /// <summary>
    /// The part of the root (design pixels) that this object's clipping parents let through: the intersection of
    /// every list or clipping component above it; false when none clips it.
    /// </summary>
    public bool TryGetClipRect(out Rect rootRect)
    {
        rootRect = default;
        bool clipped = false;
        for (GComponent? p = _parent; p != null && p is not GRoot; p = p._parent)
        {
            if (!p.clipsChildren) continue;
            Vector2 a = p.LocalToRoot(Vector2.Zero), b = p.LocalToRoot(new Vector2(p.width, p.height));
            var r = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            rootRect = clipped ? Rect.Intersect(rootRect, r) : r;
            clipped = true;
        }
        return clipped;
    }

    /// <summary>Converts a point of this object to screen pixels (for objects under the root).</summary>
    public Vector2 LocalToGlobal(Vector2 point) => LocalToRoot(point) * GRoot.contentScaleFactor;

    /// <summary>Fades the alpha to a value over seconds (unscaled time); a running fade of this object is replaced.</summary>
    public GTweener TweenFade(float endValue, float duration) => GTween.Start(this, TweenKind.Fade, new Vector2(_alpha, 0f), new Vector2(endValue, 0f), duration);

    /// <summary>Moves the object to a position over seconds; a running move of this object is replaced.</summary>
    public GTweener TweenMove(Vector2 endValue, float duration) => GTween.Start(this, TweenKind.Move, xy, endValue, duration);

    /// <summary>Resizes the object over seconds.</summary>
    public GTweener TweenResize(Vector2 endValue, float duration) => GTween.Start(this, TweenKind.Size, size, endValue, duration);

    bool Tweens.ITweenTarget.tweenTargetGone => _disposed;

    void Tweens.ITweenTarget.SetTweenValue(int property, Vector2 v)
    {
        switch ((TweenKind)property)
        {
            case TweenKind.Fade: alpha = v.X; break;
            case TweenKind.Move: SetXY(v.X, v.Y); break;
            case TweenKind.Scale: SetScale(v.X, v.Y); break;
            case TweenKind.Size: SetSize(v.X, v.Y); break;
            case TweenKind.Rotate: rotation = v.X; break;
        }
    }

    /// <summary>Removes the object from its parent, stops its tweens and frees what it holds; it must not be used afterwards.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RemoveFromParent();
        GTween.Kill(this, false);
        _onClick?.Clear();
        _onTouchBegin?.Clear();
        _onTouchEnd?.Clear();
        _onSizeChanged?.Clear();
    }

    /// <summary>The object's name and kind.</summary>
    public override string ToString() => GetType().Name + " " + name;

    internal Matrix3x2 LocalMatrix()
    {
        float px = _pivotX * _width, py = _pivotY * _height;
        float left = _pivotAsAnchor ? _x - px : _x;
        float top = _pivotAsAnchor ? _y - py : _y;
        Matrix3x2 m;
        if (_rotation == 0f)
        {
            m = new Matrix3x2(_scaleX, 0f, 0f, _scaleY, 0f, 0f);
        }
        else
        {
            m = Matrix3x2.CreateScale(_scaleX, _scaleY) * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        }
        Vector2 pv = new(px, py);
        m.Translation = new Vector2(left + px, top + py) - Vector2.TransformNormal(pv, m);
        if (_stateScale != 1f)
        {
            float cx = _width * 0.5f, cy = _height * 0.5f;
            var s = new Matrix3x2(_stateScale, 0f, 0f, _stateScale, cx - (cx * _stateScale), cy - (cy * _stateScale));
            m = s * m;
        }
        return m;
    }

    /// <summary>
    /// Walks this object and what it holds as a frame would, even while it is hidden, into the given graphics
    /// (usually <see cref="Rendering.DiscardingGraphics"/>): a page built ahead does its first layout and runs its
    /// drawing code once, so the frame that first shows it does only a steady frame's work.
    /// </summary>
    public void RenderOffscreen(Rendering.IGraphics g)
    {
        var ctx = new UIRenderContext();
        ctx.Begin(g, true);
        float f = GRoot.contentScaleFactor;
        // Only the walk matters, not where it lands: the root's scale stands in for the parents' places.
        RenderContent(ctx, LocalMatrix() * new Matrix3x2(f, 0f, 0f, f, 0f, 0f), _alpha, _stateTint);
        ctx.DrawDeferred();
    }

    internal void Render(UIRenderContext ctx, in Matrix3x2 parentMatrix, float parentAlpha, float parentTint)
    {
        if (!internalVisible || !drawn) return;
        float alphaNow = parentAlpha * _alpha;
        if (alphaNow <= 0.002f) return;
        bool startsDrawing = false;
        if (_sortingLayerName != null)
        {
            if (ctx.skipOverrides)
            {
                if (ctx.collectDeferred) ctx.Defer(this, parentMatrix, parentAlpha, parentTint);
                return;
            }
            if (!ctx.drawing)
            {
                if (_sortingLayerName != ctx.matchLayer || _sortingLayerOrder != ctx.matchOrder) return;
                ctx.drawing = true;
                startsDrawing = true;
                if (ctx.hasClip) ctx.g.PushClip(ctx.clip);
            }
        }
        Matrix3x2 m = LocalMatrix() * parentMatrix;
        bool cull = ctx.hasClip && ctx.drawing && (this is not GComponent || _parent is GList || ((GComponent)this).clipsChildren);
        if (!cull || UIRenderContext.Overlaps(UIRenderContext.Bounds(m, _width, _height), ctx.clip))
        {
            RenderContent(ctx, m, alphaNow, parentTint * _stateTint);
        }
        if (startsDrawing)
        {
            if (ctx.hasClip) ctx.g.PopClip();
            ctx.drawing = false;
        }
    }

    /// <summary>Draws what the object itself shows; components also walk their children.</summary>
    internal virtual void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint) { }

    internal GObject? HitTestFromParent(Vector2 parentPoint)
    {
        if (!_touchable || !internalVisible || _alpha <= 0f) return null;
        if (!Matrix3x2.Invert(LocalMatrix(), out Matrix3x2 inv)) return null;
        return HitTest(Vector2.Transform(parentPoint, inv));
    }

    /// <summary>The object hit at a point of this object's coordinates, or null.</summary>
    internal virtual GObject? HitTest(Vector2 local) =>
        local.X >= 0f && local.Y >= 0f && local.X <= _width && local.Y <= _height ? this : null;

    /// <summary>Called after the position changed by dx, dy.</summary>
    protected virtual void HandlePositionChanged(float dx, float dy) { }

    /// <summary>Called after the size changed by dw, dh.</summary>
    protected virtual void HandleSizeChanged(float dw, float dh) { }

    /// <summary>Called after <see cref="visible"/> changed.</summary>
    protected virtual void HandleVisibleChanged() { }

    /// <summary>Called when the object is added to or removed from a parent.</summary>
    internal virtual void OnParentChanged() { }

    internal void SetGear(GearBase gear)
    {
        _gears ??= new GearBase?[(int)GearKind.Count];
        _gears[(int)gear.kind] = gear;
    }

    /// <summary>The gear of a kind this object has, or null.</summary>
    internal GearBase? GetGear(GearKind kind) => _gears?[(int)kind];

    internal void UpdateGear(GearKind kind)
    {
        GearBase? g = _gears?[(int)kind];
        if (g != null && !_applyingGear) g.UpdateState();
    }

    internal void ApplyGears(Controller c)
    {
        if (_gears == null) return;
        for (int i = 0; i < _gears.Length; i++)
        {
            GearBase? g = _gears[i];
            if (g != null && g.controller == c) g.Apply();
        }
    }
}
