/*
 * Runs the simulated video network inside an AdWorld, whose StepSeconds carries the clock through
 * loading, playback and retries. A test makes its world first, calls Initialize, steps past the
 * loading time, then reads IsReady or shows a placement. Results come back through the callback
 * that Noting builds, which writes them to w.log, while AdsModule tells whether an ad is on
 * screen.
 */
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Ads;

/// <summary>The simulated video network: placements that keep themselves loaded, and show results.</summary>
public sealed class VideoAdsTests
{
    private static ShowOptions Noting(AdWorld w) => new() { resultCallback = r => w.Note(r.ToString()) };

    [Fact]
    public void Started_with_a_game_id_both_placements_load_and_the_empty_name_means_the_plain_video()
    {
        using var w = new AdWorld();
        VideoAds.Initialize("1234567", true);
        Assert.False(VideoAds.IsReady(VideoAds.videoPlacement));

        // Nothing is ready straight after Initialize, because a load takes time; 1.5 seconds is
        // enough for both placements.
        w.StepSeconds(1.5f);

        Assert.True(VideoAds.IsReady(VideoAds.videoPlacement));
        Assert.True(VideoAds.IsReady(VideoAds.rewardedVideoPlacement));
        Assert.True(VideoAds.IsReady(""));
        Assert.True(VideoAds.IsReady(null));
        Assert.False(VideoAds.IsReady("interstitial"));

        VideoAds.Show("", Noting(w));
        Assert.Equal(FullScreenAdKind.Video, AdsModule.showing!.kind);
        // The true given to Initialize comes back here as testAd. Showing then uses up only the
        // placement shown, so the rewarded one stays ready.
        Assert.True(AdsModule.showing.testAd);
        Assert.False(VideoAds.IsReady(VideoAds.videoPlacement));
        Assert.True(VideoAds.IsReady(VideoAds.rewardedVideoPlacement));
    }

    [Theory]
    [InlineData(8.2f, false, "Finished")]
    [InlineData(1f, true, "Skipped")]
    public void A_rewarded_video_finishes_only_when_watched_to_its_end_and_then_loads_again(float watch, bool closeEarly, string expected)
    {
        using var w = new AdWorld();
        VideoAds.Initialize("1234567", false);
        w.StepSeconds(1.5f);

        VideoAds.Show(VideoAds.rewardedVideoPlacement, Noting(w));
        // After 8.2 seconds the video has ended and closed by itself; after 1 second it is still
        // running, so the tap on close ends it as Skipped.
        w.StepSeconds(watch);
        if (closeEarly) w.TapClose();

        Assert.False(AdsModule.isShowing);
        Assert.Equal([expected], w.log);
        // The result arrives on a thread other than the main one, so a callback must not assume it
        // may touch main-thread state.
        Assert.NotEqual(w.mainThread, w.threads[0]);
        Assert.False(VideoAds.IsReady(VideoAds.rewardedVideoPlacement));
        w.StepSeconds(1.5f);
        Assert.True(VideoAds.IsReady(VideoAds.rewardedVideoPlacement));
    }

    [Theory]
    [InlineData("1234567", "nope")]
    [InlineData("abc", "rewardedVideo")]
    [InlineData("", "video")]
    public void A_placement_that_cannot_show_reports_failed(string gameId, string placement)
    {
        using var w = new AdWorld();
        VideoAds.Initialize(gameId, false);
        w.StepSeconds(1.5f);

        VideoAds.Show(placement, Noting(w));
        w.Frame();

        Assert.False(AdsModule.isShowing);
        Assert.Equal(["Failed"], w.log);
    }

    [Fact]
    public void A_placement_that_found_no_video_asks_again_later()
    {
        using var w = new AdWorld();
        AdSimulation.fill = 0f;
        VideoAds.Initialize("1234567", false);
        w.StepSeconds(5f);
        Assert.False(VideoAds.IsReady(VideoAds.videoPlacement));

        AdSimulation.fill = 1f;
        // This brings the clock to retrySeconds - 1 after Initialize, too early for a second
        // request even if the first had failed at once. The 3 seconds after it reach retrySeconds
        // + 2, which leaves room for both loading times.
        w.StepSeconds(VideoAds.retrySeconds - 6f);
        Assert.False(VideoAds.IsReady(VideoAds.videoPlacement));
        w.StepSeconds(3f);
        Assert.True(VideoAds.IsReady(VideoAds.videoPlacement));
    }
}
