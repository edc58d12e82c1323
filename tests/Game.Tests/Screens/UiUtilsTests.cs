/*
 * Checks which objects of a small tree UiUtils touches when it hides them or moves them to a
 * sorting layer, and which it leaves alone. Each test builds a fresh tree with Parent, calls the
 * helper and reads the objects' own properties back. The null calls at the end of both tests pass
 * only if the helper returns without throwing.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class UiUtilsTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Two levels are needed: "a" and "inner" are direct children, while "grandchild" shows whether
    /// a call went deeper.
    /// </summary>
    private static GComponent Parent()
    {
        var parent = new GComponent { name = "parent" };
        var inner = new GComponent { name = "inner" };
        inner.AddChild(new GGraph { name = "grandchild" });
        parent.AddChild(new GGraph { name = "a" });
        parent.AddChild(inner);
        return parent;
    }

    [Fact]
    public void HidingByObjectHidesTheDirectChildrenOnly()
    {
        GComponent parent = Parent();
        UiUtils.SetVisibleByObject(parent, false);
        Assert.True(parent.visible);
        Assert.False(parent.GetChild("a")!.visible);
        Assert.False(parent.GetChild("inner")!.visible);
        // This is the grandchild's own flag, which stays true although its parent is now hidden.
        Assert.True(parent.GetChild("inner")!.asCom!.GetChild("grandchild")!.visible);
        UiUtils.SetVisibleByObject(parent, true);
        Assert.True(parent.GetChild("inner")!.visible);
        UiUtils.SetVisibleByObject(null, false);
    }

    [Fact]
    public void TheComponentFormMovesEveryDirectChildAndTheObjectFormOnlyItself()
    {
        GComponent parent = Parent();
        UiUtils.SetSortLayerName(parent, "Top", 2);
        Assert.Null(parent.sortingLayerName);
        Assert.Equal(("Top", 2), (parent.GetChild("a")!.sortingLayerName, parent.GetChild("a")!.sortingLayerOrder));
        Assert.Equal("Top", parent.GetChild("inner")!.sortingLayerName);
        Assert.Null(parent.GetChild("inner")!.asCom!.GetChild("grandchild")!.sortingLayerName);

        GComponent other = Parent();
        // The cast selects the GObject overload; without it the static type GComponent would pick
        // the component form tested above.
        UiUtils.SetSortLayerName((GObject)other, "Top", 1);
        Assert.Equal("Top", other.sortingLayerName);
        Assert.Null(other.GetChild("a")!.sortingLayerName);
        UiUtils.SetSortLayerName((GObject?)null, "Top", 0);
    }
}
