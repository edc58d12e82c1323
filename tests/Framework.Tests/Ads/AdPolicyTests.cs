/*
 * Checks AdManager's decisions about full-screen ads against simulated networks: whether a
 * placement's draw hits, whether the minimum interval has passed, and which network supplies the
 * ad. Each test builds its own AdsWorld, which seeds the generator, installs a manual clock and
 * sets the parameters that the static ad classes read. InitAdsLoaded then starts the networks and
 * steps until their first loads finish; tests that look only at draws or weights skip it.
 * StepSeconds runs frames, which load and play ads, while clock.Advance moves the time that the
 * pacing is measured by.
 */
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Tests.Support;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>The ad policy: the draws, the minimum interval and the weighted choice of network.</summary>
public sealed class AdPolicyTests
{
    /// <summary>
    /// Its value reads as flag|chance,total: 1|30,100 hits about 30 times in 100, while 0|100,100
    /// is a miss.
    /// </summary>
    private const string Key = "ad_rand_gameover";

    [Fact]
    public void A_hit_inside_the_interval_runs_the_fallback_yet_returns_true_and_one_after_it_shows_again()
    {
        using var w = new AdsWorld(new() { [Key] = "1|100,100", ["ad_interval"] = "20" });
        w.InitAdsLoaded();
        int fallbacks = 0;

        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.Equal(FullScreenAdKind.Interstitial, AdsModule.showing?.kind);
        Assert.Equal(0, fallbacks);
        // The interstitial lasts 5 seconds, so 5.2 ends it, and the next 1.5 cover the slowest
        // load of 1.25. Without both waits the later calls could find an ad still up or none
        // ready.
        w.StepSeconds(5.2f);
        w.StepSeconds(1.5f);

        w.clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.Equal(1, fallbacks);
        Assert.False(AdsModule.isShowing);

        // Only 16 seconds separate this call from the blocked one, less than the interval of 20.
        // The ad shows because a blocked hit does not restart the interval, which still runs from
        // the first show: 5 + 16 = 21.
        w.clock.Advance(TimeSpan.FromSeconds(16));
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.Equal(1, fallbacks);
        Assert.True(AdsModule.isShowing);
        Assert.Equal(w.clock.UtcNow.ToLocalTime().AddSeconds(20), AdManager.nextDialogTime);
    }

    /// <summary>
    /// Each direction catches a different mistake: with pacing tied to the wall clock, an hour back
    /// would block ads for over an hour, and an hour forward would let the next one through at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_pacing_follows_time_passing_not_a_wall_clock_that_jumps_an_hour(int hours)
    {
        using var w = new AdsWorld(new() { [Key] = "1|100,100", ["ad_interval"] = "20" });
        w.InitAdsLoaded();
        int fallbacks = 0;
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        w.StepSeconds(5.2f);
        w.StepSeconds(1.5f);
        Assert.False(AdsModule.isShowing);

        // The wall clock jumps (set by hand, a zone change) with no time passing: still inside the interval.
        w.clock.UtcNow += TimeSpan.FromHours(hours);
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.Equal(1, fallbacks);
        Assert.False(AdsModule.isShowing);

        // Twenty seconds pass: the next one shows, whichever way the wall clock went.
        w.clock.Advance(TimeSpan.FromSeconds(21));
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.Equal(1, fallbacks);
        Assert.True(AdsModule.isShowing);
    }

    /// <summary>
    /// The cases are a chance of zero, a flag of 0, a flag that is not the digit 1, a bar in place
    /// of the comma, and an empty text. The interval stays at the default of 20, so a null
    /// nextDialogTime means that the miss recorded nothing, not that pacing was off.
    /// </summary>
    [Theory]
    [InlineData("1|0,100")]
    [InlineData("0|100,100")]
    [InlineData("true|100,100")]
    [InlineData("1|100|100")]
    [InlineData("")]
    public void A_draw_that_misses_runs_the_fallback_returns_false_and_leaves_the_pacing_alone(string draw)
    {
        using var w = new AdsWorld(new() { [Key] = draw });
        w.InitAdsLoaded();
        int fallbacks = 0;

        Assert.False(AdManager.ShowDialog(Key, () => fallbacks++));

        Assert.Equal(1, fallbacks);
        Assert.Null(AdManager.nextDialogTime);
        Assert.False(AdsModule.isShowing);
    }

