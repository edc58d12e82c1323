/*
 * Drives rewarded videos, interstitials and banners of two ad networks through AdManager,
 * AdPlugin, UAds and the AdmobPlugin adapter, and checks what reaches the game. A test sets the
 * parameters and fill first, then initialises the ads, since the first loads follow from that, and
 * steps the world's time until a load, reward or close has been reported. Rewards records the
 * thread of each run, which shows that a report raised on another thread was moved to the main
 * one.
 */
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>The adapters of the two networks: reloads after misses, rewards, and reports moved to the main thread.</summary>
public sealed class AdNetworkTests
{
    /// <summary>
    /// Stands in for the game's reward action. It stores one entry per run with its thread, so a
    /// test can tell a repeated run and a run on the wrong thread apart from a proper one.
    /// </summary>
    private sealed class Rewards(AdsWorld w)
    {
        public readonly List<(int thread, int frame)> runs = [];

        public void Run() => runs.Add((Environment.CurrentManagedThreadId, Time.frameCount));

        public void AssertRanOnceOnTheMainThread()
        {
            Assert.Single(runs);
            Assert.Equal(w.mainThread, runs[0].thread);
        }
    }

    [Fact]
    public void The_display_networks_reward_is_reported_off_the_main_thread_and_runs_on_it_once()
    {
        // The rates name a single network, so the outcome does not hang on which one is drawn.
        using var w = new AdsWorld(new() { ["video_rates"] = "admob|100" });
        w.InitAdsLoaded();
        var sdkThreads = new List<int>();
        RewardBasedVideoAd.Instance.OnAdRewarded += (_, _) =>
        {
            // The handler is called on another thread than the one that reads the list, hence the
            // lock.
            lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId);
        };
        var rewards = new Rewards(w);
        Assert.True(AdManager.IsLoadedRewardedVideo());

        AdManager.ShowRewardedVideo(rewards.Run);
        Assert.Equal(FullScreenAdKind.RewardedVideo, AdsModule.showing?.kind);
        // The reward falls due between 7.9 and 8.1 seconds of play: nothing may have run at the
        // first mark, and exactly one run must exist at the second.
        w.StepSeconds(7.9f);
        Assert.Empty(rewards.runs);
        w.StepSeconds(0.2f);

