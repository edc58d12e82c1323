/*
 * Plays runs through the harness and checks what pausing, leaving the window, dying and the revive
 * offer do to the game state, the dialogs, the music and the ad draws. A test boots to the menu
 * and starts a run, mostly through BootAndRun, then taps buttons or steps time and reads the
 * singletons GameManager, MainUI and MenuUI. Recording services placed in ScreenServices count the
 * draws and rate prompts that the assertions compare. Screen changes are not instant, so tests
 * step 0.6 s before they expect the menu.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class InGameTests
{
    /// <summary>
    /// Returns a harness 0.6 s into a run; the caller disposes it. The services are swapped in
    /// after the harness exists and before the boot, so calls made during the boot or the start of
    /// the run are counted too.
    /// </summary>
    private static GameHarness BootAndRun(RecordingAds? ads = null, RecordingLinks? links = null)
    {
        var h = ScreenDriver.NewHarness();
        if (ads != null) ScreenServices.ads = ads;
        if (links != null) ScreenServices.app = links;
        h.BootToMenu();
        h.StartRun();
        h.StepSeconds(0.6f);
        return h;
    }

    private static MainUI Main => MainUI.inst!;

    private static TallyTrail.Platform.Audio.AudioSource Music(GameHarness h) => h.Get("GameEngine/Sounds").GetComponent<TallyTrail.Platform.Audio.AudioSource>()!;

    [Fact]
    public void HomeFromThePauseDialogHidesTheRunAndShowsTheMenu()
    {
        var ads = new RecordingAds();
        using GameHarness h = BootAndRun(ads);
        GameManager gm = GameManager.inst!;
        // With the 0.6 s from BootAndRun the run is now about 3.1 s old, long enough for the
        // spawner to hold items. Without them the later check for an emptied list would prove
        // nothing.
        h.StepSeconds(2.5f);
        Assert.Equal(GameState.Run, gm.gameState);
        Assert.NotEmpty(Spawner.Instance!._itemList);

        h.TapUI(ScreenDriver.Child(Main.uiView, "pauseBtn"));
        Assert.Equal(1, ads.DrawsOf("ad_rand_pause"));
        Assert.Equal(0, ads.fallbacksRun);
        Assert.False(Music(h).isPlaying);

        h.TapUI(ScreenDriver.Child(Main.pauseDialog!, "homeBtn"));
        Assert.False(Main.pauseDialog!.visible);
        Assert.False(Main.uiView.visible);
        Assert.Equal(GameState.None, gm.gameState);
        // Pausing sets the time scale to 0, so going home has to restore it or the menu would
        // stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Spawner.Instance!._itemList);
        Assert.True(MenuUI.inst!.uiView.visible);
        // The menu view is already visible here while the screen state still lags behind; it turns
        // to Menu within the next 0.6 s.
        Assert.NotEqual(ScreenState.Menu, gm._screenState);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, gm._screenState);
        // The menu plays its music whenever it is shown.
        Assert.True(Music(h).isPlaying);
    }

    [Fact]
    public void HomeFromThePauseDialogStaysSilentWithTheMusicSwitchedOff()
    {
        using GameHarness h = BootAndRun();
        // The music is switched off during the run, so the menu's own start of the music is what
        // must respect the setting.
        Sounds.inst.DisableMusic();
        h.TapUI(ScreenDriver.Child(Main.uiView, "pauseBtn"));
        h.TapUI(ScreenDriver.Child(Main.pauseDialog!, "homeBtn"));
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.False(Music(h).isPlaying);
        // No frame is stepped between this call and the check: switching the music on has to start
        // it at once.
        Sounds.inst.EnabelMusic();
        Assert.True(Music(h).isPlaying);
    }

    [Fact]
    public void TheSoundButtonSwitchesMusicAndEffectsTogetherAndIsRememberedAtTheNextStart()
    {
        // The block disposes the first harness before the second one is made, so the second start
        // does not share a live engine with it.
        using (GameHarness h = BootAndRun())
        {
            h.TapUI(ScreenDriver.Child(Main.uiView, "pauseBtn"));
            GButton sound = ScreenDriver.Child(Main.pauseDialog!, "soundBtn").asButton!;
            Assert.True(sound.selected);
            h.TapUI(sound);
            Assert.False(sound.selected);
            Assert.False(Sounds.inst.IsSound);
            Assert.False(Sounds.inst.IsMusic);
            Assert.Equal(0, Prefs.GetInt("isSound", 1));
            Assert.Equal(0, Prefs.GetInt("isMusic", 1));
        }
        // With no scene loaded yet, the saved switches can be written before the first scene
        // starts. Setting them after the load would not show that the start reads them.
        using (var h = ScreenDriver.NewHarness(new HarnessOptions { scene = null }))
        {
            Prefs.SetInt("isSound", 0);
            Prefs.SetInt("isMusic", 0);
            TallyTrail.Platform.Scene.SceneManager.LoadSceneNow(TallyTrail.Game.Scenes.GameSetup.firstScene);
            h.BootToMenu();
            h.StartRun();
            h.StepSeconds(0.6f);
            // The pause dialog has not been opened in this harness before, so the button's state
            // here comes from the saved values and not from an earlier tap.
            h.TapUI(ScreenDriver.Child(Main.uiView, "pauseBtn"));
            Assert.False(ScreenDriver.Child(Main.pauseDialog!, "soundBtn").asButton!.selected);
        }
    }

    [Fact]
    public void LeavingTheWindowPausesARunButNotTheMenuOrTheGameOver()
    {
        var ads = new RecordingAds();
        using var h = ScreenDriver.NewHarness();
        ScreenServices.ads = ads;
        h.BootToMenu();
        GameManager gm = GameManager.inst!;

        // Leaving and returning on the menu: the state stays None and the pause dialog is not even
        // created, hence the check for null and not for visibility.
        Engine.current.SetApplicationPaused(true);
        h.Step();
        Engine.current.SetApplicationPaused(false);
        h.Step();
        Assert.Equal(GameState.None, gm.gameState);
        Assert.Null(Main.pauseDialog);

        h.StartRun();
        h.StepSeconds(0.6f);
        Engine.current.SetApplicationPaused(true);
        h.Step();
        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.True(Main.pauseDialog!.visible);
        Assert.Equal(0f, Time.timeScale);
        // Leaving the window draws from a different ad key than the pause button, which uses
        // ad_rand_pause.
        Assert.Equal(1, ads.DrawsOf("ad_rand_pause_home"));
        // Coming back does not resume the run; the player has to close the dialog.
        Engine.current.SetApplicationPaused(false);
        h.Step();
        Assert.Equal(GameState.Pause, gm.gameState);

        // Escape closes the pause dialog and the run goes on.
        h.Press(InputAction.Back);
        Assert.Equal(GameState.Run, gm.gameState);
        Assert.False(Main.pauseDialog.visible);

        h.RunUntilGameOver();
        Engine.current.SetApplicationPaused(true);
        h.Step();
        Assert.Equal(GameState.GameOver, gm.gameState);
        // The dialog exists since the pause above, so here its visibility is checked and not null.
        Assert.False(Main.pauseDialog.visible);
    }

    [Fact]
    public void PauseOutsideARunOpensNothingButStillDraws()
    {
        var ads = new RecordingAds();
        using GameHarness h = BootAndRun(ads);
        h.RunUntilGameOver();
        // The handler is called directly, without a tap on the button. The state keeps it from
        // pausing, yet the ad draw is counted before or regardless of that check.
        Main.ClickPauseBtn();
        Assert.Null(Main.pauseDialog);
        Assert.Equal(GameState.GameOver, GameManager.inst!.gameState);
        Assert.Equal(1, ads.DrawsOf("ad_rand_pause"));
    }

    [Fact]
    public void WithoutAVideoTheGameOverFallsBackToTheRatePromptAtOnce()
    {
        var ads = new RecordingAds();
        var links = new RecordingLinks();
        using GameHarness h = BootAndRun(ads, links);
        // One rate prompt has already come by this point of the run, so the game over's fallback
        // is seen as the count going from 1 to 2.
        Assert.Equal(1, links.ratePrompts);
        h.RunUntilGameOver();
        Assert.Equal(1, ads.DrawsOf("ad_rand_gameover"));
        Assert.Equal(2, links.ratePrompts);
        // With no offer counting down, a restart is possible as soon as the run ends.
        Assert.True(Main.isCanReStartGame());
        Assert.False(Main.isReviveCounting);

        // Escape on the game over goes back to the menu, as a tap would.
        h.StepSeconds(0.6f);
        h.Press(InputAction.Back);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.True(MenuUI.inst!.uiView.visible);
    }

    [Fact]
    public void AReadyVideoOffersARevivePausingTheRestartUntilTheOfferLapses()
    {
        // A ready video changes the game over: the revive button shows in place of the tap tip,
        // and the draw waits until the offer is over.
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = BootAndRun(ads);
        GameManager gm = GameManager.inst!;
        h.RunUntilGameOver();
        GComponent over = Main.gameOverDialog!;
        GObject revive = ScreenDriver.Child(over, "videoAdBtn");
        GObject time = ScreenDriver.Child(over, "videoAdBtn.time");
        Assert.True(revive.visible);
        Assert.False(ScreenDriver.Child(over, "tapTipTxt").visible);
        Assert.Empty(ads.draws);

        string[] seen = new string[4];
        // Half a second puts each reading in the middle of a countdown second: the texts are read
        // at about 0.5, 1.5, 2.5 and 3.5 s. Reading on the whole second could catch either number.
        h.StepSeconds(0.5f);
        for (int i = 0; i < 4; i++)
        {
            seen[i] = time.text!;
            Assert.True(revive.visible);
            h.StepSeconds(1f);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.Equal(GameState.GameOver, gm.gameState);
        // About 4.5 s have passed. The "0" was still shown with the button at 3.5 s, so the offer
        // lasts past zero for up to a second.
        Assert.False(revive.visible);
        Assert.True(ScreenDriver.Child(over, "tapTipTxt").visible);
        Assert.Equal(1, ads.DrawsOf("ad_rand_gameover"));
        // Two more seconds show that the lapsed countdown draws once and does not run on.
        h.StepSeconds(2f);
        Assert.Equal(1, ads.DrawsOf("ad_rand_gameover"));
    }

    [Fact]
    public void ATapDuringTheOfferDoesNotRestart()
    {
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = BootAndRun(ads);
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        // The same tap goes back to the menu once no offer is open, so it is the running countdown
        // that holds it here.
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        Assert.Equal(ScreenState.Main, GameManager.inst!._screenState);
        Assert.True(Main.gameOverDialog!.visible);
        Assert.False(MenuUI.inst!.uiView.visible);
    }

    [Fact]
    public void ACompletedReviveVideoBringsTheRunBackWithElevenBallsAndTheScore()
    {
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = BootAndRun(ads);
        GameManager gm = GameManager.inst!;
        h.RunUntilGameOver();
        // The score is kept from before the video so that a reset during the revive would show up
        // in both later checks, on the player and in the text.
        int score = Player.inst._score;
        h.StepSeconds(1.2f);

        // The recording video completes within the tap, so the run is back without a frame being
        // stepped.
        h.TapUI(ScreenDriver.Child(Main.gameOverDialog!, "videoAdBtn"));
        Assert.False(Main.isReviveCounting);
        Assert.Equal(GameState.Run, gm.gameState);
        Assert.Equal(11, Snake.inst!.NodeCount);
        Assert.Equal(score, Player.inst._score);
        // The run resumes at once but the dialog needs this time to disappear.
        h.StepSeconds(0.6f);
        Assert.False(Main.gameOverDialog!.visible);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), ScreenDriver.Child(Main.uiView, "scoreTxt").text);
        Assert.True(ScreenDriver.Child(Main.uiView, "pauseBtn").visible);
        // Four seconds reach beyond the point where the offer would have lapsed. A countdown left
        // running would draw an ad in the middle of the run.
        h.StepSeconds(4f);
        Assert.Empty(ads.draws);
    }

    [Fact]
    public void AReviveVideoLeftEarlyLeavesTheTapTipToRestart()
    {
        // The video opens but ends without its reward.
        var ads = new RecordingAds { videoReady = true, videoCompletes = false };
        using GameHarness h = BootAndRun(ads);
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        h.TapUI(ScreenDriver.Child(Main.gameOverDialog!, "videoAdBtn"));
        Assert.Equal(GameState.GameOver, GameManager.inst!.gameState);
        // The offer is spent after the abandoned video, so a tap may restart straight away.
        Assert.True(Main.isCanReStartGame());
        // Neither the abandoned video nor the old countdown leads to a game-over draw later.
        h.StepSeconds(5f);
        Assert.Empty(ads.draws);
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst._screenState);
    }

    [Fact]
    public void ARestartTapCountsOnceWhileTheDialogFades()
    {
        using GameHarness h = BootAndRun();
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        Assert.True(Main.isCanReStartGame());
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        // The permission is withdrawn by the tap itself, while the dialog is still fading. A
        // second tap in those 0.6 s therefore cannot start the change to the menu again.
        Assert.False(Main.isCanReStartGame());
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.False(Main.gameOverDialog!.visible);
    }
}
