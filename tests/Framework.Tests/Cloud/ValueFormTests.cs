/*
 * Pins down the arithmetic behind random choices: how Param reads a draw from text, how RateUtils
 * maps a draw onto weights, and when a probability is certain or impossible. Boundaries are
 * checked with explicit draws or repeated calls, and the spread of real draws by counting hits.
 * The constructor seeds Rng for each test case, because xunit builds a new instance for each.
 */
using TallyTrail.Framework.Cloud;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>The draw form "E|P,T", the weighted choice and the probability test.</summary>
public sealed class ValueFormTests : IDisposable
{
    private readonly EnteredEngine _engine;

    public ValueFormTests()
    {
        _engine = new EnteredEngine();
        Rng.Seed(20240601);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The outputs start at 0 and 100, and a part that is no number leaves its own at that:
    /// "1|abc,10" gives 0 in 10 and "1|5,abc" gives 5 in 100. A total of zero or less fails but
    /// still reports the numbers read, whereas a wrong switch or bar count fails with the starting
    /// values.
    /// </summary>
    [Theory]
    [InlineData("1|50,100", true, 50, 100)]
    [InlineData("1|100,100", true, 100, 100)]
    [InlineData("1|0,100", true, 0, 100)]
    [InlineData("1|abc,10", true, 0, 10)]
    [InlineData("1|5,abc", true, 5, 100)]
    [InlineData("1|5", true, 5, 100)]
    [InlineData("1| 7 ,20", true, 7, 20)]
    [InlineData("1|5,0", false, 5, 0)]
    [InlineData("1|5,-3", false, 5, -3)]
    [InlineData("0|50,100", false, 0, 100)]
    [InlineData("true|50,100", false, 0, 100)]
    [InlineData("1|50|100", false, 0, 100)]
    [InlineData("1", false, 0, 100)]
    [InlineData("", false, 0, 100)]
    [InlineData(null, false, 0, 100)]
    public void A_draw_is_read_only_from_a_switch_1_a_bar_and_its_chances(string? value, bool enabled, int p, int t)
    {
        Assert.Equal(enabled, Param.TryReadDraw(value, out int gotP, out int gotT));
        Assert.Equal(p, gotP);
        Assert.Equal(t, gotT);
    }

    /// <summary>
    /// "1|150,100" counts as certain when set as a default, although the same value is refused when
    /// it comes from a server.
    /// </summary>
    [Theory]
    [InlineData("1|100,100", 200)]
    [InlineData("1|150,100", 200)]
    [InlineData("1|0,100", 0)]
    [InlineData("0|100,100", 0)]
    [InlineData("true|100,100", 0)]
    [InlineData("1|100|100", 0)]
    [InlineData("1|5,0", 0)]
    public void Certain_and_impossible_draws_hold_every_time(string value, int expectedHits)
    {
        Param.SetDefaultParams(new Dictionary<string, string> { ["d"] = value });
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            if (Param.inst.RandAdParams("d")) hits++;
        }
        Assert.Equal(expectedHits, hits);
    }

    [Fact]
    public void An_even_draw_hits_about_half_the_time_and_a_missing_or_empty_key_never()
    {
        Param.SetDefaultParams(new Dictionary<string, string> { ["d"] = "1|50,100", ["q"] = "1|1,4" });
        int half = 0;
        int quarter = 0;
        for (int i = 0; i < 4000; i++)
        {
            if (Param.inst.RandAdParams("d")) half++;
            if (Param.inst.RandAdParams("q")) quarter++;
        }
        // Out of 4000 draws 2000 and 1000 hits are expected; both margins exceed five standard
        // deviations.
        Assert.InRange(half, 1800, 2200);
        Assert.InRange(quarter, 850, 1150);
        Assert.False(Param.inst.RandAdParams(""));
        Assert.False(Param.inst.RandAdParams(null));
        Assert.False(Param.inst.RandAdParams("missing"));
    }

    /// <summary>
    /// Draws run from 0 to the total inclusive, 101 values here. Those below 70 give a, 70 to 99
    /// give b, and 100 lies past both weights and falls back to the first entry.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(69, "a")]
    [InlineData(70, "b")]
    [InlineData(99, "b")]
    [InlineData(100, "a")]
    public void Weights_70_and_30_split_the_draws_0_to_100(long draw, string expected)
    {
        Assert.Equal(expected, RateUtils.PickByDraw([70, 30], ["a", "b"], 2, draw));
    }

    /// <summary>
    /// A negative weight counts as zero and does not reduce the total: for -40 and 10, draws 0 to 9
    /// give b and only 10 reaches the fallback.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0, "a")]
    [InlineData(new[] { 0, 5, 0 }, 0, "b")]
    [InlineData(new[] { 0, 5, 0 }, 5, "a")]
    [InlineData(new[] { -40, 10 }, 0, "b")]
    [InlineData(new[] { -40, 10 }, 9, "b")]
    [InlineData(new[] { -40, 10 }, 10, "a")]
    public void Zero_and_negative_weights_are_never_picked_but_the_last_draw_falls_to_the_first(int[] weights, long draw, string expected)
    {
        string[] items = ["a", "b", "c"];
        Assert.Equal(expected, RateUtils.PickByDraw(weights, items, Math.Min(weights.Length, items.Length), draw));
    }

    [Fact]
    public void The_weighted_choice_follows_its_weights_and_its_first_entry_takes_the_top_draw()
    {
        var counts = new Dictionary<string, int> { ["admob"] = 0, ["unityads"] = 0 };
        // 10100 is 100 times the 101 possible draws, so about 7100 and 3000 are expected.
        for (int i = 0; i < 10100; i++) counts[RateUtils.RateRandom([70, 30], ["admob", "unityads"])]++;
        // First: (70 + 1) / 101 of the draws; second: 30 / 101.
        Assert.InRange(counts["admob"], 6800, 7400);
        Assert.InRange(counts["unityads"], 2700, 3300);

        // With a total of 0 the only draw is 0, which is also the top one, so the first entry is
        // certain.
        for (int i = 0; i < 50; i++) Assert.Equal("x", RateUtils.RateRandom([0, 0], ["x", "y"]));
        // Weights whose total passes the int range still never pick a weight of 0.
        var seen = new HashSet<int>();
        // The weights add up to 4294967294, which would wrap to -2 in an int, so the sum has to be
        // kept in a wider type.
        for (int i = 0; i < 200; i++) seen.Add(RateUtils.RateRandom([int.MaxValue, int.MaxValue, 0], [1, 2, 7]));
        Assert.Equal([1, 2], seen.Order());
        // Without entries there is no first one to fall back on, so the call throws.
        Assert.Throws<ArgumentException>(() => RateUtils.RateRandom([], Array.Empty<string>()));
    }

    /// <summary>
    /// A rate at or above a positive total is certain; NaN or a total of zero or less is
    /// impossible. 0.99 in 1 must never hit, though as a plain ratio it nearly always would.
    /// </summary>
    [Theory]
    [InlineData(100f, 100, true)]
    [InlineData(150f, 100, true)]
    [InlineData(0f, 100, false)]
    [InlineData(0.99f, 1, false)]
    [InlineData(1f, 1, true)]
    [InlineData(5f, 0, false)]
    [InlineData(5f, -1, false)]
    [InlineData(float.NaN, 10, false)]
    public void The_probability_test_is_certain_or_impossible_at_its_ends(float rate, int total, bool expected)
    {
        for (int i = 0; i < 100; i++) Assert.Equal(expected, RateUtils.IsHitProbability(rate, total));
    }
}
