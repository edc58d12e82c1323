/*
 * Plays the free coins offer through the menu's real UI: tapping the panel claims a random amount,
 * opens the dialog and starts a ten-minute wait. Boot puts a manual clock, and if wanted a stored
 * unlock moment, in place before the menu opens. Tests then set the clock and step more than a
 * second of frames, since the countdown text follows the clock but is refreshed only once a
 * second. Stored coins and the balance on screen are checked apart, because the screen catches up
 * later. RecordingAds stands in for advertising where a video matters.
 */
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class FreeCoinsTests
{
    private static readonly DateTime Start = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Looked up anew at each use, because a test may boot more than one scene and a kept reference
    /// would belong to the old one.
    /// </summary>
    private static GComponent Panel => ScreenDriver.Child(MenuUI.inst!.uiView, "freeCoinsPanel").asCom!;

    private static GObject WaitText => ScreenDriver.Child(Panel, "waitTimeTxt");

    /// <summary>
    /// The flag, the hidden countdown and the running animation are checked together, so the panel
    /// cannot look open while refusing taps, or the reverse.
    /// </summary>
    private static void AssertAvailable()
    {
        Assert.True(MenuUI.inst!.enableUseFreeJlCoins);
        Assert.False(WaitText.visible);
        Assert.True(Panel.GetTransition("t0")!.playing);
    }

    private static void AssertLocked(string countdown)
    {
        Assert.False(MenuUI.inst!.enableUseFreeJlCoins);
        Assert.True(WaitText.visible);
        Assert.Equal(countdown, WaitText.text);
    }

    /// <summary>
    /// Set by Boot, so it can be used only after that call.
    /// </summary>
    private ManualClock _clock = null!;

    /// <summary>
    /// The order matters: the clock and the stored moment have to be there before BootToMenu, as
    /// the menu works out from them whether the offer is open. Without a stored text the key is
    /// left alone.
    /// </summary>
    private GameHarness Boot(DateTime utc, string? storedUnlock = null)
    {
        var h = ScreenDriver.NewHarness();
        _clock = new ManualClock(utc);
        Clock.source = _clock;
        if (storedUnlock != null) Prefs.SetString(DailyRewardController.NextRewardTimePPK, storedUnlock);
        h.BootToMenu();
        return h;
    }

    [Fact]
    public void AClaimCreditsTheCoinsWhenTheyHaveFlownAndLocksTheOfferForTenMinutes()
    {
        using GameHarness h = Boot(Start);
        MenuUI menu = MenuUI.inst!;
        AssertAvailable();

        h.TapUI(Panel);
        GComponent dialog = menu.freeCoinsDialog!;
        Assert.True(dialog.visible);
        Assert.False(ScreenDriver.Child(dialog, "freeGoldBtn").visible);
        // The amount is random, so it is read from the dialog and serves as the expected value
        // from here on.
        int coins = int.Parse(ScreenDriver.Child(dialog, "goldTxt").text!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(coins, 50, 100);
        // The claim is stored at once, with the wait it starts; the balance shows it once the coins have flown.
        Assert.Equal(coins, Player.inst.GetJe());
        Assert.Equal("0", ScreenDriver.Child(menu.uiView, "goldPanel.je").text);
        AssertLocked("10:00");
        Assert.False(Panel.GetTransition("t0")!.playing);

        // The backdrop covers the whole screen behind the dialog, so a tap beside it starts no run.
        GObject bg = ScreenDriver.Child(dialog, "bg");
        Assert.Equal(GRoot.inst.width, bg.width);
        Assert.Equal(0f, bg.LocalToRoot(System.Numerics.Vector2.Zero).X, 3);
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        Assert.NotEqual(GameState.Run, GameManager.inst!.gameState);

        h.StepSeconds(0.6f);
        // The stored coins are the same after the flight as before it, so landing does not credit
        // them a second time.
        Assert.Equal(coins, Player.inst.GetJe());
        Assert.Contains("gold", h.audio.oneShots);
        // The balance counts up to the coins rather than jumping.
        h.StepSeconds(CoinCounter.maxSeconds);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(menu.uiView, "goldPanel.je").text);

        // Escape closes the dialog and nothing else.
        h.Press(InputAction.Back);
        Assert.False(dialog.visible);
        Assert.Equal(ScreenState.Menu, GameManager.inst._screenState);

        // A tap on the panel during the wait does nothing.
        h.TapUI(Panel);
        Assert.False(dialog.visible);
        Assert.Equal(coins, Player.inst.GetJe());

        (int secondsLeft, string text)[] steps = [(599, "09:59"), (598, "09:58"), (540, "09:00"), (61, "01:01"), (59, "00:59"), (1, "00:01")];
        foreach ((int left, string text) in steps)
        {
            // A millisecond before the mark, so that rounding down gives the wanted second: for 61
            // the time left is 61.001 seconds, shown as 01:01. The list runs downwards, which
            // keeps the clock moving forward.
            _clock.UtcNow = Start + TimeSpan.FromSeconds(600 - left) - TimeSpan.FromMilliseconds(1);
            h.StepSeconds(1.05f);
            AssertLocked(text);
        }
        // Half a second is left and rounds down to 00:00, yet the offer must stay locked until the
        // full 600 seconds have passed.
        _clock.UtcNow = Start + TimeSpan.FromSeconds(599.5);
        h.StepSeconds(1.05f);
        AssertLocked("00:00");

        _clock.UtcNow = Start + TimeSpan.FromSeconds(600);
        h.StepSeconds(1.05f);
        AssertAvailable();
        h.TapUI(Panel);
        Assert.True(dialog.visible);
    }

    [Fact]
    public void TheWaitOutlivesARestart()
    {
        // Declared outside the using block so that the text outlives the first harness. Handing it
        // to the next Boot plays the part of saved data after a restart.
        string stored;
        using (GameHarness first = Boot(Start))
        {
            first.TapUI(Panel);
            first.TapUI(ScreenDriver.Child(MenuUI.inst!.freeCoinsDialog!, "closeBtn"));
            Assert.False(MenuUI.inst.freeCoinsDialog!.visible);
            stored = Prefs.GetString(DailyRewardController.NextRewardTimePPK);
        }

        using (Boot(Start + TimeSpan.FromMinutes(3), stored)) AssertLocked("07:00");

        // One second past the unlock moment, the same stored text must no longer lock the offer.
        using (Boot(Start + TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1), stored)) AssertAvailable();
    }

    [Fact]
    public void AReadyVideoDoublesTheClaimOnTop()
    {
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = Boot(Start);
        // Put in after Boot but before the panel is tapped, in time for the dialog to decide
        // whether to show its video button.
        ScreenServices.ads = ads;
        MenuUI menu = MenuUI.inst!;

        h.TapUI(Panel);
        GComponent dialog = menu.freeCoinsDialog!;
        GObject videoBtn = ScreenDriver.Child(dialog, "freeGoldBtn");
        Assert.True(videoBtn.visible);
        int coins = int.Parse(ScreenDriver.Child(dialog, "goldTxt").text!, System.Globalization.CultureInfo.InvariantCulture);
        h.StepSeconds(0.6f);

        h.TapUI(videoBtn);
        Assert.False(videoBtn.visible);
        // The video pays twice the claim in addition to it. A claim of 60 makes the dialog show
        // 120 and the balance end at 60 + 120 = 180.
        Assert.Equal((2 * coins).ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(dialog, "goldTxt").text);
        h.StepSeconds(0.6f);
        Assert.Equal(3 * coins, Player.inst.GetJe());
    }

    [Fact]
    public void AVideoLeftEarlyGivesNothing()
    {
        // With videoCompletes off, the fake counts the showing but does not call the finish
        // action, which is what would pay the reward.
        var ads = new RecordingAds { videoReady = true, videoCompletes = false };
        using GameHarness h = Boot(Start);
        ScreenServices.ads = ads;
        h.TapUI(Panel);
        h.StepSeconds(0.6f);
        // Taken after the first claim has settled, so any later change could come only from the
        // video.
        int afterClaim = Player.inst.GetJe();
        h.TapUI(ScreenDriver.Child(MenuUI.inst!.freeCoinsDialog!, "freeGoldBtn"));
        h.StepSeconds(1f);
        Assert.Equal(1, ads.videosShown);
        Assert.Equal(afterClaim, Player.inst.GetJe());
    }
}
