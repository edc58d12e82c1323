/*
 * Plays normal and daily runs in the booted game against a fake service that hands out seeds and
 * run tokens and keeps what is posted. The nested Service scripts the answers and counts daily
 * starts, Boot connects the game to it, and StepUntil bridges the wait for its thread. A test
 * waits for the offer or token, starts the run, lets it end, quits it or closes the game, then
 * checks the status, the posts and the queue. Recordings that were posted or queued go through
 * AssertReplays, which plays them again and compares the result. The last tests check the share
 * marks and the countdown without a game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Screens;
using TallyTrail.Game.Tests.Screens;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Online;

/// <summary>
/// Scored runs and the daily course in the booted game against a loopback stand-in of the service: a run started
/// with a token lays its course from the token's seed, one started before a token came stays local and says so;
/// DAILY plays the day's course, posts the one scored attempt (and a quit attempt as far as it went), then offers
/// practice that is never posted; every such run replays to its end; offline, DAILY says why it is not offered.
/// </summary>
public sealed class DailyCourseTests
{
    private const string Id = "0123456789abcdef0123456789abcdef";
    private const string RunToken = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Differs from the 999 given to normal runs, so a course laid from the wrong seed shows up in
    /// the checks.
    /// </summary>
    private const int DaySeed = 4242;

    /// <summary>
    /// Taken in UTC because the daily course changes at midnight UTC; a local date could name
    /// another day than the game does.
    /// </summary>
    private static string Today => DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // A service whose normal run tokens come (or not), whose day's attempt is issued once, and which keeps every post.
    private sealed class Service : IDisposable
    {
        /// <summary>
        /// Raised on the listener's thread. It decides both answers about the day: the first start
        /// gets the token and later ones practice, and from then on /1/daily reports the day as
        /// attempted.
        /// </summary>
        private int _dailyStarts;
        public readonly FakeBoardsService fake;

        /// <summary>
        /// With runTokens false a normal start gets 503, so a post can then come only from the
        /// daily attempt. The posted answer ranks the run 3 today and 7 this week, which lets a
        /// test tell which board the status line was taken from.
        /// </summary>
        public Service(bool runTokens)
        {
            fake = new FakeBoardsService(r => r.path switch
            {
                "/1/daily" => (200, new JsonObject { ["date"] = Today, ["seed"] = DaySeed, ["today"] = Today, ["nextInSeconds"] = 3600, ["attempted"] = _dailyStarts > 0 }.ToJsonString()),
                "/1/daily/start" => Interlocked.Increment(ref _dailyStarts) == 1
                    ? (200, new JsonObject { ["practice"] = false, ["runToken"] = RunToken, ["date"] = Today, ["seed"] = DaySeed }.ToJsonString())
                    : (200, new JsonObject { ["practice"] = true, ["date"] = Today, ["seed"] = DaySeed }.ToJsonString()),
                "/1/runs/start" => runTokens ? (200, new JsonObject { ["runToken"] = RunToken, ["seed"] = 999, ["rulesVersion"] = GameRules.version }.ToJsonString()) : (503, "{}"),
                "/1/runs" => (200, new JsonObject
                {
                    ["accepted"] = true,
                    ["boards"] = new JsonArray(
                        new JsonObject { ["board"] = "today", ["rank"] = 3, ["score"] = 1, ["players"] = 10, ["topPercent"] = 30 },
                        new JsonObject { ["board"] = "week", ["rank"] = 7, ["score"] = 1, ["players"] = 20, ["topPercent"] = 35 }),
                }.ToJsonString()),
                _ => (404, "{}"),
            });
        }

        /// <summary>
        /// Filtered from a fresh copy on each read, so a later post appears only when the property
        /// is read again.
        /// </summary>
        public List<FakeBoardsService.Request> posts => fake.requests.FindAll(r => r.path == "/1/runs");

        public void Dispose() => fake.Dispose();
    }

    /// <summary>
    /// The host is set before booting, while the account and the advertising follow it, since the
    /// recorder that AdsRecorder writes to is taken from the booted game. With account false the
    /// player has no name yet.
    /// </summary>
    private static GameHarness Boot(string? origin, bool account = true)
    {
        GameHarness h = ScreenDriver.NewHarness();
        if (origin != null) Settings.Set(BmobUtils.hostKey, origin);
        h.BootToMenu();
        if (account) Assert.True(OnlinePlayer.Keep(Id, "secret-token", "Ana"));
        // The advertising answers nothing, and what it answers is recorded, as the game records it.
        var plain = new AdsRecorder(NoAds.instance, NoPromotion.instance, RunRecorder.current!);
        ScreenServices.ads = plain;
        ScreenServices.promotion = plain;
        return h;
    }

    private static void StepUntil(GameHarness h, Func<bool> done, double seconds = 10) => ServiceWait.StepUntil(h, done, seconds);

    // The posted replay replays, in a fresh world, to the score and state it recorded.
    private static RunRecording AssertReplays(byte[] posted)
    {
        // Decoding from the posted bytes tests the file as the service would get it, not the
        // recording in memory. Score and hash are compared as one pair, with the hash in hex so
        // that a mismatch can be read. The recording is returned for further checks.
        RunRecording rec = ReplayFile.Decode(posted);
        (int score, ulong hash, bool diverged, GameHarness _) = Replay.ReplayRoundTripTests.Replay(rec);
        Assert.False(diverged);
        Assert.Equal((rec.score, rec.stateHash.ToString("x16")), (score, hash.ToString("x16")));
        return rec;
    }

    /// <summary>
    /// Lets 1.5 seconds of game time pass before tapping an empty spot, then waits for the menu
    /// state, so the caller can tap menu buttons straight away.
    /// </summary>
    private static void BackToMenu(GameHarness h)
    {
        h.StepSeconds(1.5f);
        h.TapDesign(ScreenDriver.emptyMenuSpot);
        StepUntil(h, () => GameManager.inst!._screenState == ScreenState.Menu);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_started_with_a_token_lays_its_course_from_the_token_s_seed_and_one_without_stays_local(bool tokens)
    {
        using var service = new Service(runTokens: tokens);
        using GameHarness h = Boot(service.fake.origin);
        // The token must have arrived before the run starts, or the run would count as one
        // without. In the other case it is enough that the service was asked.
        if (tokens) StepUntil(h, () => OnlineRuns.current!.tokenReady);
        else StepUntil(h, () => service.fake.requests.Exists(r => r.path == "/1/runs/start"));
        h.StartRun();
        // The seed in force is 999 with a token and null without. The spawner's reset state is
        // compared as well, which shows that the seed really reached the course.
        Assert.Equal(tokens ? 999 : null, CourseSeed.current);
        if (tokens) Assert.Equal(Rng.StateForSeed(999), Spawner.Instance!.courseResetRng);
        h.RunUntilGameOver();
        if (!tokens)
        {
            Assert.Equal(OnlineStatusKind.NoToken, OnlineRuns.current!.status.kind);
            Assert.NotEqual("", OnlineTexts.StatusLine(OnlineRuns.current.status));
            // A further second of play gives a wrongly sent post time to turn up before the list
            // is checked.
            h.StepSeconds(1f);
            Assert.Empty(service.posts);
            return;
        }
        StepUntil(h, () => OnlineRuns.current!.status.kind == OnlineStatusKind.Ranked);
        FakeBoardsService.Request post = Assert.Single(service.posts);
        Assert.Equal(RunToken, post.headers["X-TallyTrail-Run"]);
        RunRecording rec = AssertReplays(post.body);
        Assert.True(rec.seeded);
        Assert.Equal(999, rec.seed);
        // A normal run reports its place on the week's board, 7, where a daily run reports
        // today's, 3.
        Assert.Equal(7, OnlineRuns.current!.status.rank);
    }

    [Fact]
    public void Daily_plays_the_day_s_course_posts_the_scored_attempt_once_and_then_offers_practice_never_posted()
    {
        using var service = new Service(runTokens: false);
        using GameHarness h = Boot(service.fake.origin);
        DailyCourse daily = DailyCourse.current!;
        // The scored offer needs a player with an account and a day not yet attempted; both hold
        // after this boot. The two frames after it let the button take its new text.
        StepUntil(h, () => daily.offer == DailyOffer.Scored);
        h.Step(2);
        Assert.Matches("^[0-2][0-9]:[0-5][0-9]:[0-5][0-9]$", MenuUI.inst!.dailyBtn!.GetChild("timeTxt")!.text);
        Assert.Equal("DAILY", MenuUI.inst.dailyBtn.GetChild("title")!.text);

        var started = new List<DailyRunInfo>();
        // Subscribed before the tap so that the first start is not missed. The list also shows
        // later that practice raises the event again.
        DailyRun.started += started.Add;
        h.TapUI(MenuUI.inst.dailyBtn!);
        StepUntil(h, () => GameManager.inst!.IsRun);
        DailyRunInfo scored = Assert.Single(started);
        Assert.Equal(new DailyRunInfo(DateOnly.FromDateTime(DateTime.UtcNow), DaySeed, scored: true), scored);
        Assert.Equal(scored, DailyRun.current);
        // The course comes from the day's seed, 4242, although normal run tokens are refused in
        // this test.
        Assert.Equal(Rng.StateForSeed(DaySeed), Spawner.Instance!.courseResetRng);
        h.RunUntilGameOver();
        StepUntil(h, () => OnlineRuns.current!.status.kind == OnlineStatusKind.Ranked);
        // Both numbers come from the today entry of the posted answer: rank 3 and topPercent 30.
        Assert.Equal("#3 today, top 30 %", OnlineTexts.StatusLine(OnlineRuns.current!.status));
        FakeBoardsService.Request post = Assert.Single(service.posts);
        Assert.Equal(RunToken, post.headers["X-TallyTrail-Run"]);
        RunRecording rec = AssertReplays(post.body);
        Assert.True(rec.seeded && rec.selfStarted && rec.finished);
        Assert.Equal(DaySeed, rec.seed);

        // The share text: the day, the score, today's rank, one mark per column; copied, and a toast says so.
        Assert.True(MainUI.inst!.shareBtn!.visible);
        MainUI.inst.ClickShareBtn();
        string shared = Assert.Single(h.device.clipboard);
        Assert.InRange(shared.Length, 1, DailyShare.maxLength);
        Assert.Contains(Today, shared, StringComparison.Ordinal);
        // Rank and number of players are those of the today board, 3 and 10, not the week's 7 of
        // 20.
        Assert.Contains("#3 of 10", shared, StringComparison.Ordinal);
        Assert.Contains(h.toasts, t => t.text == "Copied to the clipboard");

        // The next start of the day is practice: the same course, never posted.
        BackToMenu(h);
        // The attempt is used up, so the offer changes without a restart.
        StepUntil(h, () => daily.offer == DailyOffer.Practice);
        h.Step(2);
        Assert.Equal("PRACTICE", MenuUI.inst.dailyBtn.GetChild("title")!.text);
        h.TapUI(MenuUI.inst.dailyBtn!);
        StepUntil(h, () => GameManager.inst!.IsRun);
        // Same date and seed as the scored run, with only the scored flag changed.
        Assert.Equal(scored with { scored = false }, DailyRun.current);
        Assert.Equal(2, started.Count);
        Assert.Equal(Rng.StateForSeed(DaySeed), Spawner.Instance!.courseResetRng);
        h.RunUntilGameOver();
        h.StepSeconds(1f);
        Assert.Equal(OnlineStatusKind.Practice, OnlineRuns.current!.status.kind);
        // Still the one post from the scored run. The start was also asked for once only, so
        // practice begins without another request.
        Assert.Single(service.posts);
        Assert.Equal(1, service.fake.requests.Count(r => r.path == "/1/daily/start"));
    }

    [Fact]
    public void A_scored_attempt_quit_from_the_pause_dialog_is_posted_as_far_as_it_went()
    {
        using var service = new Service(runTokens: false);
        using GameHarness h = Boot(service.fake.origin);
        StepUntil(h, () => DailyCourse.current!.offer == DailyOffer.Scored);
        h.TapUI(MenuUI.inst!.dailyBtn!);
        StepUntil(h, () => GameManager.inst!.IsRun);
        // Three seconds of play give the recording something to hold before the run is left
        // through the pause dialog.
        h.StepSeconds(3f);
        h.TapUI(ScreenDriver.Child(MainUI.inst!.uiView, "pauseBtn"));
        h.TapUI(ScreenDriver.Child(MainUI.inst.pauseDialog!, "homeBtn"));
        StepUntil(h, () => service.posts.Count == 1);
        RunRecording rec = AssertReplays(service.posts[0].body);
        // Quitting leaves the recording unfinished, yet it must still replay to the score and hash
        // it had at that point.
        Assert.False(rec.finished);
        Assert.Equal(DaySeed, rec.seed);
    }

    [Fact]
    public void A_scored_attempt_going_when_the_game_closes_is_queued_for_the_next_start()
    {
        using var service = new Service(runTokens: false);
        using GameHarness h = Boot(service.fake.origin);
        StepUntil(h, () => DailyCourse.current!.offer == DailyOffer.Scored);
        h.TapUI(MenuUI.inst!.dailyBtn!);
        StepUntil(h, () => GameManager.inst!.IsRun);
        h.StepSeconds(2f);
        OnlineRuns online = OnlineRuns.current!;
        // Closing mid-run writes the attempt to the queue and sends nothing. The entry keeps the
        // run token and the player's id beside the replay, so it can be posted later for the right
        // player.
        online.Closing();
        string queued = Assert.Single(online.queue.Files());
        var entry = online.queue.Read(queued)!.Value;
        Assert.Equal((RunToken, Id), (entry.runToken, entry.playerId));
        RunRecording rec = AssertReplays(entry.replay);
        Assert.False(rec.finished);
        Assert.Empty(service.posts);
    }

    [Fact]
    public void Daily_without_a_name_asks_for_one_first_and_after_not_now_plays_practice()
    {
        using var service = new Service(runTokens: false);
        using GameHarness h = Boot(service.fake.origin, account: false);
        // Without an account only practice is on offer, even though the day has not been
        // attempted.
        StepUntil(h, () => DailyCourse.current!.offer == DailyOffer.Practice);
        h.TapUI(MenuUI.inst!.dailyBtn!);
        Assert.True(NameDialogUI.isOpen);
        Assert.False(GameManager.inst!.IsRun);
        // Declining is remembered: the second tap starts the run without opening the dialog, and
        // the day's scored attempt is not spent, as no start is requested.
        h.Tap(InputAction.Back);
        Assert.False(NameDialogUI.isOpen);
        h.TapUI(MenuUI.inst.dailyBtn!);
        StepUntil(h, () => GameManager.inst!.IsRun);
        Assert.Equal(false, DailyRun.current?.scored);
        Assert.DoesNotContain(service.fake.requests, r => r.path == "/1/daily/start");
    }

    [Fact]
    public void Offline_daily_is_not_offered_and_says_why()
    {
        using GameHarness h = Boot(origin: null, account: false);
        // Enough frames for the menu to settle on its offline label; there is no answer to wait
        // for.
        h.Step(70);
        Assert.Equal(DailyOffer.Offline, DailyCourse.current!.offer);
        Assert.Equal("offline", MenuUI.inst!.dailyBtn!.GetChild("timeTxt")!.text);
        h.TapUI(MenuUI.inst.dailyBtn!);
        h.Step(5);
        Assert.False(GameManager.inst!.IsRun);
        Assert.Contains(h.toasts, t => t.text == "The daily course needs the game's service.");
    }

    /// <summary>
    /// Each column is measured against the largest. With 8 as the most, 2 is a quarter (green), 4 a
    /// half (yellow), 6 three quarters (orange) and 8 the full share (red). Anything above zero
    /// gets at least green, as 1 of 100 shows, and all zeros stay white.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, "⬜⬜⬜⬜⬜")]
    [InlineData(new[] { 8, 0, 2, 4, 6 }, "🟥⬜🟩🟨🟧")]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, "🟥🟥🟥🟥🟥")]
    [InlineData(new[] { 100, 1, 0, 0, 0 }, "🟥🟩⬜⬜⬜")]
    public void Column_marks_grow_with_the_column_s_share_of_the_most_broken(int[] broken, string marks)
    {
        Assert.Equal(marks, DailyShare.Marks(broken));
    }

    /// <summary>
    /// 3661 seconds is one hour, one minute and one second. A full day reads as 24 hours and does
    /// not wrap to zero, and a negative count is held at zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86400, "24:00:00")]
    [InlineData(-5, "00:00:00")]
    public void The_countdown_reads_as_hours_minutes_and_seconds(long seconds, string text)
    {
        Assert.Equal(text, DailyTexts.Clock(seconds));
    }

    /// <summary>
    /// At 00:59:59, 3599 seconds have passed and 86400 - 3599 = 82801 remain. Midnight itself
    /// counts a whole day, not zero. Both dates are days when European clocks change, which must
    /// not add or remove an hour.
    /// </summary>
    [Theory]
    [InlineData("2027-03-28T00:59:59Z", 82801)]
    [InlineData("2027-03-28T23:59:59Z", 1)]
    [InlineData("2027-10-31T00:00:00Z", 86400)]
    public void The_next_day_opens_at_midnight_utc_whatever_the_local_clock_s_daylight_saving(string now, long seconds)
    {
        // AdjustToUniversal keeps the parsed time in UTC; by default a time ending in Z is
        // converted to local time.
        Assert.Equal(seconds, DailyCourse.SecondsToNextDay(DateTime.Parse(now, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)));
    }
}
