/*
 * Drives simulated ad loads frame by frame and checks when they finish, what they report and on
 * which thread. Every test works in a fresh AdWorld, whose constructor puts the shared
 * AdSimulation knobs back to known values, so a test changes a knob only after building its world.
 * Time passes only through Frame and StepSeconds, at 60 frames a second: a load of 0.75 to 1.25 s
 * spans 45 to 75 frames. Handlers write to the world's locked log, which the test then compares
 * with the expected events.
 */
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Ads;

/// <summary>Loading, fill and event delivery of the simulated display network.</summary>
public sealed class SimulatedNetworkTests
{
    [Fact]
    public void A_load_takes_engine_time_and_its_report_arrives_off_the_main_thread_within_the_frame_it_finished()
    {
        using var w = new AdWorld();
        InterstitialAd ad = w.LoadingInterstitial();

        // 0.7 s is 42 frames, just short of the 45 that the quickest load needs.
        w.StepSeconds(0.7f);
        Assert.False(ad.IsLoaded());
        Assert.Empty(w.log);

        // Stepping singly stops at the very frame the load finished. The 60 frame cap, 102 with
        // the 42 before, lies past the slowest load and keeps a failure from looping forever.
        int frames = 0;
        while (!ad.IsLoaded() && frames++ < 60) w.Frame();
        Assert.True(ad.IsLoaded());
        // The frame that finished the load also waited for its report: no sleeping, it is already there.
        Assert.Equal(["loaded"], w.log);
        // Note adds to both lists under one lock, so the first thread belongs to the first event.
        Assert.NotEqual(w.mainThread, w.threads[0]);
    }

