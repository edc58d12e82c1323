using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>Drives the screens of a booted game through the pointer, as a player's taps would.</summary>
internal static class ScreenDriver
{
    /// <summary>A spot of the menu with no UI on it, in design pixels (below the title, above the tap prompt).</summary>
    public static readonly Vector2 emptyMenuSpot = new(360f, 600f);

    /// <summary>
    /// Starts the game headless with advertising that never has a video or an interstitial and nothing to promote,
    /// so the screens take the same paths on every run; tests that need a video install their own.
    /// </summary>
    public static GameHarness NewHarness(HarnessOptions? options = null)
    {
        var h = new GameHarness(options ?? new HarnessOptions());
        ScreenServices.ads = new RecordingAds();
        ScreenServices.promotion = NoPromotion.instance;
        return h;
    }

    /// <summary>A harness whose window is width × height pixels.</summary>
    public static GameHarness NewHarness(int screenWidth, int screenHeight)
    {
        GameHarness h = NewHarness();
        h.ResizeScreen(screenWidth, screenHeight);
        return h;
    }

    /// <summary>Makes the window width × height pixels from the next frame on.</summary>
    public static void ResizeScreen(this GameHarness h, int width, int height)
    {
        h.input.screenWidth = width;
        h.input.screenHeight = height;
    }

    /// <summary>Boots the game into the menu and lets the first frames of "Main" run.</summary>
    public static void BootToMenu(this GameHarness h)
    {
        for (int i = 0; i < 20 && MenuUI.inst == null; i++) h.Step();
        Assert.NotNull(MenuUI.inst);
        h.Step(10);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
    }

    /// <summary>The screen position (pixels) of a design point.</summary>
    public static Vector2 ScreenOf(Vector2 design) => design * GRoot.contentScaleFactor;

    /// <summary>Taps the middle of a UI object; fails when it is hidden or something else is on top of it.</summary>
    public static void TapUI(this GameHarness h, GObject obj)
    {
        Assert.True(obj.onStage && IsShown(obj), obj.name + " is not on screen");
        Vector2 c = obj.LocalToGlobal(new Vector2(obj.width * 0.5f, obj.height * 0.5f));
        GObject? top = h.HitAt(c);
        Assert.True(top == obj || (obj is GComponent oc && oc.IsAncestorOf(top)), obj.name + " is covered by " + (top?.name ?? "nothing"));
        h.Tap(c.X, c.Y);
    }

    /// <summary>Taps a design point of the screen.</summary>
    public static void TapDesign(this GameHarness h, Vector2 design)
    {
        Vector2 s = ScreenOf(design);
        h.Tap(s.X, s.Y);
    }

    /// <summary>What the UI has under a screen point (null: the game's), seen by hovering there for a frame.</summary>
    public static GObject? HitAt(this GameHarness h, Vector2 screen)
    {
        h.PointerMove(screen.X, screen.Y);
        h.Step();
        return GRoot.inst.touchTarget;
    }

    /// <summary>Whether the object and all its parents are visible.</summary>
    public static bool IsShown(GObject? o)
    {
        for (; o != null; o = o.parent)
        {
            if (!o.internalVisible) return false;
        }
        return true;
    }

    /// <summary>A child by a dotted path ("endScorePanle.scoreTxt"); fails when missing.</summary>
    public static GObject Child(GComponent c, string path) => c.GetChildByPath(path) ?? throw new Xunit.Sdk.XunitException("no child " + path + " in " + c.name);

    /// <summary>Starts a run from the menu with a tap on empty screen.</summary>
    public static void StartRun(this GameHarness h)
    {
        h.TapDesign(emptyMenuSpot);
        Assert.Equal(GameState.Run, GameManager.inst!.gameState);
    }

    /// <summary>Lets the run go until the snake has lost its last ball.</summary>
    public static void RunUntilGameOver(this GameHarness h, float maxSeconds = 120f)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames && !GameManager.inst!.IsGameOver; i++) h.Step();
        Assert.True(GameManager.inst!.IsGameOver, "the run did not end");
    }
}
