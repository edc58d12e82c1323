using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Keyboard and pad focus inside one open screen or dialog (its scope, see <see cref="FocusScopes"/>): the steering
/// and up/down actions move a ring to the nearest clickable object in that direction, confirm clicks it through the
/// same path a tap takes. The screen that runs it calls <see cref="Update(FocusScope?)"/> every frame with the
/// frontmost open scope, or null when none is open; the ring shows only while something is focused, clipped to the
/// list it stands in, and never over a full-screen ad.
/// </summary>
public sealed class FocusNavigator : IOverlayDrawer
{
    private static readonly Color _ring = new(1f, 0.86f, 0.25f, 1f);
    private static readonly Color _glow = new(1f, 0.86f, 0.25f, 0.16f);

    // A move prefers what lies straight ahead: sideways distance costs this much more than distance ahead.
    private const float SidewaysWeight = 2f;

    private readonly List<GObject> _items = new(64);
    private FocusScope? _scope;
    private GObject? _focused;

    /// <summary>The screen or dialog whose buttons the focus moves between, or null.</summary>
    public GComponent? scope => _scope?.component;

    /// <summary>The object the ring is on, or null.</summary>
    public GObject? focused => _focused;

    /// <summary>One frame of navigation in the frontmost open registered scope (none while none is open).</summary>
    public void UpdateTopmost() => Update(FocusScopes.Topmost());

    /// <summary>
    /// One frame of navigation in scope (null: nothing open). A new scope puts the focus on its preferred object
    /// when that is clickable there, else on its first clickable object, or on nothing when it starts empty (the
    /// first direction then brings the ring). Consumes the actions it used; confirm with nothing focused is left.
    /// </summary>
    public void Update(FocusScope? scope)
    {
        if (scope == null || !FocusScopes.Shows(scope.component))
        {
            Clear();
            return;
        }
        bool fresh = scope != _scope;
        // A scope that a dialog covers keeps its focus for when the dialog closes; one that closed forgets it.
        if (fresh && _scope != null) _scope.lastFocused = FocusScopes.Shows(_scope.component) ? _focused : null;
        _scope = scope;
        if (fresh && LG.Debug) LG.i("focus: " + scope.component.name);
        // Over the screen, under the tips lifted above it and under a full-screen ad.
        GRoot.inst.AddDecoration(this);
        Collect(scope.component);
        if (fresh || (_focused != null && !_items.Contains(_focused)))
        {
            GObject? back = fresh ? Clickable(scope.lastFocused) : null;
            scope.lastFocused = null;
            GObject? preferred = back ?? Clickable(scope.Preferred());
            _focused = preferred ?? (scope.startsEmpty || _items.Count == 0 ? null : _items[0]);
            ScrollIntoView(_focused);
            if (LG.Debug && _focused != null) LG.i("focus on " + _focused.name);
        }
        // A pointer press puts the ring away where it is optional; the keys bring it back.
        if (scope.startsEmpty && Input.pointerDown) _focused = null;

        bool left = Take(InputAction.SteerLeft), right = Take(InputAction.SteerRight);
        bool up = Take(InputAction.Up), down = Take(InputAction.Down);
        if (_focused == null)
        {
            if (!(left || right || up || down) || _items.Count == 0) return;
            _focused = Clickable(scope.entry?.Invoke()) ?? Clickable(scope.Preferred()) ?? _items[0];
            if (LG.Debug) LG.i("focus on " + _focused.name);
            ScrollIntoView(_focused);
            return;
        }
        if (left) Move(-1f, 0f);
        if (right) Move(1f, 0f);
        if (up) Move(0f, -1f);
        if (down) Move(0f, 1f);
        if (Take(InputAction.Confirm) || (scope.playConfirms && Take(InputAction.Play))) _focused.PerformClick();
    }

    /// <summary>Drops the scope and the ring.</summary>
    public void Clear()
    {
        _scope = null;
        _focused = null;
        _items.Clear();
        GRoot.inst.RemoveDecoration(this);
    }

    private GObject? Clickable(GObject? o) => o != null && _items.Contains(o) ? o : null;

