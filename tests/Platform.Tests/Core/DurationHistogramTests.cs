/*
 * Checks that DurationHistogram, which sorts durations into buckets, reads percentiles back within
 * a small relative error. It is compared with exact values, pushed past both ends of its range,
 * and watched for allocations.
 */
using Xunit;

namespace TallyTrail.Platform.Tests.Core;

public sealed class DurationHistogramTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(255L)]
    [InlineData(256L)]
    [InlineData(1_000L)]
    [InlineData(16_667L)]
    [InlineData(123_456_789L)]
    [InlineData(1L << 39)]
    public void A_single_duration_reads_back_within_one_percent(long units)
    {
        var h = new DurationHistogram();
        h.Add(units);
        double read = h.Percentile(0.5);
        // The added 0.5 matters only for tiny durations, where a percentage leaves almost no room:
        // for 0 the range is 0 to 0.5.
        Assert.InRange(read, units * 0.992, (units * 1.008) + 0.5);
    }

    [Fact]
    public void Percentiles_of_a_spread_match_the_sorted_sample_by_nearest_rank()
    {
        var rng = new Random(5);
        var values = new long[20_001];
        var h = new DurationHistogram();
        for (int i = 0; i < values.Length; i++)
        {
            // Mostly ordinary frames, a tail of slow ones.
            values[i] = i % 50 == 0 ? rng.Next(50_000, 900_000) : rng.Next(2_000, 40_000);
            h.Add(values[i]);
        }
        Array.Sort(values);
        foreach (double p in new[] { 0.01, 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            // Nearest rank: for p = 0.5 of 20,001 values the rank is ceil(10000.5) = 10001, so
            // index 10000, the middle one.
            long exact = values[(int)Math.Ceiling(p * values.Length) - 1];
            Assert.InRange(h.Percentile(p), exact * 0.992, exact * 1.008);
        }
        Assert.Equal(values.Length, h.count);
    }

    [Fact]
    public void Bucket_indices_rise_with_the_duration_and_never_leave_the_table()
    {
        int last = -1;
        for (long v = -5; v < 1_000_000; v += 7)
        {
            int i = DurationHistogram.IndexOf(v);
            Assert.True(i >= last, "index fell at " + v);
            last = i;
        }
        var h = new DurationHistogram();
        h.Add(long.MaxValue);
        h.Add(-1);
        Assert.Equal(2, h.count);
        Assert.True(h.Percentile(1.0) > 1e11);
        // Two entries put p = 0.5 at rank 1, the smaller one: the -1 was counted, and reads back
        // as 0.
        Assert.Equal(0, h.Percentile(0.5));
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        var h = new DurationHistogram();
        // The first call stays outside the measurement, so one-time costs are not counted.
        h.Add(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long v = 0; v < 100_000; v++) h.Add(v * 97);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
