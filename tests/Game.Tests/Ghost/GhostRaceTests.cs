using TallyTrail.Game.Core;
using TallyTrail.Game.Ghost;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Tests.Scene;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Ghost;

/// <summary>A kept run raced as a ghost beside the player's: in lockstep, in an engine of its own, never touching the player's run.</summary>
public sealed class GhostRaceTests
{
    private const int Seed = 4;

    // A run on the seed's first course that never steers: it climbs the middle column and ends at the first rows,
    // so the autoplayed run beside it (the same course, played otherwise) outlives it.
    private static RunRecording RecordStraightRun()
    {
        using GameHarness h = Play.Boot(Seed);
        Play.StartRun(h);
        Play.StepUntil(h, () => GameManager.inst!.IsGameOver, 20000);
        h.Step();
        RunRecorder recorder = RunRecorder.current!;
        recorder.WaitForWrites();
        return ReplayFile.Load(recorder.lastPath);
    }

    private static readonly Lazy<RunRecording> s_straight = new(RecordStraightRun);

    // The seed's first autoplayed run, which lasts long.
    private static RunRecording RecordLongRun()
    {
        using GameHarness h = Play.Boot(Seed, autoplay: true);
        RunRecording? run = null;
        for (int i = 0; i < 20000 && run == null; i++)
        {
            h.Step();
            if (GameManager.inst!.IsGameOver) run = RunRecorder.current!.Snapshot(finished: true);
        }
        Assert.True(run is { frameCount: > 6000 }, "the run lasted " + run?.frameCount + " frames");
        return run!;
    }

    private static readonly Lazy<RunRecording> s_long = new(RecordLongRun);

    // The autoplayed player's game for a number of frames, with or without a ghost; the player's hash and the race.
    private static (ulong hash, int score, int raced, int ghostFrames, ulong ghostHash) AutoplayBeside(RunRecording? ghost, int frames)
    {
        using GameHarness h = Play.Boot(Seed, autoplay: true);
        if (ghost != null)
        {
            GhostRace.current!.RaceNextRun(ghost);
            Assert.True(GhostRace.current!.WaitUntilPrepared(TimeSpan.FromSeconds(60)));
        }
        h.Step(frames);
        GhostRace race = GhostRace.current!;
        return (GameReport.StateHash(), Player.inst._score, race.ghostsRaced, race.lastGhostFrames, race.lastGhostHash);
    }

    // The ghost's run played by itself, frame after frame, to its end.
    private static ulong Alone(RunRecording run, string dataDir)
    {
        using var ghost = new GhostRunner(run, dataDir);
        for (int i = 0; i < run.frameCount + 10 && !ghost.done; i++) ghost.Step();
        Assert.True(ghost.done);
        return ghost.StateHash();
    }

    [Fact]
    public void A_ghost_beside_a_different_run_ends_as_its_replay_alone_and_the_players_run_ends_as_without_it()
    {
        RunRecording ghost = s_straight.Value;
        Assert.True(ghost.finished);
        (ulong without, int scoreWithout, int racedWithout, _, _) = AutoplayBeside(null, 3000);
        (ulong with, int scoreWith, int raced, int ghostFrames, ulong ghostHash) = AutoplayBeside(ghost, 3000);

        Assert.Equal(0, racedWithout);
        Assert.Equal(1, raced);
        // The ghost played every recorded frame, and its world ended where the run did when it was recorded...
        Assert.Equal(ghost.frameCount, ghostFrames);
        Assert.Equal(ghost.stateHash, ghostHash);
        // ...and where the same run played alone ends.
        using var scratch = new GameHarness(new HarnessOptions { scene = null, registerGame = false });
        Assert.Equal(ghost.stateHash, Alone(ghost, scratch.dataDir));
        // The player's run is not moved by a frame of the ghost's, and it was a different run from the ghost's.
        Assert.Equal(without, with);
        Assert.Equal(scoreWithout, scoreWith);
        Assert.NotEqual(ghost.stateHash, with);
    }

    [Fact]
    public void The_ghost_steps_only_while_the_players_run_goes_fades_out_when_its_run_ends_and_goes_with_the_players_run()
    {
        RunRecording ghost = s_straight.Value;
        using GameHarness h = Play.Boot(Seed, autoplay: true);
        GhostRace race = GhostRace.current!;
        race.RaceNextRun(ghost);
        Assert.True(race.WaitUntilPrepared(TimeSpan.FromSeconds(60)));
        Play.StepUntil(h, () => GameManager.inst!.IsRun);
        GhostRunner runner = race.ghost!;
        RunRecorder recorder = RunRecorder.current!;
        // The frame that started the run was the ghost's first recorded frame too; each frame of the run is one more.
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(recorder.frameCount, runner.framesPlayed);
            h.Step();
        }
        Assert.True(race.alpha is > 0f and <= 1f);