    [Fact]
    public void With_no_interval_every_hit_shows_and_no_pacing_is_recorded()
    {
        using var w = new AdsWorld(new() { [Key] = "1|100,100", ["ad_interval"] = "0" });
        w.InitAdsLoaded();
        int fallbacks = 0;

        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        w.StepSeconds(5.2f);
        w.StepSeconds(1.5f);
        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));

        Assert.True(AdsModule.isShowing);
        Assert.Equal(0, fallbacks);
        Assert.Null(AdManager.nextDialogTime);
    }

    [Fact]
    public void An_interval_that_does_not_parse_counts_as_thirty_seconds()
    {
        using var w = new AdsWorld(new() { [Key] = "1|100,100", ["ad_interval"] = "soon" });
        w.InitAdsLoaded();

        Assert.True(AdManager.ShowDialog(Key, null));

        // The expected 30 differs from the world's default of 20, which tells a failed parse from
        // an override that never arrived.
        Assert.Equal(w.clock.UtcNow.ToLocalTime().AddSeconds(30), AdManager.nextDialogTime);
    }

    [Fact]
    public void The_draw_hits_about_as_often_as_its_chance_says()
    {
        using var w = new AdsWorld(new() { [Key] = "1|30,100", ["ad_interval"] = "0" });
        int hits = 0;
        // No network is started, so this counts draws, not ads. About 600 hits are expected with a
        // standard deviation near 20; the range allows 80 either way.
        for (int i = 0; i < 2000; i++)
        {
            if (AdManager.ShowDialog(Key, null)) hits++;
        }
        Assert.InRange(hits, 520, 680);
    }

    /// <summary>
    /// A missing or non-numeric weight becomes 0, a third field is ignored and an entry without a
    /// name is dropped. If nothing remains, one admob entry of weight 0 stands in.
    /// </summary>
    [Theory]
    [InlineData("admob|70,unityads|30", "admob:70 unityads:30")]
    [InlineData("unityads|5,admob|x", "unityads:5 admob:0")]
    [InlineData("admob,unityads|30", "admob:0 unityads:30")]
    [InlineData(",admob|10,,unityads|20,", "admob:10 unityads:20")]
    [InlineData("admob|7|9", "admob:7")]
    [InlineData("|40,unityads|1", "unityads:1")]
    [InlineData("", "admob:0")]
    [InlineData(",,", "admob:0")]
    public void Weights_are_read_leniently_and_always_name_a_network(string text, string expected)
    {
        AdManager.ParseRates(text, out AdRate[] rates, out int[] weights);

        Assert.Equal(expected, string.Join(" ", rates.Select(r => r.name + ":" + r.weight)));
        Assert.Equal(rates.Select(r => r.weight), weights);
    }

    /// <summary>
    /// The shares fit a draw from 0 to the total inclusive, in which the first entry owns one extra
    /// value: with 70 and 30 admob takes 0 to 70, or 71 of 101. With all weights at 0 the first
    /// entry therefore wins each time.
    /// </summary>
    [Theory]
    [InlineData("admob|70,unityads|30", 71f / 101f)]
    [InlineData("admob|0,unityads|0", 1f)]
    [InlineData("unityads|0,admob|0", 0f)]
    [InlineData("unityads|1,admob|99", 99f / 101f)]
    public void The_network_is_drawn_by_weight(string rates, float admobShare)
    {
        using var w = new AdsWorld(new() { ["ad_rates"] = rates });
        int admob = 0;
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            if (AdManager.GetRandAdRate().name == "admob") admob++;
        }
        Assert.InRange(admob / (float)draws, admobShare - 0.03f, admobShare + 0.03f);
    }

    [Fact]
    public void The_weights_are_read_at_the_first_request_and_kept_for_the_process()
    {
        using var w = new AdsWorld(new() { ["ad_rates"] = "unityads|100", ["video_rates"] = "unityads|100" });
        Assert.Equal("unityads", AdManager.GetRandAdRate().name);
        Assert.Equal("unityads", AdManager.GetRandVideoAdRate().name);

        // Changing the parameters after both lists were used must have no effect. Other tests here
        // use other rates, so the kept weights have to start afresh with each AdsWorld.
        AdsWorld.SetParams(new() { ["ad_rates"] = "admob|100", ["video_rates"] = "admob|100" });

        Assert.Equal("unityads", AdManager.GetRandAdRate().name);
        Assert.Equal("unityads", AdManager.GetRandVideoAdRate().name);
    }

    /// <summary>
    /// Only a drawn unityads with its switch on gives a Video; with the switch off, or with an
    /// unknown network name, the Interstitial is shown.
    /// </summary>
    [Theory]
    [InlineData("admob|100", "0", "1", "Interstitial")]
    [InlineData("unityads|100", "0", "1", "Video")]
    [InlineData("unityads|100", "0", "0", "Interstitial")]
    [InlineData("someone|100", "0", "1", "Interstitial")]
    public void An_interstitial_comes_from_the_drawn_network_when_the_switches_allow(string rates, string admobVideo, string unityVideo, string kind)
    {
        using var w = new AdsWorld(new()
        {
            ["ad_rates"] = rates,
            ["ad_enable_admob_video_dialog"] = admobVideo,
            ["ad_enable_unity_video_dialog"] = unityVideo,
        });
        w.InitAdsLoaded();

        AdManager.ShowDialog();

        Assert.Equal(kind, AdsModule.showing?.kind.ToString());
    }

    [Fact]
    public void With_no_fill_on_either_network_the_cross_promotion_stands_in_and_the_fallback_is_not_called()
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", AdsWorld.Png());
        using var w = new AdsWorld(new() { [Key] = "1|100,100", ["ad_enable_unity_video_dialog"] = "1" });
        // Has to come after the AdsWorld constructor, which sets fill to 1, and before
        // InitAdsLoaded, whose first loads must already fail.
        AdSimulation.fill = 0f;
        w.InitAdsLoaded();
        AdOwnerApp.ReadAdConfig("1500000002,com.tallytrail.orbithop," + server.Url("/files/orbithop.png"), "");
        // The menu's show builds the dialog and fetches the picture; the player closes it.
        AdOwnerApp.ShowRandAppDialog("");
        // The picture arrives over a real socket on other threads, so a fixed number of frames
        // would not be enough; StepUntil also lets wall time pass.
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        AdOwnerApp.dialog!.GetChild("noBtn")!.asButton!.FireClick();
        w.StepSeconds(0.6f);
        Assert.False(AdOwnerApp.isDialogVisible);
        int fallbacks = 0;

        Assert.True(AdManager.ShowDialog(Key, () => fallbacks++));
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));

        Assert.Equal(0, fallbacks);
        Assert.False(AdsModule.isShowing);
        Assert.Equal("com.tallytrail.orbithop", AdOwnerApp.nowOwnerApp.packName);
    }
}