    [Fact]
    public void A_report_held_up_past_the_short_wait_still_lands_in_the_frame_its_load_finished()
    {
        // A loaded machine can keep the network's thread off the processor for longer than the frame's first
        // wait; the sleep stands in for that. The frame must still wait for the report, or a seeded run would
        // see it a frame later only on a busy machine.
        using var w = new AdWorld();
        InterstitialAd ad = w.LoadingInterstitial();
        // Subscribed after the load was asked for, which is in time because no load ends before
        // frame 45. It runs after the helper's own handler, hence "loaded" before "late".
        ad.OnAdLoaded += (_, _) =>
        {
            Thread.Sleep(SimulatedNetwork.SlowHandlerMilliseconds + 250);
            w.Note("late@" + Time.frameCount);
        };

        int frames = 0;
        while (!ad.IsLoaded() && frames++ < 90) w.Frame();

        Assert.True(ad.IsLoaded());
        // No frame runs after the loop, so the count read here is still that of the frame in which
        // the load finished.
        Assert.Equal(["loaded", "late@" + Time.frameCount], w.log);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void The_fill_decides_whether_a_load_finds_an_ad(float fill, bool found)
    {
        using var w = new AdWorld();
        AdSimulation.fill = fill;
        InterstitialAd ad = w.LoadingInterstitial();

        w.StepSeconds(1.5f);

        Assert.Equal(found, ad.IsLoaded());
        Assert.Equal([found ? "loaded" : "failed No fill"], w.log);
    }

    [Fact]
    public void A_partial_fill_finds_ads_for_about_that_share_of_the_requests()
    {
        using var w = new AdWorld();
        AdSimulation.fill = 0.3f;
        MobileAds.Initialize("app~1");
        var ads = new List<InterstitialAd>();
        for (int i = 0; i < 400; i++)
        {
            var ad = new InterstitialAd("unit/full");
            ad.LoadAd(AdWorld.PlainRequest());
            ads.Add(ad);
        }

        w.StepSeconds(1.5f);

        int loaded = ads.Count(a => a.IsLoaded());
        // The expected count is 400 × 0.3 = 120. The margin of 30 either way is over three
        // standard deviations (about 9 each).
        Assert.InRange(loaded, 90, 150);
    }

    [Fact]
    public void A_network_of_its_own_fill_setting_ignores_the_shared_one()
    {
        using var w = new AdWorld();
        Settings.Set("Ads:UnityAds:Fill", "0");
        InterstitialAd ad = w.LoadingInterstitial();
        VideoAds.Initialize("1234567", false);

        w.StepSeconds(2f);

        // The shared fill is still 1, so this ad loads and shows that only the video network took
        // the 0.
        Assert.True(ad.IsLoaded());
        Assert.False(VideoAds.IsReady(VideoAds.videoPlacement));
        Assert.False(VideoAds.IsReady(VideoAds.rewardedVideoPlacement));
    }

    [Theory]
    [InlineData(false, "unit/full", "failed The network has not been started")]
    [InlineData(true, "", "failed The ad unit id is empty")]
    public void A_load_the_network_cannot_serve_fails_at_once(bool started, string unit, string expected)
    {
        using var w = new AdWorld();
        if (started) MobileAds.Initialize("app~1");
        var ad = new InterstitialAd(unit);
        // The handler goes on before LoadAd, since this failure does not wait out a load time.
        ad.OnAdFailedToLoad += (_, e) => w.Note("failed " + e.message);

        ad.LoadAd(AdWorld.PlainRequest());
        w.Frame();

        Assert.Equal([expected], w.log);
        w.StepSeconds(2f);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_destroyed_ad_never_reports_its_pending_load()
    {
        using var w = new AdWorld();
        InterstitialAd ad = w.LoadingInterstitial();
        // 30 frames in, the load is surely still pending; the 2 s after Destroy run past its
        // latest possible end.
        w.StepSeconds(0.5f);

        ad.Destroy();
        w.StepSeconds(2f);

        Assert.Empty(w.log);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_reload_asked_from_the_networks_own_thread_is_served()
    {
        using var w = new AdWorld();
        InterstitialAd ad = w.LoadingInterstitial();
        // As the adapter does: a closed handler, on the network's thread, asks for the next ad.
        ad.OnAdClosed += (_, _) => ad.LoadAd(AdWorld.PlainRequest());
        w.StepSeconds(1.5f);
        ad.Show();

        // The ad closes after 5 s and the reload needs at least 0.75 s more, so at 5.2 s nothing
        // is showing and nothing is loaded yet.
        w.StepSeconds(5.2f);
        Assert.False(AdsModule.isShowing);
        Assert.False(ad.IsLoaded());
        w.StepSeconds(1.5f);

        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded", "opening", "closed", "loaded"], w.log);
    }

    [Fact]
    public void Without_a_seed_of_their_own_the_networks_follow_the_games_seed_and_leave_its_draws_alone()
    {
        static (string outcomes, uint next) Run(int seed)
        {
            using var w = new AdWorld(ownSeed: false);
            Rng.Seed(seed);
            AdSimulation.fill = 0.5f;
            MobileAds.Initialize("app~1");
            var ads = new List<InterstitialAd>();
            for (int i = 0; i < 24; i++)
            {
                var ad = new InterstitialAd("unit/full");
                // A for loop has one variable for all its passes; without this copy, handlers
                // running later would all see 24.
                int n = i;
                ad.OnAdLoaded += (_, _) => w.Note(n + "+@" + Time.frameCount);
                ad.OnAdFailedToLoad += (_, _) => w.Note(n + "-@" + Time.frameCount);
                ad.LoadAd(AdWorld.PlainRequest());
                ads.Add(ad);
            }
            w.StepSeconds(1.5f);
            List<string> log = w.log;
            // Sorting the copy leaves the order of arrival out of the comparison; the frame number
            // in each entry still pins the timing.
            log.Sort(StringComparer.Ordinal);
            return (string.Join(" ", log), Rng.NextUInt());
        }

        (string outcomes, uint next) first = Run(77), again = Run(77), other = Run(78);

        Assert.Equal(first, again);
        Assert.NotEqual(first.outcomes, other.outcomes);
        using var plain = new Engine();
        using EngineScope plainScope = plain.Enter();
        // The first draw of a fresh engine with seed 77 must equal the draw taken after 24 loads,
        // so the loads took none from the game's sequence.
        Rng.Seed(77);
        Assert.Equal(Rng.NextUInt(), first.next);
    }
}
