/*
 * Pins down the small parsing and time helpers of G: text to integer with a fallback, the strict
 * "1" flag, and Unix timestamps in seconds. The parsing tests are tables of inputs, while the
 * clock test puts a ManualClock in place of the engine's time source.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Framework;

public sealed class GHelperTests : IDisposable
{
    // Each test has an engine of its own: no state is shared with the tests running beside it.
    private readonly EnteredEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Signs and outer spaces are accepted; hex, separators and fractions are not. 2147483648 is
    /// one more than the largest int, so overflow gives the fallback too.
    /// </summary>
    [Theory]
    [InlineData(null, 9, 9)]
    [InlineData("", 9, 9)]
    [InlineData("abc", 9, 9)]
    [InlineData("1.5", 9, 9)]
    [InlineData("2147483648", 9, 9)]
    [InlineData("0x10", 9, 9)]
    [InlineData("1,000", 9, 9)]
    [InlineData("20", 9, 20)]
    [InlineData("-3", 9, -3)]
    [InlineData(" 7 ", 9, 7)]
    [InlineData("+4", 9, 4)]
    public void Str2IntParsesDecimalIntegersOrGivesTheFallback(string? text, int fallback, int expected)
    {
        Assert.Equal(expected, G.Str2Int(text, fallback));
    }

    /// <summary>
    /// Compares the exact text with no trimming, so " 1" is false here although Str2Int would read
    /// it as 1.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("01", false)]
    [InlineData("1", true)]
    public void OnlyTheTextOneIsTrue(string? text, bool expected)
    {
        Assert.Equal(expected, G.isTrueOrFalse(text));
    }

    [Fact]
    public void TimestampsAreSecondsSinceTheUnixEpoch()
    {
        var clock = new ManualClock(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Clock.source = clock;
        // Despite its name the method returns whole seconds: advancing the clock by one second
        // raises the result by 1.
        long a = G.CurrentTimeMills();
        clock.Advance(TimeSpan.FromSeconds(1));
        long b = G.CurrentTimeMills();
        Assert.Equal(1709294400L, a);
        Assert.Equal(1L, b - a);
    }

    [Fact]
    public void UtcTimesAreTakenAsTheyAreAndLocalTimesAreConverted()
    {
        var utc = new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(86400L, G.GetUnixTime(utc));
        Assert.Equal(86400L, G.GetUnixTime(utc.ToLocalTime()));
        // An unspecified kind is taken as local time. At UTC+2 the value reads 02:00 and still
        // gives 86400.
        Assert.Equal(86400L, G.GetUnixTime(DateTime.SpecifyKind(utc.ToLocalTime(), DateTimeKind.Unspecified)));
    }
}