        GameManager.inst!.PauseGame();
        int paused = runner.framesPlayed;
        h.Step(90);
        Assert.Equal(paused, runner.framesPlayed);
        GameManager.inst!.ContinueGame();
        int resumed = runner.framesPlayed;
        h.Step(10);
        Assert.Equal(resumed + 10, runner.framesPlayed);

        // The ghost, going straight, loses its last ball: it fades out and goes while the player's run goes on.
        Play.StepUntil(h, () => runner.ended, 20000);
        Assert.True(GameManager.inst!.IsRun, "the player's run ended before the ghost's: the test needs a player that outlives it");
        float start = race.alpha;
        h.Step(6);
        Assert.True(race.alpha < start);
        h.StepSeconds(GhostRace.fadeOutSeconds + 0.1f);
        Assert.Null(race.ghost);
        Assert.True(runner.engine.disposed);
        Assert.Equal(ghost.stateHash, race.lastGhostHash);
    }

    [Fact]
    public void A_ghost_stays_still_under_the_game_over_and_goes_when_the_player_revives()
    {
        using GameHarness h = Play.Boot(Seed);
        GhostRace race = GhostRace.current!;
        race.RaceNextRun(s_long.Value);
        Assert.True(race.WaitUntilPrepared(TimeSpan.FromSeconds(60)));
        Play.StartRun(h);
        // Going straight, the player's run ends long before the long ghost's.
        Play.StepUntil(h, () => GameManager.inst!.IsGameOver, 20000);
        GhostRunner runner = race.ghost!;
        int at = runner.framesPlayed;
        h.Step(60);
        Assert.Same(runner, race.ghost);
        Assert.Equal(at, runner.framesPlayed);
        GameManager.inst!.FHGame();
        h.Step(2);
        Assert.Null(race.ghost);
        Assert.True(runner.engine.disposed);
    }

    [Fact]
    public void A_ghost_goes_when_the_player_goes_home_and_the_next_run_has_none_unless_asked()
    {
        using GameHarness h = Play.Boot(Seed);
        GhostRace race = GhostRace.current!;
        race.RaceNextRun(s_straight.Value);
        Assert.True(race.WaitUntilPrepared(TimeSpan.FromSeconds(60)));
        Play.StartRun(h);
        h.Step(20);
        GhostRunner runner = race.ghost!;
        GameManager.inst!.PauseGame();
        GameManager.inst!.GoHome();
        h.Step(60);
        Assert.Null(race.ghost);
        Assert.True(runner.engine.disposed);
        Play.StartRun(h);
        h.Step(5);
        Assert.Null(race.ghost);
        Assert.Equal(1, race.ghostsRaced);
    }

    [Fact]
    public void A_ghost_asked_for_as_the_run_starts_joins_when_its_world_is_up_and_catches_up_with_the_run()
    {
        // A long run, so the ghost is still going however many frames its world's boot takes on a busy machine.
        RunRecording ghost = s_long.Value;
        using GameHarness h = Play.Boot(Seed, autoplay: true);
        GhostRace race = GhostRace.current!;
        RunRecorder recorder = RunRecorder.current!;
        Play.StepUntil(h, () => GameManager.inst!.IsRun);
        // Asked for once the run is going: it races the next run, not this one.
        race.RaceNextRun(ghost);
        h.Step(30);
        Assert.Null(race.ghost);
        GameManager.inst!.PauseGame();
        GameManager.inst!.GoHome();
        Play.StepUntil(h, () => GameManager.inst!.IsRun);
        // The world boots on another thread; the run does not wait for it, and the ghost takes the frames it missed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (race.ghost == null && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(race.ghost);
        int behind = recorder.frameCount - race.ghost.framesPlayed;
        Play.StepUntil(h, () => race.ghost!.framesPlayed == recorder.frameCount, (behind / (GhostRace.catchUpFrames - 1)) + 2);
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            Assert.Equal(recorder.frameCount, race.ghost!.framesPlayed);
        }
    }

    [Fact]
    public void Racing_a_ghost_allocates_nothing_beyond_what_its_world_allocates_played_alone()
    {
        // A long autoplayed run, so the ghost's world has met its longest snake and fullest course well before the end.
        RunRecording run = s_long.Value;
        using GameHarness h = Play.Boot(Seed);

        // The same run played alone in an engine of its own, as the service re-plays it, beside the ghost.
        using var alone = new Engine("alone");
        ReplaySession session;
        using (alone.Enter())
        {
            alone.Install(new HeadlessGraphics(), new HeadlessAudio(), null, new HeadlessDevice(h.dataDir, "English"));
            alone.drawEnabled = false;
            session = ReplayBoot.Start(run, null);
            while (session.phase == ReplaySession.Phase.Waiting) session.Advance();
        }
        using var ghost = new GhostRunner(run, h.dataDir);
        var ghostPasses = new List<long>();
        var alonePasses = new List<long>();
        // The first passes fill the worlds' pools; after them the ghost's frames cost what its world's own code does,
        // and nothing more: an allocation of the ghost's own in each frame would show in every pass.
        for (int pass = 0; pass < 12; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) ghost.Step();
            ghostPasses.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            using (alone.Enter())
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 500; i++) session.Advance();
                alonePasses.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        Assert.False(ghost.ended);
        Assert.Equal(session.framesPlayed, ghost.framesPlayed);
        // The runtime's own work (a method compiled again, faster) may land in any one pass; not in all of them.
        long leastExtra = long.MaxValue;
        for (int pass = 6; pass < 12; pass++) leastExtra = Math.Min(leastExtra, ghostPasses[pass] - alonePasses[pass]);
        Assert.True(leastExtra <= 0, "bytes of 500 frames, the ghost's: " + string.Join(", ", ghostPasses) + "; alone: " + string.Join(", ", alonePasses));
    }

    [Fact]
    public void Every_ghost_raced_beside_run_after_run_is_let_go_when_it_ends()
    {
        using GameHarness h = Play.Boot(Seed, autoplay: true);
        GhostRace race = GhostRace.current!;
        race.RaceEveryRun(s_straight.Value);
        var worlds = new List<WeakReference>();
        for (int i = 0; i < 60000 && worlds.Count < 4; i++)
        {
            h.Step();
            if (race.ghost is { } g && (worlds.Count == 0 || !ReferenceEquals(worlds[^1].Target, g.engine))) worlds.Add(new WeakReference(g.engine));
        }
        // The fourth is racing now; the three before it, each a whole world, must be gone.
        Assert.True(worlds.Count >= 4, "ghosts seen: " + worlds.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, worlds.Take(worlds.Count - 1).Count(w => w.IsAlive));
    }

    public static TheoryData<string> DamagedGhosts => new() { "cut frames", "no frames", "garbage frames", "other course" };

    [Theory]
    [MemberData(nameof(DamagedGhosts))]
    public void A_damaged_ghost_stops_quietly_and_the_players_run_goes_on_as_without_it(string damage)
    {
        RunRecording good = s_straight.Value;
        var bytes = (byte[])good.frames.Clone();
        RunRecording bad = Copy(good);
        switch (damage)
        {
            case "cut frames":
                bad.frames = bytes[..(bytes.Length / 3)];
                break;
            case "no frames":
                bad.frames = [];
                break;
            case "garbage frames":
                new Random(5).NextBytes(bytes);
                bad.frames = bytes;
                break;
            default:
                bad.course0 ^= 0x5a5a5a5a;
                bad.rng1 ^= 0x1234;
                break;
        }
        (ulong without, int scoreWithout, _, _, _) = AutoplayBeside(null, 2400);
        (ulong with, int scoreWith, _, _, _) = AutoplayBeside(bad, 2400);
        Assert.Equal(without, with);
        Assert.Equal(scoreWithout, scoreWith);
    }

    private static RunRecording Copy(RunRecording r) => new()
    {
        seed = r.seed,
        rng0 = r.rng0,
        rng1 = r.rng1,
        rng2 = r.rng2,
        rng3 = r.rng3,
        course0 = r.course0,
        course1 = r.course1,
        course2 = r.course2,
        course3 = r.course3,
        stepAccumulator = r.stepAccumulator,
        timeScale = r.timeScale,
        skin = r.skin,
        gameSpeed = r.gameSpeed,
        playerData = r.playerData,
        remoteParams = r.remoteParams,
        frameCount = r.frameCount,
        frames = r.frames,
        adEvents = r.adEvents,
        score = r.score,
        bestScore = r.bestScore,
        stateHash = r.stateHash,
        seconds = r.seconds,
        finished = r.finished,
        seeded = r.seeded,
    };
}