        rewards.AssertRanOnceOnTheMainThread();
        Assert.Single(sdkThreads);
        Assert.NotEqual(w.mainThread, sdkThreads[0]);
        // Three more seconds give a repeated report the chance to show itself.
        w.StepSeconds(3f);
        rewards.AssertRanOnceOnTheMainThread();
    }

    [Fact]
    public void A_rewarded_video_closed_early_rewards_nothing_and_a_stand_in_video_clears_the_stored_action()
    {
        using var w = new AdsWorld(new() { ["video_rates"] = "admob|100" });
        w.InitAdsLoaded();
        var rewards = new Rewards(w);
        AdmobPlugin admob = AdManager.admobPlugin!;

        admob.ShowRewardVideo(rewards.Run);
        // Two seconds is well short of the eight or so after which the reward comes, so this close
        // counts as giving up.
        w.StepSeconds(2f);
        Assert.True(AdsModule.Close());
        w.StepSeconds(1.5f);
        Assert.Empty(rewards.runs);

        // The video shown in place of an interstitial carries no action, whatever the last rewarded one had.
        admob.ShowVideo();
        // The wait outlasts the moment a reward falls due, so an action kept from the first video
        // would have run by now.
        w.StepSeconds(8.2f);
        Assert.Empty(rewards.runs);
    }

    [Fact]
    public void The_video_networks_result_reaches_the_callers_actions_on_the_main_thread()
    {
        using var w = new AdsWorld(new() { ["video_rates"] = "unityads|100" });
        w.InitAdsLoaded();
        var finished = new Rewards(w);
        var continued = new Rewards(w);

        // Both the first and the last action are expected to run once when the video plays to its
        // end; the two between are left null.
        UAds.ShowAd(UAds.rewardedVideoPlacement, finished.Run, null, null, continued.Run);
        w.StepSeconds(8.2f);

        finished.AssertRanOnceOnTheMainThread();
        continued.AssertRanOnceOnTheMainThread();

        w.StepSeconds(1.5f);
        var skipped = new Rewards(w);
        // The second video is asked for through AdManager and closed after one second, so its
        // action must stay unrun.
        AdManager.ShowRewardedVideo(skipped.Run);
        Assert.Equal(FullScreenAdKind.RewardedVideo, AdsModule.showing?.kind);
        w.StepSeconds(1f);
        AdsModule.Close();
        w.StepSeconds(0.5f);
        Assert.Empty(skipped.runs);
    }

    [Fact]
    public void A_video_is_played_by_the_other_network_when_the_drawn_one_has_none()
    {
        using var w = new AdsWorld(new() { ["video_rates"] = "admob|100" });
        // With a fill of 0 the display network's requests all fail. This has to be set before the
        // ads are initialised, or the first load would succeed.
        Settings.Set("Ads:AdMob:Fill", "0");
        w.InitAdsLoaded();
        var rewards = new Rewards(w);

        // The adapter has no video, yet the manager still answers yes, because it also asks the
        // other network.
        Assert.False(AdManager.admobPlugin!.hasLoadedRewardVideo);
        Assert.True(AdManager.IsLoadedRewardedVideo());
        AdManager.ShowRewardedVideo(rewards.Run);
        w.StepSeconds(8.2f);

        rewards.AssertRanOnceOnTheMainThread();
    }

    /// <summary>
    /// An empty parameter works as a limit of three: two misses pass quietly, the third sends a
    /// request and the count starts again. A limit of 1 asks at each miss, a limit of 2 at every
    /// second one.
    /// </summary>
    [Theory]
    [InlineData("", new[] { false, false, true, false, false, true })]
    [InlineData("1", new[] { true, true, true })]
    [InlineData("2", new[] { false, true, false, true })]
    public void Every_limit_th_miss_asks_for_a_new_interstitial(string limit, bool[] requests)
    {
        using var w = new AdsWorld(new() { ["ad_load_admob_video_fail_count"] = limit });
        Settings.Set("Ads:AdMob:Fill", "0");
        AdsWorld.InitAds();
        int failures = 0;
        // With no fill a request ends in a failure, so failures serve as the count of requests.
        // The increment is interlocked because the event may be raised off the main thread.
        AdManager.admobPlugin!.interstitialAd!.OnAdFailedToLoad += (_, _) => Interlocked.Increment(ref failures);
        w.StepSeconds(1.5f);
        Assert.Equal(1, failures);

        foreach (bool asks in requests)
        {
            int before = Volatile.Read(ref failures);
            // This question is itself the miss: it finds nothing loaded and moves the count
            // towards the limit.
            Assert.False(AdPlugin.inst.IsLoadedDialog());
            w.StepSeconds(1.5f);
            Assert.Equal(asks ? before + 1 : before, Volatile.Read(ref failures));
        }
    }

    [Fact]
    public void A_loaded_interstitial_announces_itself_a_moment_later_and_close_loads_close_together_give_one_event()
    {
        using var w = new AdsWorld();
        int events = 0;
        G.RegisterEvent(AdPlugin.AD_ShowDialog_LoadSucess, _ => events++);
        AdsWorld.InitAds();
        w.StepSeconds(1.3f);
        // Asked for at 1.3 s with a delay of 1.5 s, this notice is due at 2.8 s. The checks fall
        // at 2.7, 3.0 and 6.0 s and see 0, 1 and 1 events, so the notice from the load itself is
        // merged with it.
        AdManager.SendShowIndexOnceDialogNotification(1.5f);

        w.StepSeconds(1.4f);
        Assert.Equal(0, events);
        w.StepSeconds(0.3f);
        Assert.Equal(1, events);
        w.StepSeconds(3f);
        Assert.Equal(1, events);
    }

    [Fact]
    public void The_facade_lives_under_the_root_and_frees_its_adapter_when_destroyed()
    {
        using var w = new AdsWorld();
        w.InitAdsLoaded();
        // The reference is kept because, after the destruction, inst no longer returns this
        // object.
        AdPlugin plugin = AdPlugin.inst;
        Assert.Equal("GameEngine", plugin.transform.parent!.sceneObject.name);
        Assert.Same(AdManager.admobPlugin, plugin.ad);
        Assert.True(AdManager.admobPlugin!.interstitialAd!.IsLoaded());

        Platform.Scene.SceneObject.Destroy(plugin.sceneObject);
        w.Step();

        Assert.False(AdManager.admobPlugin.interstitialAd.IsLoaded());
        Assert.NotSame(plugin, AdPlugin.inst);
    }

    [Fact]
    public void Each_banner_position_has_its_own_banner_and_every_one_but_the_top_sits_at_the_bottom()
    {
        using var w = new AdsWorld();
        w.InitAdsLoaded();
        AdmobPlugin admob = AdManager.admobPlugin!;

        // The order matters to the checks below: showing a banner hides those shown before it, so
        // only the last one, TopLeft, stays visible.
        admob.ShowBanner(AdAlign.Top);
        admob.ShowBanner(AdAlign.BottomLeft);
        admob.ShowBanner(AdAlign.TopLeft);
        w.StepSeconds(1.5f);

        Assert.Equal(3, admob.bannerViews.Count);
        Assert.Equal(AdPosition.Top, admob.bannerViews[AdAlign.Top].position);
        Assert.Equal(AdPosition.Bottom, admob.bannerViews[AdAlign.BottomLeft].position);
        // TopLeft counts as a bottom position despite its name; Top alone is placed at the top.
        Assert.Equal(AdPosition.Bottom, admob.bannerViews[AdAlign.TopLeft].position);
        Assert.False(admob.bannerViews[AdAlign.Top].isVisible);
        Assert.False(admob.bannerViews[AdAlign.BottomLeft].isVisible);
        Assert.True(admob.bannerViews[AdAlign.TopLeft].isVisible);
        Assert.True(admob.bannerViews[AdAlign.TopLeft].isLoaded);

        admob.Dispose();
        Assert.Empty(admob.bannerViews);
    }

    [Fact]
    public void An_empty_game_id_is_logged_as_an_error_whatever_the_debug_switch()
    {
        using var w = new AdsWorld();
        // Only the last argument, the video network's game id, is empty; the other network still
        // gets its ids.
        AdManager.Init("app~1", "unit/banner", "unit/full", "unit/video", "1000001", "");

        Assert.Contains(w.log, l => l.StartsWith("E:", StringComparison.Ordinal) && l.Contains("Android game id is empty", StringComparison.Ordinal));
        w.StepSeconds(2f);
        Assert.False(UAds.IsLoadedRewardedVideo());
    }
}
