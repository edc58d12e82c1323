/*
 * Checks the reward countdown of DailyRewardController without a game scene: how the unlock moment
 * is stored in Prefs, how unreadable or far-off values are treated, and when the text and unlock
 * callbacks fire. Two times are at work and are moved separately: the wall clock, a ManualClock
 * moved by Advance, decides how long is left, while engine frames run by Step decide when the text
 * is refreshed. The time zone is process-wide state, so UseZone changes it and Dispose puts it
 * back after each test.
 */
using System.Globalization;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the TZ variable and the cached local zone belong to the whole process.
/// </summary>
[Collection(ProcessTimeZone.name)]
public sealed class DailyRewardTimerTests : IDisposable
{
    private readonly EnteredEngine _engine;

    private readonly ManualClock _clock = new(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? _oldTz = Environment.GetEnvironmentVariable("TZ");

    public DailyRewardTimerTests()
    {
        _engine = new EnteredEngine();
        Clock.source = _clock;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _oldTz);
        // The cache is cleared after the variable is restored, so the next use of the local zone
        // reads the restored value.
        TimeZoneInfo.ClearCachedData();
        _engine.Dispose();
    }

    /// <summary>
    /// .NET caches the local zone, so without the clearing, ToLocalTime would go on using the zone
    /// read earlier.
    /// </summary>
    private static void UseZone(string zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
    }

    // The stored text is the moment in UTC ticks since year 1 with bit 63 set, whatever the device's zone.
    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Tokyo")]
    [InlineData("America/New_York")]
    public void AClaimStoresTheUnlockMomentInUtcTicksWithTheLocalBit(string zone)
    {
        UseZone(zone);
        var timer = new DailyRewardController { rewardIntervalMinutes = 10 };
        timer.ResetNextRewardTime();

        // Ten minutes past the clock's start is 638396646000000000 ticks in UTC. Setting bit 63
        // takes 2^63, or 9223372036854775808, from that when read as a signed number, which gives
        // this text.
        Assert.Equal("-8584975390854775808", Prefs.GetString(DailyRewardController.NextRewardTimePPK));
        Assert.Equal(new DateTime(2024, 1, 1, 0, 10, 0, DateTimeKind.Utc).ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture),
            Prefs.GetString(DailyRewardController.NextRewardTimePPK));
        Assert.Equal(new DateTime(2024, 1, 1, 0, 10, 0, DateTimeKind.Utc), timer.GetNextRewardTime().ToUniversalTime());
    }

    [Fact]
    public void AMomentBeforeYearOneInUtcWrapsAsTheStoredFormSays()
    {
        // Nine hours east of UTC, 0001-01-01 05:00 local is 20:00 of the day before in UTC: 2^62 is added to the negative ticks.
        UseZone("Etc/GMT-9");
        // In the Etc zones the sign is reversed: GMT-9 is ahead of UTC, so local 05:00 falls four
        // hours before the first representable UTC moment.
        var local = new DateTime(1, 1, 1, 5, 0, 0, DateTimeKind.Local);
        long stored = DailyRewardController.Encode(local);
        Assert.Equal(local.ToBinary(), stored);
        // Five hours less nine is minus four hours, or -144000000000 ticks. Adding that to 2^62
        // keeps the value positive until long.MinValue sets bit 63.
        Assert.Equal((0x4000000000000000L - (4L * TimeSpan.TicksPerHour)) | long.MinValue, stored);
        Assert.Equal(local, DailyRewardController.Decode(stored));
    }

    /// <summary>
    /// The empty case writes nothing and so covers a missing key; the others are stored as they
    /// stand, one that is no number and two that are.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a number")]
    [InlineData("12345")]
    [InlineData("-1")]
    public void NothingReadableStoredMeansAvailableNow(string stored)
    {
        if (stored.Length > 0) Prefs.SetString(DailyRewardController.NextRewardTimePPK, stored);
        var timer = new DailyRewardController { rewardIntervalMinutes = 10 };
        bool available = false;
        timer.SetUpdateTimeAction(null, () => available = true);
        Assert.True(available);
        Assert.False(timer.isCounting);
    }

    [Fact]
    public void TheCountdownRefreshesOnceASecondAndReportsTheUnlockOnce()
    {
        var timer = new DailyRewardController { rewardIntervalMinutes = 10 };
        var texts = new List<string>();
        int unlocks = 0;
        timer.SetUpdateTimeAction(texts.Add, () => unlocks++);
        // Nothing is stored yet, so setting the callbacks reports the unlock at once; the second
        // unlock has to come from the countdown.
        Assert.Equal(1, unlocks);

        timer.ResetNextRewardTime();
        Assert.Equal(["10:00"], texts);
        _clock.Advance(TimeSpan.FromSeconds(0.5));
        Step(timer, 0.02f);
        // With 9 minutes 59.5 seconds left the text drops the fraction. The half second of frames
        // that follows is shorter than the refresh interval, so it adds no text.
        Assert.Equal("09:59", texts[^1]);
        int count = texts.Count;
        Step(timer, 0.5f);
        Assert.Equal(count, texts.Count);

        _clock.Advance(TimeSpan.FromMinutes(10));
        // A little over a second of frames is sure to include a refresh, which then finds the wait
        // over.
        Step(timer, 1.1f);
        Assert.Equal(2, unlocks);
        Assert.False(timer.isCounting);
        Step(timer, 5f);
        Assert.Equal(2, unlocks);
    }

    [Fact]
    public void AStoredMomentFurtherAwayThanOneWaitIsHeldToOneWait()
    {
        // The clock was set back after a claim; the hidden hours would otherwise lock the offer for days.
        var later = new DailyRewardController { rewardIntervalMinutes = 10 };
        // A separate controller does the storing, so the one under test has to read the moment
        // from Prefs. Two days away is cut to the ten-minute interval.
        later.StoreNextRewardTime(new DateTime(2024, 1, 3, 0, 0, 0, DateTimeKind.Utc).ToLocalTime());
        var timer = new DailyRewardController { rewardIntervalMinutes = 10 };
        string? text = null;
        timer.SetUpdateTimeAction(t => text = t, null);
        Assert.Equal("10:00", text);
        Assert.Equal(TimeSpan.FromMinutes(10), timer.TimeUntilReward);
    }

    [Fact]
    public void TwoDigitTextsAndTheCoinRange()
    {
        var timer = new DailyRewardController();
        Assert.Equal("05", timer.timeStringIdx[5]);
        Assert.Equal("42", timer.timeStringIdx[42]);
        Assert.Equal((20, 50), (timer.minRewardCoinValue, timer.maxRewardCoinValue));
        timer.SetMinMaxRewardCoinValue(50, 100);
        Rng.Seed(3);
        var seen = new HashSet<int>();
        // Both ends count, so 50 to 100 gives 51 values. Some 98 draws for each value, from a
        // fixed seed, make a gap in the range show up reliably.
        for (int i = 0; i < 5000; i++) seen.Add(timer.GetRandomRewardCoins());
        Assert.Equal(51, seen.Count);
        Assert.Equal(50, seen.Min());
        Assert.Equal(100, seen.Max());
    }

    /// <summary>
    /// Runs frames of 1/60 s and calls UpdateTime after each, so the timer sees the new engine
    /// time. Part frames round up: 0.02 s runs two. _clock is left alone, so the time remaining
    /// changes only through Advance.
    /// </summary>
    private static void Step(DailyRewardController timer, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            Engine.current.Frame(1f / 60f);
            timer.UpdateTime();
        }
    }
}
