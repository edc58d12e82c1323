/*
 * Plays daily runs of the real game against a fake boards service and checks which ghost, if any,
 * runs beside them. SeededRun records autoplayed runs to serve as leaders, Service answers with
 * the day, its board and a replay, and Boot points the game at that service and picks the ghost
 * source. StartDaily then waits for the day's offer and starts the run. The last test works on
 * DailyBest directly, with damaged files on disk.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Game.Ghost;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Tests.Online;
using TallyTrail.Game.Tests.Scene;
using TallyTrail.Game.Tests.Screens;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Ghost;

/// <summary>
/// The daily course's ghost against a loopback stand-in of the service: the day's leader downloaded and raced, the
/// player's own best of the day kept and raced, and ghosts of another course (or none at all) never raced.
/// </summary>
public sealed class DailyGhostTests
{
    /// <summary>
    /// The service announces this seed for the day, and a recording is raced or kept for the day
    /// just when its own seed matches it.
    /// </summary>
    private const int DaySeed = 4242;
    private const string Day = "2027-01-03";
    private const string LeaderRun = "0123456789abcdef0123456789abcdef";

    // An autoplayed run whose course started from seed, as a daily run's does.
    private static RunRecording SeededRun(int seed)
    {
        using GameHarness h = Play.Boot(seed: 9, autoplay: true);
        // Set after the boot and before the first step, so the run takes its course from this
        // seed. The assertion at the end confirms that the recording carries it.
        Settings.Set(CourseSeed.settingKey, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunRecording? run = null;
        // The limit of 40000 frames, about 11 minutes at 60 a second, stops a run that never ends
        // from hanging the suite; run then stays null and the assertion fails.
        for (int i = 0; i < 40000 && run == null; i++)
        {
            h.Step();
            if (GameManager.inst!.IsGameOver) run = RunRecorder.current!.Snapshot(finished: true);
        }
        Assert.True(run is { seeded: true } && run.seed == seed);
        return run!;
    }

    /// <summary>
    /// Recorded on first use and then shared as bytes, because each one costs a whole run played to
    /// its game over. Decoding gives each test a recording of its own to change.
    /// </summary>
    private static readonly Lazy<byte[]> s_leaderOfDay = new(() => ReplayFile.Encode(SeededRun(DaySeed)));
    private static readonly Lazy<byte[]> s_leaderOfAnotherCourse = new(() => ReplayFile.Encode(SeededRun(DaySeed + 1)));

    /// <summary>
    /// A null leader gives an empty board, and the replay path then falls through to 404.
    /// boardStatus changes the board's answer alone, so the day and its seed still arrive when the
    /// board fails.
    /// </summary>
    private static FakeBoardsService Service(byte[]? leader, int boardStatus = 200) => new(r => r.path switch
    {
        "/1/daily" => (200, System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["date"] = Day, ["seed"] = DaySeed, ["today"] = Day, ["nextInSeconds"] = 3600, ["attempted"] = true }.ToJsonString())),
        "/1/boards/today" => (boardStatus, System.Text.Encoding.UTF8.GetBytes(leader == null ? "{\"board\":\"today\",\"top\":[]}"
            : "{\"board\":\"today\",\"top\":[{\"rank\":1,\"playerId\":\"" + LeaderRun + "\",\"name\":\"Ana\",\"score\":9,\"runId\":\"" + LeaderRun + "\"}]}")),
        "/1/runs/" + LeaderRun + "/replay" when leader != null => (200, leader),
        _ => (404, "{}"u8.ToArray()),
    });

    /// <summary>
    /// The service address must be set before BootToMenu, so that the game finds it while it
    /// starts; the ghost source is chosen once the menu is up.
    /// </summary>
    private static GameHarness Boot(string origin, GhostSource source)
    {
        GameHarness h = ScreenDriver.NewHarness();
        Settings.Set(BmobUtils.hostKey, origin);
        h.BootToMenu();
        GhostSetting.sourceKey.Set((int)source);
        return h;
    }

    private static void StepUntil(GameHarness h, Func<bool> done, double seconds = 60) => ServiceWait.StepUntil(h, done, seconds);

    // DAILY pressed on the menu, as its button does, until the run goes.
    private static void StartDaily(GameHarness h)
    {
        // The service reports the day as already attempted, so the offer turns to Practice once
        // its answer has arrived. Starting sooner, or away from the menu, would run before the
        // day's seed is known.
        StepUntil(h, () => DailyCourse.current!.offer == DailyOffer.Practice && GameManager.inst is { _screenState: ScreenState.Menu });
        Assert.True(DailyCourse.current!.TryStart());
        StepUntil(h, () => GameManager.inst!.IsRun);
        Assert.Equal(DaySeed, DailyRun.current!.seed);
    }

    [Fact]
    public void A_daily_run_races_the_days_leader_downloaded_between_runs_frame_for_frame()
    {
        byte[] leader = s_leaderOfDay.Value;
        using FakeBoardsService service = Service(leader);
        using GameHarness h = Boot(service.origin, GhostSource.Leader);
        StepUntil(h, () => DailyGhost.current!.leader != null);
        // Having the leader's bytes is not enough: the ghost must also be prepared before the
        // start, or it would not be there on the first frame.
        Assert.True(GhostRace.current!.WaitUntilPrepared(TimeSpan.FromSeconds(60)));
        StartDaily(h);
        GhostRace race = GhostRace.current!;
        RunRecorder recorder = RunRecorder.current!;
        // Booted ahead, the ghost is beside the run from its first frame.
        for (int i = 0; i < 60; i++)
        {
            Assert.NotNull(race.ghost);
            // Checked before each step, so ghost and run must agree from the first frame on, and a
            // lag of a single frame fails.
            Assert.Equal(recorder.frameCount, race.ghost!.framesPlayed);
            h.Step();
        }
        Assert.Equal(ReplayFile.Decode(leader).stateHash, race.ghost!.recording.stateHash);
    }

    public static TheoryData<string> NoLeader => new() { "another course", "an empty board", "a broken replay", "a failing board" };

    /// <summary>
    /// Two cases have no leader and differ in the board's status, 200 or 503. The broken replay
    /// keeps the first 40 bytes of a real one and continues with zeros, so it fails after a genuine
    /// beginning.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoLeader))]
    public void Without_a_leader_of_the_days_course_a_daily_run_has_no_ghost_and_plays_on(string what)
    {
        byte[]? leader = what switch
        {
            "another course" => s_leaderOfAnotherCourse.Value,
            "a broken replay" => [.. s_leaderOfDay.Value[..40], .. new byte[200]],
            _ => null,
        };
        using FakeBoardsService service = Service(leader, what == "a failing board" ? 503 : 200);
        using GameHarness h = Boot(service.origin, GhostSource.Leader);
        // Both conditions are needed: fetchingLeader is also false before the request has been
        // made, so on its own it could end the wait too early.
        StepUntil(h, () => service.requests.Exists(r => r.path == "/1/boards/today") && !DailyGhost.current!.fetchingLeader);
        StartDaily(h);
        h.Step(120);
        Assert.Null(GhostRace.current!.ghost);
        Assert.Equal(0, GhostRace.current!.ghostsRaced);
        Assert.True(GameManager.inst!.IsRun);
    }

    [Fact]
    public void The_players_best_of_the_day_is_kept_at_its_game_over_and_races_the_next_daily_run_and_a_lower_one_keeps_it()
    {
        using FakeBoardsService service = Service(null);
        using GameHarness h = Boot(service.origin, GhostSource.MyBest);
        StartDaily(h);
        // No best yet today: the first attempt runs alone.
        h.Step(5);
        Assert.Null(GhostRace.current!.ghost);
        StepUntil(h, () => GameManager.inst!.IsGameOver);
        int score = Player.inst._score;
        DailyBest bests = DailyGhost.current!.bests;
        // The best is written in the background; without this wait the file check could run before
        // the file exists.
        bests.WaitForWrites();
        DateOnly day = DateOnly.Parse(Day, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(File.Exists(bests.PathOf(day)));
        Assert.Equal(score, ReplayFile.Load(bests.PathOf(day)).score);

        GameManager.inst!.ReStartGame();
        StartDaily(h);
        // The player's best is not awaited before the start as the leader is above, so the ghost
        // may join some frames into the run.
        StepUntil(h, () => GhostRace.current!.ghost != null);
        Assert.Equal(score, GhostRace.current!.ghost!.recording.score);
        Assert.Equal(1, GhostRace.current!.ghostsRaced);

        // A lower run of the same day and course does not replace it; another course's run is never kept.
        RunRecording lower = bests.Get(day, DaySeed)!;
        // The run offered is the kept best itself, so this covers a tie: an equal score is not
        // enough to replace it.
        Assert.False(bests.Offer(day, DaySeed, lower));
        RunRecording otherCourse = ReplayFile.Decode(s_leaderOfAnotherCourse.Value);
        // Raised above the kept score so that the refusal can come from nothing but the course,
        // whose seed is DaySeed + 1.
        otherCourse.score = score + 100;
        Assert.False(bests.Offer(day, DaySeed, otherCourse));
        Assert.Null(bests.Get(day, DaySeed + 1));
        Assert.Equal(score, bests.Get(day, DaySeed)!.score);
    }

    public static TheoryData<string> DamagedBests => new() { "garbage", "empty", "a folder" };

    [Theory]
    [MemberData(nameof(DamagedBests))]
    public void A_kept_best_that_cannot_be_played_reads_as_none_and_the_next_best_replaces_it(string damage)
    {
        // Lends its data folder, which is deleted at the end; no game runs in it.
        using var scratch = new GameHarness(new HarnessOptions { scene = null, registerGame = false });
        var bests = new DailyBest(Path.Combine(scratch.dataDir, "replays"));
        var day = new DateOnly(2027, 1, 3);
        Directory.CreateDirectory(bests.folder);
        string path = bests.PathOf(day);
        switch (damage)
        {
            case "garbage":
                // A fixed pattern of 300 bytes (0, 37, 74 and so on, wrapping at 256, so 259
                // becomes 3) that is the same on every run.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            default:
                // A folder under the file's name makes the read itself fail, where the other two
                // cases fail on the content.
                Directory.CreateDirectory(path);
                break;
        }
        Assert.Null(bests.Get(day, DaySeed));
        // A file cannot be written over a folder, so it is removed by hand; the damaged files stay
        // and must be replaced by Offer.
        if (damage == "a folder") Directory.Delete(path);
        RunRecording run = ReplayFile.Decode(s_leaderOfDay.Value);
        Assert.True(bests.Offer(day, DaySeed, run));
        bests.WaitForWrites();
        // A second DailyBest on the same folder has nothing in memory, so the run it returns must
        // have come from disk.
        Assert.Equal(run.stateHash, new DailyBest(bests.folder).Get(day, DaySeed)!.stateHash);
        // A new day's best removes the days before.
        Assert.True(bests.Offer(day.AddDays(1), DaySeed, run));
        bests.WaitForWrites();
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(bests.PathOf(day.AddDays(1))));
    }
}
