/*
 * Boots the menu at five window shapes and measures the gap between three corner items and the
 * nearest window edges. Positions are converted to root coordinates, the same units as GRoot's
 * width and height, so one set of margins holds for every shape.
 */
using System.Numerics;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>The menu's corner items keep their design margins from the window's edges at every window shape.</summary>
public sealed class MenuCornerTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Corner_items_keep_their_margins_to_the_window_edges(int w, int h)
    {
        using var h0 = ScreenDriver.NewHarness(w, h);
        h0.BootToMenu();
        h0.Step(2);

        GComponent view = MenuUI.inst!.uiView;
        float rootW = GRoot.inst.width, rootH = GRoot.inst.height;

        // Top left: the best score; top right: the coins; bottom right: the version.
        (string name, bool right, bool bottom, float marginX, float marginY)[] corners =
        [
            ("scorePanel", false, false, 24f, 24f),
            ("goldPanel", true, false, 24f, 24f),
            ("versionTxt", true, true, 720f - 704f, 1280f - 1268f),
        ];
        // The version's margins work out as 720 - 704 = 16 from the right and 1280 - 1268 = 12
        // from the bottom.
        foreach (var (name, right, bottom, marginX, marginY) in corners)
        {
            GObject o = ScreenDriver.Child(view, name);
            Vector2 topLeft = o.LocalToRoot(Vector2.Zero);
            Vector2 bottomRight = o.LocalToRoot(new Vector2(o.width, o.height));
            // Each gap runs from the item's own nearer side: a right-hand item ending at 704 in a
            // root 720 wide gives 16.
            float gapX = right ? rootW - bottomRight.X : topLeft.X;
            float gapY = bottom ? rootH - bottomRight.Y : topLeft.Y;
            Assert.True(MathF.Abs(gapX - marginX) < 0.5f, $"{name} at {w}x{h}: {gapX} from its side, not {marginX}");
            Assert.True(MathF.Abs(gapY - marginY) < 0.5f, $"{name} at {w}x{h}: {gapY} from its edge, not {marginY}");
        }
    }
}
