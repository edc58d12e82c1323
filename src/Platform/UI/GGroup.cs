using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A named set of sibling objects: hiding the group hides its members, moving it moves them. It draws nothing and
/// takes no touches; its box is the union of its members' boxes.
/// </summary>
public sealed class GGroup : GObject
{
    private readonly List<GObject> _members = [];
    private bool _updating;

    /// <summary>The members, in the order they joined.</summary>
    public IReadOnlyList<GObject> members => _members;

    /// <summary>Makes an object a member (leaving any group it was in).</summary>
    public void AddMember(GObject obj)
    {
        if (obj._group == this) return;
        obj._group?._members.Remove(obj);
        obj._group = this;
        _members.Add(obj);
        UpdateBounds();
    }

    /// <summary>Sets the group's box to the union of its visible members' boxes.</summary>
    public void UpdateBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _members.Count; i++)
        {
            GObject m = _members[i];
            Rect r = UIRenderContext.Bounds(m.LocalMatrix(), m.width, m.height);
            x0 = MathF.Min(x0, r.x);
            y0 = MathF.Min(y0, r.y);
            x1 = MathF.Max(x1, r.xMax);
            y1 = MathF.Max(y1, r.yMax);
        }
        _updating = true;
        try
        {
            if (_members.Count == 0)
            {
                SetSize(0f, 0f);
                return;
            }
            SetXY(x0, y0);
            SetSize(x1 - x0, y1 - y0);
        }
        finally
        {
            _updating = false;
        }
    }

    /// <inheritdoc/>
    protected override void HandlePositionChanged(float dx, float dy)
    {
        if (_updating) return;
        for (int i = 0; i < _members.Count; i++)
        {
            GObject m = _members[i];
            m.SetXY(m.x + dx, m.y + dy);
        }
    }

    /// <inheritdoc/>
    protected override void HandleVisibleChanged()
    {
        for (int i = 0; i < _members.Count; i++) _members[i].parent?.OnChildBoundsChanged();
    }

    internal override GObject? HitTest(Vector2 local) => null;
}
