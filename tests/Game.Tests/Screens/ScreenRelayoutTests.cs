/*
 * Opens every screen at one window size and checks that it is whole, centred and dimmed after the
 * window changes, either while it stays open or between closing and opening again. Open brings a
 * booted game to the wanted screen and returns the parts to measure, AssertFits measures them
 * against the current root size, and Close leads back to a state from which Open works again. A
 * resize only counts from the next frame, so a step always comes between ResizeScreen and the
 * check. A new screen needs an enum value and a branch in both Open and Close.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>
/// Every screen follows the window: opened at one size and resized while open, or resized before it is first or
/// next opened, it stands whole and centred and its dim covers the whole screen.
/// </summary>
public sealed class ScreenRelayoutTests
{
    /// <summary>
    /// Cases goes through these values by itself. Menu has no branch of its own in Open and falls
    /// to the default there.
    /// </summary>
    public enum Screen { Pause, Revive, GameOver, Shop, FreeCoins, Buy, NotEnoughTip, Menu }

    /// <summary>
    /// Upright, wide and square shapes, visited in this order, so an open screen is laid out from
    /// the previous size each time and not from the first.
    /// </summary>
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1280, 720), (1000, 1000), (400, 1000), (1920, 1080)];

    /// <summary>
    /// Eight screens with two starting sizes make 16 cases, and each test takes every case through
    /// all of Sizes.
    /// </summary>
    public static TheoryData<Screen, int, int> Cases()
    {
        var data = new TheoryData<Screen, int, int>();
        foreach (Screen s in Enum.GetValues<Screen>())
        {
            data.Add(s, 1280, 720);
            data.Add(s, 540, 960);
        }
        return data;
    }

    // Opens a screen; returns what must be whole and centred and the dim that must cover the screen (or null).
    private static (GComponent screen, GObject body, GObject? dim) Open(GameHarness h, Screen s)
    {
        MenuUI menu = MenuUI.inst!;
        switch (s)
        {
            case Screen.Pause:
                EnsureRun(h);
                MainUI.inst!.ClickPauseBtn();
                h.Step();
                return (MainUI.inst.pauseDialog!, ScreenDriver.Child(MainUI.inst.pauseDialog!, "panel"), ScreenDriver.Child(MainUI.inst.pauseDialog!, "bg"));
            case Screen.Revive:
            case Screen.GameOver:
                ((RecordingAds)ScreenServices.ads).videoReady = s == Screen.Revive;
                // The advertising is told about the video before the run ends, because that
                // decides whether the game over offers a revive. The assertion further down
                // confirms that the intended variant opened.
                EnsureRun(h);
                h.RunUntilGameOver();
                h.Step(40);
                GComponent over = MainUI.inst!.gameOverDialog!;
                Assert.Equal(s == Screen.Revive, MainUI.inst.isReviveCounting);
                return (over, ScreenDriver.Child(over, "panel"), ScreenDriver.Child(over, "bg"));
            case Screen.Shop:
                OpenShop(h);
                return (menu.shopDialog!, ScreenDriver.Child(menu.shopDialog!, "listCom"), ScreenDriver.Child(menu.shopDialog!, "bg"));
            case Screen.FreeCoins:
                // A claim locks the offer for ten minutes; the layout is the same either way.
                menu.enableUseFreeJlCoins = true;
                menu.ShowFreeConisDialog();
                h.Step();
                return (menu.freeCoinsDialog!, ScreenDriver.Child(menu.freeCoinsDialog!, "panel"), ScreenDriver.Child(menu.freeCoinsDialog!, "bg"));
            case Screen.Buy:
                // Makes the skin affordable, as the shop does not ask for confirmation when there
                // are too few coins. Opening a second time just adds another 500.
                TallyTrail.Game.Core.Player.inst.AddJe(500);
                OpenShop(h);
                h.TapUI(menu.shopList!.GetChildAt(8));
                h.Step();
                return (menu.buyDialog!, ScreenDriver.Child(menu.buyDialog!, "panel"), ScreenDriver.Child(menu.buyDialog!, "bg"));
            case Screen.NotEnoughTip:
                menu.ShowJeNotEnoughTip();
                h.Step();
                // The tip has no property to reach it by, so it is taken as the last child, the
                // one added on top. It must be picked up before anything else is added to the
                // menu.
                GComponent tip = (GComponent)menu.uiView.GetChildAt(menu.uiView.numChildren - 1);
                return (tip, tip, null);
            default:
                // The menu is always there and has no panel, so its shop button stands for it;
                // there is no dim to check.
                return (menu.uiView, ScreenDriver.Child(menu.uiView, "shopBtn"), null);
        }
    }

    /// <summary>
    /// Starting needs the menu, as StartRun taps an empty spot on it. A run already going is kept,
    /// which lets the pause screen be opened twice in one run.
    /// </summary>
    private static void EnsureRun(GameHarness h)
    {
        if (GameManager.inst!.gameState != GameState.Run) h.StartRun();
        h.Step(10);
    }

    /// <summary>
    /// Can be called with the shop already open, in which case it only steps a frame.
    /// </summary>
    private static void OpenShop(GameHarness h)
    {
        if (!MenuUI.inst!.isShopOpen) MenuUI.inst.ShowShop();
        h.Step();
        Assert.True(MenuUI.inst.isShopOpen);
    }

    /// <summary>
    /// The root size is read at each call, so the limits follow the window. The description built
    /// from screen, moment and size tells the failing case apart, since one test covers five sizes.
    /// </summary>
    private static void AssertFits(Screen s, GComponent screen, GObject body, GObject? dim, (int w, int h) size, string when)
    {
        GRoot root = GRoot.inst;
        string at = $"{s} {when} at {size.w}x{size.h}";
        Assert.True(ScreenDriver.IsShown(screen) && screen.onStage, at + ": not shown");
        (Vector2 a, Vector2 b) = Rect(body);
        Assert.True(a.X >= -0.5f && a.Y >= -0.5f && b.X <= root.width + 0.5f && b.Y <= root.height + 0.5f, $"{at}: {body.name} at {a}..{b} is not whole on the {root.width}x{root.height} screen");
        // The menu is measured by one button of its row, which has no reason to stand in the
        // middle.
        if (s != Screen.Menu)
        {
            // Compares midpoints: a body from 100 to 620 on a root 720 wide has its middle at 360,
            // exactly half. Up to 1.5 units off is accepted.
            Assert.True(MathF.Abs(((a.X + b.X) * 0.5f) - (root.width * 0.5f)) <= 1.5f, $"{at}: {body.name} is not centred across ({a.X}..{b.X} of {root.width})");
        }
        if (dim != null)
        {
            (Vector2 d0, Vector2 d1) = Rect(dim);
            // The dim may reach beyond the screen but not fall short of any edge by more than half
            // a unit.
            Assert.True(d0.X <= 0.5f && d0.Y <= 0.5f && d1.X >= root.width - 0.5f && d1.Y >= root.height - 0.5f, $"{at}: the dim covers {d0}..{d1}, not the {root.width}x{root.height} screen");
        }
        // Whatever can be pressed in it is on the screen, and a tap there reaches it.
        if (screen is GComponent c) AssertButtonsOnScreen(c, at);
    }

    /// <summary>
    /// Looks at direct children only, and passes over hidden ones and lists.
    /// </summary>
    private static void AssertButtonsOnScreen(GComponent c, string at)
    {
        GRoot root = GRoot.inst;
        for (int i = 0; i < c.numChildren; i++)
        {
            GObject o = c.GetChildAt(i);
            if (!o.internalVisible || o is GList) continue;
            if (o is GButton)
            {
                (Vector2 a, Vector2 b) = Rect(o);
                Assert.True(a.X >= -0.5f && a.Y >= -0.5f && b.X <= root.width + 0.5f && b.Y <= root.height + 0.5f, $"{at}: button {o.name} at {a}..{b} is off the screen");
            }
        }
    }

    /// <summary>
    /// Sorting the two corners per axis keeps the minimum first if a parent flips the object.
    /// </summary>
    private static (Vector2, Vector2) Rect(GObject o)
    {
        Vector2 a = o.LocalToRoot(Vector2.Zero), b = o.LocalToRoot(new Vector2(o.width, o.height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_open_while_the_window_changes_is_laid_out_again_at_every_size(Screen s, int w, int hgt)
    {
        using GameHarness h = ScreenDriver.NewHarness(w, hgt);
        h.BootToMenu();
        (GComponent screen, GObject body, GObject? dim) = Open(h, s);
        AssertFits(s, screen, body, dim, (w, hgt), "opened");
        foreach ((int w, int h) size in Sizes)
        {
            h.ResizeScreen(size.w, size.h);
            // One frame has to be enough for the new layout; no settling time is granted.
            h.Step();
            AssertFits(s, screen, body, dim, size, "kept open");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_opened_after_the_window_changed_is_laid_out_for_the_new_size(Screen s, int w, int hgt)
    {
        // Each size gets a fresh harness, so every change starts from the same first size and
        // nothing carries over from the one before.
        foreach ((int w, int h) size in Sizes)
        {
            using GameHarness h = ScreenDriver.NewHarness(w, hgt);
            h.BootToMenu();
            // Opened once and closed at the first size (so it exists), then the window changes, then it opens again.
            (GComponent screen, _, _) = Open(h, s);
            Close(h, s, screen);
            h.ResizeScreen(size.w, size.h);
            // The new size takes effect while the screen is closed, so a screen that only reacts
            // to changes while shown would fail below.
            h.Step();
            (screen, GObject body, GObject? dim) = Open(h, s);
            AssertFits(s, screen, body, dim, size, "opened again");
        }
    }

    /// <summary>
    /// The menu has no branch because it cannot be closed; it simply stays open through the change.
    /// </summary>
    private static void Close(GameHarness h, Screen s, GComponent screen)
    {
        switch (s)
        {
            case Screen.Pause:
                h.Tap(TallyTrail.Platform.InputAction.Pause);
                h.Step(2);
                break;
            case Screen.Revive:
            case Screen.GameOver:
                // Called for a plain game over as well. The steps around the confirmation give the
                // dialog time to accept it and then to fade, and the run must end in the menu
                // because the next Open starts a new one there.
                MainUI.inst!.DeclineRevive();
                h.Step(60);
                h.Tap(TallyTrail.Platform.InputAction.Confirm);
                h.Step(60);
                Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
                break;
            case Screen.Shop:
            case Screen.Buy:
                // Also serves the purchase dialog, which was opened from the shop.
                MenuUI.inst!.ClickGoMenu();
                h.Step();
                break;
            case Screen.FreeCoins:
                // Hidden directly instead of through its button, so no coins are claimed on the
                // way.
                screen.visible = false;
                break;
            case Screen.NotEnoughTip:
                // The tip goes away by itself, so waiting is all that is needed.
                h.StepSeconds(2f);
                break;
        }
    }
}
