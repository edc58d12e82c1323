using TallyTrail.Framework.Ads;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>The advertising inside the real game: what the boot sets up, and a revive paid for with a rewarded video.</summary>
public sealed class AdsInGameTests
{
    private static void BootToMenu(GameHarness h)
    {
        for (int i = 0; i < 30 && MenuUI.inst == null; i++) h.Step();
        h.Step(10);
        Assert.NotNull(MenuUI.inst);
    }

    [Fact]
    public void The_boot_starts_both_networks_and_the_promotion_list_and_the_screens_use_them()
    {
        using var h = new GameHarness();
        BootToMenu(h);
        h.StepSeconds(1.5f);

        // The screens reach the policy through the run recorder, which notes the answers for replays.
        AdsRecorder recorder = Assert.IsType<AdsRecorder>(ScreenServices.ads);
        Assert.Same(recorder, ScreenServices.promotion);
        Assert.IsType<PolicyAds>(recorder.ads);
        Assert.IsType<OwnerAppPromotion>(recorder.promotion);
        Assert.NotNull(h.Find("GameEngine/AdPlugin"));
        Assert.True(AdManager.IsLoadedRewardedVideo());
        Assert.True(AdPlugin.inst.IsLoadedDialog());
        Assert.True(AdOwnerApp.isLoaded);
        Assert.DoesNotContain(AdOwnerApp.appList, a => a.packName == "com.tallytrail.game");
    }

    [Fact]
    public void A_revive_video_watched_to_its_end_brings_the_run_back()
    {
        using var h = new GameHarness();
        BootToMenu(h);
        h.StepSeconds(1.5f);
        GameManager gm = GameManager.inst!;
        MenuUI.inst!.StartGame();
        h.Step();
        Assert.Equal(GameState.Run, gm.gameState);

        gm.GameOver();
        h.Step(2);
        Assert.True(MainUI.inst!.isReviveCounting);
        GButton revive = MainUI.inst.gameOverDialog!.GetChild("videoAdBtn")!.asButton!;
        revive.FireClick();
        h.Step();
        Assert.Equal(FullScreenAdKind.RewardedVideo, AdsModule.showing?.kind);

        // Taps on the ad do not reach the game: no restart while it plays.
        h.Tap(270f, 800f);
        Assert.Equal(GameState.GameOver, gm.gameState);

        h.StepSeconds(AdSimulation.rewardedSeconds + 0.2f);
        Assert.False(AdsModule.isShowing);
        Assert.Equal(GameState.Run, gm.gameState);
    }
}
