/*
 * Drives full-screen ads frame by frame and checks what the game may hear meanwhile, when an ad
 * can close, which events it raises and what its card shows. Each test builds its own AdWorld,
 * loads an ad, shows it, then steps time or taps before reading AdsModule and the world's log. The
 * seconds used here are chosen around the values AdWorld sets: an interstitial of 5 s, closable
 * after 3 s, and a rewarded video of 8 s. Changing those values means changing the steps here.
 */
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Ads;

/// <summary>The full-screen ad over the game: who hears the pointer, when it can be closed, what it reports.</summary>
public sealed class FullScreenAdTests
{
    /// <summary>
    /// Stands in for the game: a component that reads Input in its Update and counts what gets
    /// through. The counters rise per frame, so an action held for several frames is counted in
    /// each of them.
    /// </summary>
    private sealed class TapProbe : Behaviour
    {
        public int downs;
        public int overUi;
        public int actions;

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) downs++;
            for (var a = (InputAction)0; a < InputAction.Count; a++)
            {
                if (Input.GetActionDown(a) || Input.GetAction(a)) actions++;
            }
            if (Input.pointerOverUI) overUi++;
        }
    }

    /// <summary>
    /// Steps 1.5 s, or 90 frames, which is past the longest load of 1.25 s. It relies on AdWorld's
    /// fill of 1; the assertion stops a test whose ad did not load.
    /// </summary>
    private static InterstitialAd LoadedInterstitial(AdWorld w, AdRequest? request = null)
    {
        InterstitialAd ad = w.LoadingInterstitial(request);
        w.StepSeconds(1.5f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void While_an_ad_is_on_screen_the_game_hears_no_tap_and_afterwards_it_does()
    {
        using var w = new AdWorld();
        TapProbe probe = new SceneObject("probe").AddComponent<TapProbe>();
        InterstitialAd ad = LoadedInterstitial(w);

        ad.Show();
        w.Tap(270f, 900f);
        Assert.True(AdsModule.isShowing);
        Assert.Equal(0, probe.downs);
        // Shows that the probe was updated during the ad, so its zero taps mean shielding and not
        // a probe that never ran.
        Assert.True(probe.overUi > 0);

        w.StepSeconds(5f);
        Assert.False(AdsModule.isShowing);
        w.Tap(270f, 900f);
        // Exactly one: the tap made during the ad is not delivered late.
        Assert.Equal(1, probe.downs);
    }

    [Fact]
    public void While_an_ad_is_on_screen_no_action_reaches_the_game_and_back_closes_it_only_once_closable()
    {
        using var w = new AdWorld();
        TapProbe probe = new SceneObject("probe").AddComponent<TapProbe>();
        InterstitialAd ad = LoadedInterstitial(w);
        ad.Show();

        // Back is among these actions and comes before the 3 s have passed, so the ad must survive
        // it.
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            w.input.TapAction(a);
            w.Frame();
        }
        // Held from here to the end of the test and not released, which the last assertion relies
        // on.
        w.input.SetAction(InputAction.SteerLeft, true);
        w.Frame();
        Assert.True(AdsModule.isShowing);
        Assert.Equal(0, probe.actions);

        // Past the interstitial's wait, back closes it, and the press that closed it is not the game's either.
        w.StepSeconds(3f);
        w.input.TapAction(InputAction.Back);
        w.Frame();
        Assert.False(AdsModule.isShowing);
        Assert.Equal(0, probe.actions);
        Assert.Equal(["loaded", "opening", "closed"], w.log);

        // Once it has gone the game hears again; the held steer is not a new press.
        w.Frame();
        // The count rises through GetAction, which reports the steer still being held.
        Assert.True(probe.actions > 0);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_wait_and_else_by_itself_at_its_end()
    {
        using var w = new AdWorld();
        InterstitialAd ad = LoadedInterstitial(w);
        ad.Show();
        // Showing uses up the load, so the next ad needs a new one.
        Assert.False(ad.IsLoaded());

        w.StepSeconds(1f);
        w.TapClose();
        Assert.True(AdsModule.isShowing);

        // With the first 60 frames and the 2 of the refused tap, these 132 make 194 frames, about
        // 3.23 s: past the wait of 3 s and well short of the end at 5 s.
        w.StepSeconds(2.2f);
        w.TapClose();
        Assert.False(AdsModule.isShowing);
        Assert.Equal(["loaded", "opening", "closed"], w.log);

        InterstitialAd second = LoadedInterstitial(w);
        second.Show();
        // The two steps bracket the end: 294 frames are 4.9 s, and 12 more make 5.1 s.
        w.StepSeconds(4.9f);
        Assert.True(AdsModule.isShowing);
        w.StepSeconds(0.2f);
        Assert.False(AdsModule.isShowing);
    }

    [Fact]
    public void A_second_ad_asked_while_one_is_on_screen_is_not_shown_and_stays_loaded()
    {
        using var w = new AdWorld();
        InterstitialAd first = LoadedInterstitial(w);
        InterstitialAd second = LoadedInterstitial(w);

        first.Show();
        // Kept before the second Show, so the check below compares the ad object itself and not
        // just that some ad is showing.
        FullScreenAd? onScreen = AdsModule.showing;
        second.Show();

        Assert.NotNull(onScreen);
        Assert.Same(onScreen, AdsModule.showing);
        Assert.True(second.IsLoaded());
        Assert.False(first.IsLoaded());
    }

    /// <summary>
    /// The first row watches 8.2 s of an 8 s video, which then ends by itself with the reward
    /// before the close. The second closes after 2 s and gets no reward event.
    /// </summary>
    [Theory]
    [InlineData(8.2f, false, "opening,started,rewarded coins 1,closed")]
    [InlineData(2f, true, "opening,started,closed")]
    public void A_rewarded_video_rewards_only_when_watched_to_its_end(float watch, bool closeEarly, string expected)
    {
        using var w = new AdWorld();
        MobileAds.Initialize("app~1");
        RewardBasedVideoAd video = RewardBasedVideoAd.Instance;
        video.OnAdOpening += (_, _) => w.Note("opening");
        video.OnAdStarted += (_, _) => w.Note("started");
        video.OnAdRewarded += (_, r) => w.Note("rewarded " + r.type + " " + r.amount);
        video.OnAdClosed += (_, _) => w.Note("closed");
        video.LoadAd(AdWorld.PlainRequest(), "unit/video");
        w.StepSeconds(1.5f);
        Assert.True(video.IsLoaded());

        video.Show();
        // A rewarded video can be closed at once; closing it early forfeits the reward.
        Assert.True(AdsModule.showing!.isClosable);
        w.StepSeconds(watch);
        if (closeEarly) w.TapClose();

        Assert.False(AdsModule.isShowing);
        Assert.Equal(expected, string.Join(",", w.log));
        // Covers the events raised by Show and by the close tap as well, although both are called
        // on the main thread.
        Assert.All(w.threads, t => Assert.NotEqual(w.mainThread, t));
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void A_tap_on_the_ad_reports_a_click_through_once()
    {
        using var w = new AdWorld();
        InterstitialAd ad = LoadedInterstitial(w);
        ad.Show();

        w.Tap(270f, 400f);
        // The second tap must add no second "leaving", and neither tap, away from the close
        // button, ends the ad.
        w.Tap(270f, 420f);

        Assert.True(AdsModule.isShowing);
        Assert.Equal(["loaded", "opening", "leaving"], w.log);
    }

    [Fact]
    public void The_card_shows_the_kind_the_time_left_and_a_test_label_only_for_test_requests()
    {
        using var w = new AdWorld();
        InterstitialAd test = LoadedInterstitial(w, AdWorld.TestRequest());
        // The texts are those of the last frame only, so a frame is run to show that a loaded but
        // unshown ad draws none.
        w.Frame();
        Assert.Empty(w.texts);

        test.Show();
        w.Frame();
        Assert.Contains("Advertisement", w.texts);
        Assert.Contains("Interstitial", w.texts);
        Assert.Contains("Test ad", w.texts);
        // After one frame about 4.98 s are left and the card says 5; two seconds later about 2.98
        // s are left and it says 3. The count is not cut down to the second below.
        Assert.Contains("5", w.texts);

        w.StepSeconds(2f);
        Assert.Contains("3", w.texts);
        Assert.DoesNotContain("Close", w.texts);
        w.StepSeconds(1.5f);
        Assert.Contains("Close", w.texts);

        // Brings the total to about 5.5 s, so the test ad has ended by itself before the plain one
        // is shown.
        w.StepSeconds(2f);
        InterstitialAd plain = LoadedInterstitial(w, AdWorld.PlainRequest());
        plain.Show();
        w.Frame();
        Assert.DoesNotContain("Test ad", w.texts);
    }
}