    /// <summary>Puts the focus on an object of the current scope (ignored when it is not clickable there).</summary>
    public void Focus(GObject target)
    {
        if (_items.Contains(target)) _focused = target;
    }

    private static bool Take(InputAction a)
    {
        if (!Input.GetActionDown(a)) return false;
        Input.ConsumeAction(a);
        return true;
    }

    private void Collect(GComponent scope)
    {
        _items.Clear();
        CollectIn(scope);
    }

    private void CollectIn(GComponent c)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            GObject o = c.GetChildAt(i);
            if (!o.internalVisible || !o.touchable || o.alpha <= 0f) continue;
            if (o is GButton || o.hasClickHandlers)
            {
                _items.Add(o);
                continue;
            }
            if (o is GComponent child) CollectIn(child);
        }
    }

    private void Move(float dx, float dy)
    {
        if (_focused == null) return;
        Vector2 from = Centre(_focused);
        GObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _items.Count; i++)
        {
            GObject o = _items[i];
            if (o == _focused) continue;
            Vector2 d = Centre(o) - from;
            float ahead = (d.X * dx) + (d.Y * dy);
            if (ahead < 1f) continue;
            float sideways = MathF.Abs((d.X * dy) - (d.Y * dx));
            float score = ahead + (SidewaysWeight * sideways);
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        if (best == null) return;
        _focused = best;
        if (LG.Debug) LG.i("focus on " + best.name);
        ScrollIntoView(best);
    }

    private static void ScrollIntoView(GObject? o)
    {
        if (o?.parent is GList list) list.ScrollToView(list.GetChildIndex(o));
    }

    private static Vector2 Centre(GObject o) => o.LocalToRoot(new Vector2(o.width * 0.5f, o.height * 0.5f));

    /// <summary>The ring around the focused object, in picture pixels.</summary>
    public Rect ringRect
    {
        get
        {
            if (_focused == null) return default;
            float f = GRoot.contentScaleFactor;
            Vector2 a = _focused.LocalToRoot(Vector2.Zero) * f;
            Vector2 b = _focused.LocalToRoot(new Vector2(_focused.width, _focused.height)) * f;
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>The part of the picture (pixels) the ring is clipped to: the list the focus stands in; null when it stands in none.</summary>
    public Rect? ringClip
    {
        get
        {
            if (_focused == null || !_focused.TryGetClipRect(out Rect clip)) return null;
            float f = GRoot.contentScaleFactor;
            return new Rect(clip.x * f, clip.y * f, clip.width * f, clip.height * f);
        }
    }

    /// <inheritdoc/>
    public void DrawOverlay(IGraphics g)
    {
        if (_focused == null || _scope == null || AdsModule.isShowing) return;
        if (!FocusScopes.Shows(_focused)) return;
        Rect r = ringRect;
        float f = GRoot.contentScaleFactor;
        float t = MathF.Max(2f, 5f * f);
        float pad = t * 1.5f;
        // In a scrolled list the ring stays inside the list, never over the header or the coins above it.
        Rect? clip = ringClip;
        bool clipped = clip != null;
        if (clip is { } c)
        {
            if (c.width <= 0f || c.height <= 0f) return;
            g.PushClip(c);
            // Inside the list the ring sits within the item's own box, so the clip never cuts it off at the list's edge.
            pad = -t * 0.5f;
        }
        var outer = new Rect(r.x - pad, r.y - pad, r.width + (2f * pad), r.height + (2f * pad));
        if (!clipped) g.FillRoundedRect(new Rect(outer.x - t, outer.y - t, outer.width + (2f * t), outer.height + (2f * t)), 2f * t, _glow);
        g.FillRect(new Rect(outer.x, outer.y, outer.width, t), _ring);
        g.FillRect(new Rect(outer.x, outer.y + outer.height - t, outer.width, t), _ring);
        g.FillRect(new Rect(outer.x, outer.y, t, outer.height), _ring);
        g.FillRect(new Rect(outer.x + outer.width - t, outer.y, t, outer.height), _ring);
        if (clipped) g.PopClip();
    }
}
