using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Keyboard and pad focus inside one open dialog (its scope): the steering and up/down actions move a ring to the
/// nearest clickable object in that direction, confirm clicks it as a tap would. The screen that owns the dialog
/// calls <see cref="Update"/> every frame with its topmost open dialog, or null when none is open; the ring shows
/// only while there is a scope with something to click, and never over a full-screen ad.
/// </summary>
public sealed class FocusNavigator : IOverlayDrawer
{
    private static readonly Color _ring = new(1f, 0.86f, 0.25f, 1f);
    private static readonly Color _glow = new(1f, 0.86f, 0.25f, 0.16f);

    // A move prefers what lies straight ahead: sideways distance costs this much more than distance ahead.
    private const float SidewaysWeight = 2f;

    private readonly List<GObject> _items = new(64);
    private GComponent? _scope;
    private GObject? _focused;

    /// <summary>The dialog whose buttons the focus moves between, or null.</summary>
    public GComponent? scope => _scope;

    /// <summary>The object the ring is on, or null.</summary>
    public GObject? focused => _focused;

    /// <summary>
    /// One frame of navigation in scope (null: nothing open). A new scope puts the focus on preferred when it is
    /// clickable there, else on its first clickable object. Consumes the actions it used.
    /// </summary>
    public void Update(GComponent? scope, GObject? preferred = null)
    {
        if (scope == null || !scope.onStage || !scope.internalVisible)
        {
            Clear();
            return;
        }
        bool fresh = scope != _scope;
        _scope = scope;
        ScreenOverlays.Add(this);
        Collect(scope);
        if (fresh || _focused == null || !_items.Contains(_focused))
        {
            _focused = preferred != null && _items.Contains(preferred) ? preferred : _items.Count > 0 ? _items[0] : null;
            ScrollIntoView(_focused);
        }
        if (_focused == null) return;

        if (Take(InputAction.SteerLeft)) Move(-1f, 0f);
        if (Take(InputAction.SteerRight)) Move(1f, 0f);
        if (Take(InputAction.Up)) Move(0f, -1f);
        if (Take(InputAction.Down)) Move(0f, 1f);
        if (Take(InputAction.Confirm)) _focused.PerformClick();
    }

    /// <summary>Drops the scope and the ring.</summary>
    public void Clear()
    {
        _scope = null;
        _focused = null;
        _items.Clear();
        ScreenOverlays.Remove(this);
    }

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

    /// <inheritdoc/>
    public void DrawOverlay(IGraphics g)
    {
        if (_focused == null || _scope == null || AdsModule.isShowing) return;
        if (!_focused.onStage || !_focused.internalVisible || !_scope.internalVisible) return;
        Rect r = ringRect;
        float t = MathF.Max(2f, 5f * GRoot.contentScaleFactor);
        float pad = t * 1.5f;
        var outer = new Rect(r.x - pad, r.y - pad, r.width + (2f * pad), r.height + (2f * pad));
        g.FillRoundedRect(new Rect(outer.x - t, outer.y - t, outer.width + (2f * t), outer.height + (2f * t)), 2f * t, _glow);
        g.FillRect(new Rect(outer.x, outer.y, outer.width, t), _ring);
        g.FillRect(new Rect(outer.x, outer.y + outer.height - t, outer.width, t), _ring);
        g.FillRect(new Rect(outer.x, outer.y, t, outer.height), _ring);
        g.FillRect(new Rect(outer.x + outer.width - t, outer.y, t, outer.height), _ring);
    }
}
