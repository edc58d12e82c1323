/*
 * Plays the game through a harness the way a user would, with taps and simulated time, and checks
 * what the screens show. One test reads the version label on the menu. The other walks a full
 * round in a single session: menu, run, pause, continue, game over, menu and a second run. Each
 * stage starts from the state the previous one left, so its steps cannot be reordered.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class LoopTests
{
    [Fact]
    public void TheMenuShowsTheGamesVersion()
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        GObject version = ScreenDriver.Child(MenuUI.inst!.uiView, "versionTxt");
        Assert.True(version.visible);
        Assert.Equal("v" + AppVersion.number, version.text);
    }

    [Fact]
    public void MenuRunPauseContinueGameOverAndBackToMenu()
    {
        using var h = ScreenDriver.NewHarness();
        // Stored before the button is tapped, because the tap below must open exactly this
        // address, and only once.
        TallyTrail.Platform.Settings.Set(TallyTrail.Framework.Utils.AppConfig.desktopPageUrlKey, "https://tallytrail.example.org/rate");
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        MainUI main = MainUI.inst!;
        GameManager gm = GameManager.inst!;
        Assert.True(menu.uiView.visible);
        Assert.False(main.uiView.visible);
        AudioSource music = h.Get("GameEngine/Sounds").GetComponent<AudioSource>()!;
        Assert.Equal("bgm", music.clipName);
        Assert.True(music.isPlaying);
        Assert.False(ScreenDriver.Child(menu.uiView, "moreGameBtn").visible);

        // A tap on a button of the menu starts no run; the click sound plays.
        h.TapUI(ScreenDriver.Child(menu.uiView, "dingBtn"));
        Assert.Equal(GameState.None, gm.gameState);
        Assert.Contains("btn_click", h.audio.oneShots);
        Assert.Equal(["https://tallytrail.example.org/rate"], h.device.openedUrls);

        h.StartRun();
        Assert.Equal(ScreenState.Main, gm._screenState);
        // The game state switches at once, as the assertion above shows, but the screens need time
        // to change over, so visibility is checked only after 0.6 simulated seconds.
        h.StepSeconds(0.6f);
        Assert.False(menu.uiView.visible);
        Assert.True(main.uiView.visible);
        Assert.Equal("0", ScreenDriver.Child(main.uiView, "scoreTxt").text);

        h.TapUI(ScreenDriver.Child(main.uiView, "pauseBtn"));
        Assert.Equal(GameState.Pause, gm.gameState);
        // Pausing sets the time scale to 0, and continuing must bring it back to 1, or the run
        // would stay frozen.
        Assert.Equal(0f, Time.timeScale);
        GComponent pause = main.pauseDialog!;
        Assert.True(pause.visible);

        h.TapUI(ScreenDriver.Child(pause, "jxBtn"));
        Assert.Equal(GameState.Run, gm.gameState);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(pause.visible);

        h.RunUntilGameOver();
        GComponent over = main.gameOverDialog!;
        // Gives the dialog time to reach full opacity, which the alpha assertion below requires.
        h.StepSeconds(0.6f);
        Assert.True(over.visible);
        Assert.Equal(1f, over.alpha);
        Assert.True(ScreenDriver.Child(over, "tapTipTxt").visible);
        Assert.False(ScreenDriver.Child(over, "videoAdBtn").visible);
        Assert.False(ScreenDriver.Child(main.uiView, "pauseBtn").visible);
        // Scores are formatted with the invariant culture so that the expected text does not vary
        // with the machine's regional settings.
        Assert.Equal(Player.inst._score.ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(over, "endScorePanle.scoreTxt").text);
        Assert.Equal(Player.inst.GetBestScore().ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(over, "endScorePanle.bestScoreTxt").text);

        // The dialog lets a tap on its face through to the game, which restarts.
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        h.StepSeconds(0.6f);
        Assert.False(over.visible);
        Assert.True(menu.uiView.visible);
        Assert.Equal(1f, menu.uiView.alpha);
        Assert.Equal(ScreenState.Menu, gm._screenState);
        Assert.Equal(Player.inst.GetBestScore().ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(menu.uiView, "scorePanel.bestScoreTxt").text);

        // A second run starts clean: score 0, no dialog left over.
        h.StartRun();
        h.StepSeconds(0.6f);
        Assert.False(over.visible);
        Assert.Equal("0", ScreenDriver.Child(main.uiView, "scoreTxt").text);
        Assert.True(ScreenDriver.Child(main.uiView, "pauseBtn").visible);
    }
}
