/*
 * Keeps the values a controller's pages give to one property of one child, and writes the current
 * page's value to it. Apply raises the owner's _applyingGear flag and calls ApplyValue: GearValues
 * looks up the value and hands it to Set, while GearDisplay works out a visibility flag.
 * UpdateState goes the other way and stores the owner's present value for the page. Property
 * setters test the flag, as GTextField does, so that applied values are not stored back.
 */
using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>The properties a controller's pages can set on a child.</summary>
internal enum GearKind
{
    Display,
    XY,
    Size,
    Look,
    Color,
    Text,
    Icon,
    /// <summary>
    /// Stays last, so that its value is the number of kinds before it (7).
    /// </summary>
    Count,
}

/// <summary>Objects whose colour a controller page can set.</summary>
internal interface IColorGear
{
    Color color { get; set; }
}

/// <summary>
/// What one controller's pages set on one child. Pages without a value of their own use the value the child had
/// when the gear was made; changing the property in code while a page is current stores it for that page.
/// </summary>
internal abstract class GearBase(GObject owner, Controller controller, GearKind kind)
{
    public readonly GObject owner = owner;
    public readonly Controller controller = controller;
    public readonly GearKind kind = kind;

    protected int page => controller.selectedIndex;

    public void Apply()
    {
        owner._applyingGear = true;
        try
        {
            ApplyValue();
        }
        finally
        {
            // Cleared even when a setter throws; otherwise later changes made in code would not be
            // stored.
            owner._applyingGear = false;
        }
    }

    protected abstract void ApplyValue();

    public virtual void UpdateState() { }
}

internal sealed class GearDisplay(GObject owner, Controller controller, int[] pages) : GearBase(owner, controller, GearKind.Display)
{
    private readonly int[] _pages = pages;

    protected override void ApplyValue()
    {
        // With no page selected the child shows. A list of 0 and 2 hides it on page 1, and an
        // empty list hides it on every page.
        bool v = page < 0 || Array.IndexOf(_pages, page) >= 0;
        if (owner._gearVisible == v) return;
        owner._gearVisible = v;
        owner.parent?.OnChildBoundsChanged();
    }
}

internal abstract class GearValues<T>(GObject owner, Controller controller, GearKind kind, T defaultValue) : GearBase(owner, controller, kind)
{
    private readonly Dictionary<int, T> _values = [];
    private readonly T _default = defaultValue;

    public void SetValue(int pageIndex, T value) => _values[pageIndex] = value;

    /// <summary>
    /// A stored null counts as a value, so a page can clear a text or icon instead of falling back
    /// to the default.
    /// </summary>
    protected T current => _values.TryGetValue(page, out T? v) ? v : _default;

    protected override void ApplyValue() => Set(current);

    public override void UpdateState()
    {
        // A negative index means no page, so there is nothing to store the value under.
        if (page >= 0) _values[page] = Get();
    }

    protected abstract T Get();

    protected abstract void Set(T value);
}

/// <summary>
/// The default is read from the owner during construction, so the child's position must be set
/// before the gear is made.
/// </summary>
internal sealed class GearXY(GObject owner, Controller controller) : GearValues<Vector2>(owner, controller, GearKind.XY, owner.xy)
{
    protected override Vector2 Get() => owner.xy;

    protected override void Set(Vector2 value) => owner.SetXY(value.X, value.Y);
}

internal sealed class GearSize(GObject owner, Controller controller) : GearValues<Vector2>(owner, controller, GearKind.Size, owner.size)
{
    protected override Vector2 Get() => owner.size;

    protected override void Set(Vector2 value) => owner.SetSize(value.X, value.Y);
}

internal sealed class GearLook(GObject owner, Controller controller) : GearValues<float>(owner, controller, GearKind.Look, owner.alpha)
{
    protected override float Get() => owner.alpha;

    protected override void Set(float value) => owner.alpha = value;
}

/// <summary>
/// The owner must implement IColorGear, or the cast throws while the gear is being made.
/// </summary>
internal sealed class GearColor(GObject owner, Controller controller) : GearValues<Color>(owner, controller, GearKind.Color, ((IColorGear)owner).color)
{
    protected override Color Get() => ((IColorGear)owner).color;

    protected override void Set(Color value) => ((IColorGear)owner).color = value;
}

internal sealed class GearText(GObject owner, Controller controller) : GearValues<string?>(owner, controller, GearKind.Text, owner.text)
{
    protected override string? Get() => owner.text;

    protected override void Set(string? value) => owner.text = value;
}

internal sealed class GearIcon(GObject owner, Controller controller) : GearValues<string?>(owner, controller, GearKind.Icon, owner.icon)
{
    protected override string? Get() => owner.icon;

    protected override void Set(string? value) => owner.icon = value;
}
