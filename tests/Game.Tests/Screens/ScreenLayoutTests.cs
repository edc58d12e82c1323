/*
 * Measures where panels, buttons, texts and toasts end up, by comparing rectangles or by listening
 * to the text the renderer draws. Rectangles of UI objects are brought into root coordinates
 * first, so objects with different parents can be compared. Toasts are not looked up as UI
 * objects; their positions come from callbacks on the harness's graphics, which must be set before
 * the frame that draws them. One test follows the change from game over to menu frame by frame
 * instead of measuring a layout.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>Where things sit on the screens: inside their panels, clear of each other, one screen at a time.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Converts two opposite corners and sorts them per axis, so the result has its minimum first
    /// even when a parent's scale flips the object.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) RootRect(GObject o)
    {
        Vector2 a = o.LocalToRoot(Vector2.Zero), b = o.LocalToRoot(new Vector2(o.width, o.height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the conversion, so an object flush
    /// with the edge counts as inside.
    /// </summary>
    private static bool Inside(GObject inner, GObject outer)
    {
        var (a0, a1) = RootRect(inner);
        var (b0, b1) = RootRect(outer);
        return a0.X >= b0.X - 0.5f && a0.Y >= b0.Y - 0.5f && a1.X <= b1.X + 0.5f && a1.Y <= b1.Y + 0.5f;
    }

    /// <summary>
    /// The shared width and the shared height must both exceed half a unit. Spans 0 to 100 and 100
    /// to 200 share 0, so objects that merely touch do not overlap.
    /// </summary>
    private static bool Overlap(GObject a, GObject b)
    {
        var (a0, a1) = RootRect(a);
        var (b0, b1) = RootRect(b);
        return MathF.Min(a1.X, b1.X) - MathF.Max(a0.X, b0.X) > 0.5f && MathF.Min(a1.Y, b1.Y) - MathF.Max(a0.Y, b0.Y) > 0.5f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_free_coins_buttons_sit_inside_their_panel_with_or_without_a_video(bool videoReady)
    {
        using var h = ScreenDriver.NewHarness();
        ((RecordingAds)ScreenServices.ads).videoReady = videoReady;
        h.BootToMenu();
        // Whether a video is ready is set before this call, because the dialog is expected to show
        // or hide its watch button when it opens.
        MenuUI.inst!.ShowFreeConisDialog();
        h.Step();
        GComponent dialog = MenuUI.inst.freeCoinsDialog!;
        GObject panel = ScreenDriver.Child(dialog, "panel");
        GObject ok = ScreenDriver.Child(dialog, "closeBtn");
        GObject watch = ScreenDriver.Child(dialog, "freeGoldBtn");
        Assert.Equal(videoReady, watch.visible);
        Assert.True(Inside(ok, panel), "OK is outside the panel");
        if (videoReady)
        {
            Assert.True(Inside(watch, panel), "WATCH ×2 is outside the panel");
            Assert.False(Overlap(watch, ok));
        }
        else
        {
            // The panel closes up under OK instead of leaving the watch button's gap.
            Assert.InRange(RootRect(panel).Max.Y - RootRect(ok).Max.Y, 0f, 80f);
        }
        // The amount is checked against the watch button when it shows and otherwise against OK,
        // the only one of the two on screen.
        Assert.False(Overlap(ScreenDriver.Child(dialog, "goldTxt"), watch.visible ? watch : ok));
    }

    [Fact]
    public void The_free_coins_countdown_stays_off_the_gift_and_on_its_button()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        GComponent panel = ScreenDriver.Child(MenuUI.inst!.uiView, "freeCoinsPanel").asCom!;
        GObject gift = ScreenDriver.Child(panel, "giftIcon"), countdown = ScreenDriver.Child(panel, "waitTimeTxt"), bg = ScreenDriver.Child(panel, "bg");
        Assert.False(Overlap(gift, countdown), "the countdown is printed over the gift");
        Assert.True(Inside(countdown, bg), "the countdown is off its button");
    }

    [Fact]
    public void The_quit_toast_shows_above_the_menu_buttons()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        // Ends up as the highest top edge among the three buttons, as y grows downwards; the
        // starting value lets the first button win.
        float rowTop = float.MaxValue;
        foreach (string name in new[] { "freeCoinsPanel", "shopBtn", "dingBtn" })
        {
            rowTop = MathF.Min(rowTop, ScreenDriver.Child(MenuUI.inst!.uiView, name).LocalToGlobal(Vector2.Zero).Y);
        }
        var toastTexts = new List<Vector2>();
        h.graphics.onText = (t, p) =>
        {
            // The menu's own texts pass through this callback as well, so only draws matching the
            // toast's text are kept.
            if (h.toasts.Count > 0 && t == h.toasts[0].text) toastTexts.Add(p);
        };
        h.Press(TallyTrail.Framework.Utils.BackKey.action);
        h.Step();
        // Without a recorded draw, the loop below would pass without checking anything.
        Assert.NotEmpty(toastTexts);
        // The text's line plus the label's padding (16 design pixels) ends above the row.
        float k = h.graphics.height / 1280f;
        foreach (Vector2 p in toastTexts) Assert.True(p.Y + ((32f + 16f) * k) <= rowTop, $"toast at {p.Y} reaches the buttons at {rowTop}");
    }

    [Theory]
    [InlineData(400, 1000)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_long_toast_is_broken_into_lines_that_fit_the_window_at_no_less_than_the_text_floor(int width, int height)
    {
        using var h = ScreenDriver.NewHarness(width, height);
        // Installed before the toast is shown, so lines are broken by the same font metrics that
        // measure them below.
        h.graphics.measurer = new FontMetricsMeasurer();
        // The overlays draw into the window's picture, which is the window's size.
        h.graphics.width = width;
        h.graphics.height = height;
        h.BootToMenu();
        const string text = "Not enough disk space: progress cannot be saved, and this sentence runs on past any window";
        var lines = new List<(string text, Vector2 at, float size)>();
        h.graphics.onTextSized = (t, p, size) =>
        {
            // Lines are recognised as pieces of the sentence, since where it will be broken is not
            // known beforehand.
            if (text.Contains(t, StringComparison.Ordinal)) lines.Add((t, p, size));
        };
        Device.ShowToast(text);
        h.Step();

        // The tighter axis decides. 400x1000 gives min(0.556, 0.781) = 0.556, and 1280x720 gives
        // min(1.778, 0.5625) = 0.5625.
        float fit = MathF.Min(width / 720f, height / 1280f);
        Assert.NotEmpty(lines);
        // Joining with single spaces must restore the sentence, so no word may be lost, repeated,
        // split or moved. It also needs exactly one drawn frame, as a second would record the
        // lines again.
        Assert.Equal(text, string.Join(" ", lines.Select(l => l.text)));
        IFont font = h.graphics.LoadFont(ToastOverlay.fontPath, 48)!;
        foreach ((string t, Vector2 at, float size) in lines)
        {
            // The floor shrinks with the window, and 0.01 allows for float rounding.
            Assert.True(size >= ToastOverlay.minDesignSize * fit - 0.01f, $"\"{t}\" drawn at {size:0.#} px in {width}x{height}");
            float w = h.graphics.MeasureText(font, t, size, 0f).X;
            Assert.True(at.X >= 0f && at.X + w <= width, $"\"{t}\" runs from {at.X:0} to {at.X + w:0} in a window {width} wide");
        }
    }

    [Fact]
    public void Going_back_to_the_menu_fades_the_game_over_out_before_the_menu_shows()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        h.StartRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        // The tap that follows only leads back to the menu once the dialog accepts it, hence the
        // wait before.
        Assert.True(MainUI.inst!.isCanReStartGame());
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        GComponent dialog = MainUI.inst.gameOverDialog!, menu = MenuUI.inst!.uiView;
        bool menuShown = false;
        // Looks before each step, so the frame right after the tap is covered too. An alpha of
        // 0.01 or less counts as gone.
        for (int i = 0; i < 60; i++)
        {
            bool dialogShows = dialog.visible && dialog.alpha > 0.01f;
            bool menuShows = menu.visible && menu.alpha > 0.01f;
            Assert.False(dialogShows && menuShows, $"frame {i}: the game over (alpha {dialog.alpha:0.00}) and the menu (alpha {menu.alpha:0.00}) show together");
            menuShown |= menuShows;
            h.Step();
        }
        // If the menu never appeared, the two could not have shown together either, and the loop
        // would have proved nothing.
        Assert.True(menuShown);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
    }

    [Theory]
    [InlineData("GameOverDialog")]
    [InlineData("PauseDialog")]
    [InlineData("免费金币Dialog")]
    public void Dialog_titles_keep_a_margin_inside_their_panel(string component)
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        // Built straight from the package and never opened, so the title is measured as laid out
        // there, without any text or size the game sets later.
        GComponent dialog = UIPackage.CreateObject(MenuUI.packageName, component)!.asCom!;
        var (t0, t1) = RootRect(ScreenDriver.Child(dialog, "title"));
        var (p0, p1) = RootRect(ScreenDriver.Child(dialog, "panel"));
        // Only the sides are checked. In a panel from 100 to 620, the title must stay between 140
        // and 580.
        Assert.True(t0.X - p0.X >= 40f && p1.X - t1.X >= 40f, $"{component}: the title runs to within {MathF.Min(t0.X - p0.X, p1.X - t1.X):0} px of the panel's edge");
    }
}
