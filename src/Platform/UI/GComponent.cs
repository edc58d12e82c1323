using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// An object with children, drawn in child order (later children on top), with controllers that switch pages of
/// child states and named transitions. Empty areas take touches only when <see cref="opaque"/>.
/// </summary>
public class GComponent : GObject
{
    internal readonly List<GObject> _children = [];
    internal List<Controller>? _controllers;
    internal List<Transition>? _transitions;
    internal ScrollPane? _scrollPane;
    private OverflowType _overflow;
    private bool _boundsDirty = true;
    private float _contentWidth, _contentHeight;

    /// <summary>Whether the component's own empty area takes touches (children always do).</summary>
    public bool opaque;

    /// <summary>Number of children.</summary>
    public int numChildren => _children.Count;

    /// <summary>The children, in drawing order.</summary>
    public IReadOnlyList<GObject> children => _children;

    /// <summary>What happens to children outside the component's box.</summary>
    public OverflowType overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == OverflowType.Scroll && _scrollPane == null) _scrollPane = new ScrollPane(this, ScrollType.Vertical);
        }
    }

    /// <summary>The scroll pane of a scrolling component, or null.</summary>
    public ScrollPane? scrollPane => _scrollPane;

    internal bool clipsChildren => _overflow != OverflowType.Visible;

    /// <summary>How far the children are scrolled, in design pixels (zero without a scroll pane).</summary>
    internal Vector2 contentOffset => _scrollPane?.offset ?? Vector2.Zero;

    /// <summary>Makes the component scroll in the given directions; it clips its children from now on.</summary>
    public ScrollPane SetupScroll(ScrollType type)
    {
        _overflow = OverflowType.Scroll;
        if (_scrollPane == null) _scrollPane = new ScrollPane(this, type);
        else _scrollPane.scrollType = type;
        return _scrollPane;
    }

    /// <summary>Adds a child on top of the others; a child of another component moves here.</summary>
    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at an index of the drawing order (clamped to the range).</summary>
    public virtual GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || (child is GComponent c && c.IsAncestorOf(this))) throw new ArgumentException("A component cannot hold itself or an ancestor.", nameof(child));
        if (child._parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child._parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child._parent = this;
        child.OnParentChanged();
        OnChildrenChanged();
        if (child.HasSortingOverrideInTree()) UIPanel.MarkLayersChanged();
        return child;
    }

    /// <summary>Removes a child (and disposes it if asked); returns it, or null when it is not a child.</summary>
    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    /// <summary>Removes the child at an index (and disposes it if asked) and returns it.</summary>
    public virtual GObject RemoveChildAt(int index, bool dispose = false)
    {
        GObject child = _children[index];
        _children.RemoveAt(index);
        child._parent = null;
        child.OnParentChanged();
        OnChildrenChanged();
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>The child at an index of the drawing order.</summary>
    public GObject GetChildAt(int index) => _children[index];

    /// <summary>The first direct child with that name, or null.</summary>
    public GObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].name == name) return _children[i];
        }
        return null;
    }

    /// <summary>A descendant by names joined with dots ("panel.txt"), or null.</summary>
    public GObject? GetChildByPath(string path)
    {
        GComponent? current = this;
        GObject? found = null;
        int start = 0;
        while (current != null)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            found = current.GetChild(part);
            if (found == null || dot < 0) return found;
            current = found as GComponent;
            start = dot + 1;
        }
        return null;
    }

    /// <summary>The index of a child in the drawing order, or -1.</summary>
    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    /// <summary>Moves a child to an index of the drawing order (clamped).</summary>
    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException("Not a child of " + name, nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        OnChildrenChanged();
    }

    /// <summary>Whether the object is this component's descendant.</summary>
    public bool IsAncestorOf(GObject? obj)
    {
        for (GObject? o = obj?._parent; o != null; o = o._parent)
        {
            if (o == this) return true;
        }
        return false;
    }

    /// <summary>The component's controllers.</summary>
    public IReadOnlyList<Controller> controllers => (IReadOnlyList<Controller>?)_controllers ?? [];

    /// <summary>Adds a controller; its gears on children take effect when its page changes.</summary>
    public void AddController(Controller controller)
    {
        _controllers ??= [];
        controller.parent = this;
        _controllers.Add(controller);
    }

    /// <summary>The controller with that name, or null.</summary>
    public Controller? GetController(string name)
    {
        if (_controllers == null) return null;
        for (int i = 0; i < _controllers.Count; i++)
        {
            if (_controllers[i].name == name) return _controllers[i];
        }
        return null;
    }

    /// <summary>The controller at an index.</summary>
    public Controller GetControllerAt(int index) => _controllers![index];

    /// <summary>The component's transitions.</summary>
    public IReadOnlyList<Transition> transitions => (IReadOnlyList<Transition>?)_transitions ?? [];

    internal void AddTransition(Transition t)
    {
        _transitions ??= [];
        _transitions.Add(t);
    }

    /// <summary>The transition with that name, or null.</summary>
    public Transition? GetTransition(string name)
    {
        if (_transitions == null) return null;
        for (int i = 0; i < _transitions.Count; i++)
        {
            if (_transitions[i].name == name) return _transitions[i];
        }
        return null;
    }

    /// <summary>The transition at an index.</summary>
    public Transition GetTransitionAt(int index) => _transitions![index];

    internal void ApplyController(Controller c)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].ApplyGears(c);
    }

    /// <summary>The extent of the visible children from the component's origin, in design pixels.</summary>
    public Vector2 contentSize
    {
        get
        {
            EnsureBoundsCorrect();
            return new Vector2(_contentWidth, _contentHeight);
        }
    }

    /// <summary>Brings <see cref="contentSize"/> (and a list's item places) up to date.</summary>
    public virtual void EnsureBoundsCorrect()
    {
        if (!_boundsDirty) return;
        _boundsDirty = false;
        float w = 0f, h = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            GObject c = _children[i];
            if (!c.internalVisible || c is GGroup) continue;
            Rect r = UIRenderContext.Bounds(c.LocalMatrix(), c.width, c.height);
            w = MathF.Max(w, r.xMax);
            h = MathF.Max(h, r.yMax);
        }
        _contentWidth = w;
        _contentHeight = h;
    }

    internal void SetContentSize(float w, float h)
    {
        _contentWidth = w;
        _contentHeight = h;
        _boundsDirty = false;
    }

    internal virtual void OnChildBoundsChanged()
    {
        _boundsDirty = true;
        _scrollPane?.OnContentChanged();
    }

    /// <summary>Called when children were added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() => OnChildBoundsChanged();

    /// <inheritdoc/>
    protected override void HandleSizeChanged(float dw, float dh)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            GObject c = _children[i];
            RelationType r = c.relations;
            if (r == RelationType.None) continue;
            float nx = c.x, ny = c.y, nw = c.width, nh = c.height;
            if ((r & RelationType.Width) != 0) nw += dw;
            if ((r & RelationType.Height) != 0) nh += dh;
            if ((r & RelationType.Center) != 0) nx += dw * 0.5f;
            if ((r & RelationType.Middle) != 0) ny += dh * 0.5f;
            if ((r & RelationType.Right) != 0) nx += dw;
            if ((r & RelationType.Bottom) != 0) ny += dh;
            c.SetSize(nw, nh);
            c.SetXY(nx, ny);
        }
        _scrollPane?.OnOwnerSizeChanged();
        OnChildBoundsChanged();
    }

    internal override void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint)
    {
        bool clips = clipsChildren;
        bool oldHas = ctx.hasClip;
        Rect oldClip = ctx.clip;
        if (clips)
        {
            Rect r = UIRenderContext.Bounds(m, width, height);
            if (oldHas) r = Rect.Intersect(oldClip, r);
            if (r.width <= 0f || r.height <= 0f) return;
            ctx.hasClip = true;
            ctx.clip = r;
            if (ctx.drawing) ctx.g.PushClip(r);
        }
        BeforeRenderChildren();
        if (ctx.drawing) RenderOwn(ctx, m, alpha, tint);
        Vector2 off = contentOffset;
        Matrix3x2 cm = off == Vector2.Zero ? m : Matrix3x2.CreateTranslation(-off) * m;
        for (int i = 0; i < _children.Count; i++) _children[i].Render(ctx, cm, alpha, tint);
        if (clips)
        {
            if (ctx.drawing) ctx.g.PopClip();
            ctx.hasClip = oldHas;
            ctx.clip = oldClip;
        }
    }

    /// <summary>Brings child places up to date before they draw (lists lay out here).</summary>
    internal virtual void BeforeRenderChildren() { }

    /// <summary>Draws what the component shows under its children (nothing for a plain component).</summary>
    internal virtual void RenderOwn(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint) { }

    internal override GObject? HitTest(Vector2 local)
    {
        bool inside = local.X >= 0f && local.Y >= 0f && local.X <= width && local.Y <= height;
        if (clipsChildren && !inside) return null;
        BeforeRenderChildren();
        Vector2 cp = local + contentOffset;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            GObject? hit = _children[i].HitTestFromParent(cp);
            if (hit != null) return hit;
        }
        return opaque && inside ? this : null;
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_disposed) return;
        if (_transitions != null)
        {
            for (int i = 0; i < _transitions.Count; i++) _transitions[i].Stop(false, false);
        }
        _scrollPane?.Dispose();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            GObject c = _children[i];
            _children.RemoveAt(i);
            c._parent = null;
            c.Dispose();
        }
        base.Dispose();
    }
}
