using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>
/// A run longer than a kept run may be is not recorded past the cap, so an endless run (the built-in player can
/// play one for days) cannot grow the recorder's buffer without end; the runs after it are recorded again.
/// </summary>
public sealed class RecorderCapTests
{
    [Fact]
    public void A_run_past_the_cap_stops_being_recorded_and_the_next_run_is_kept()
    {
        using GameHarness h = ReplayRoundTripTests.BootRecorded(7);
        RunRecorder recorder = RunRecorder.current!;
        // Shorter than most of the built-in player's runs, longer than some.
        recorder.frameCap = 1500;
        int most = 0, written = 0, cut = 0;
        bool wasRecording = false;
        for (int i = 0; i < 60000 && (cut < 2 || written < 1); i++)
        {
            h.Step();
            most = Math.Max(most, recorder.frameCount);
            if (wasRecording && !recorder.isRecording && GameManager.inst!.gameState == GameState.Run) cut++;
            wasRecording = recorder.isRecording;
            written = recorder.filesWritten;
        }
        recorder.WaitForWrites();
        Assert.True(cut >= 2, "no run went past the cap twice: " + GameStats.gameOvers + " game overs");
        Assert.True(written >= 1, "no run short enough to keep was written");
        Assert.InRange(most, 1, 1500);
        Assert.True(recorder.frameBufferCapacity <= 256 * 1024, "the buffer of a cut run was kept: " + recorder.frameBufferCapacity + " bytes");
        Assert.True(h.Logged("passed the four hours a kept run may cover"));
        // What was kept plays: it fits the caps its reading checks.
        Assert.InRange(ReplayFile.Load(recorder.lastPath).frameCount, 1, 1500);
    }

    // A run recorded through many blocks comes back whole: each kept run replays to the score and state it ended in.
    [Fact]
    public void Runs_recorded_in_blocks_replay_to_the_same_end()
    {
        List<ReplayRoundTripTests.Recorded> runs;
        int capacity;
        using (GameHarness h = ReplayRoundTripTests.BootRecorded(11))
        {
            RunRecorder recorder = RunRecorder.current!;
            recorder.blockSpill = 97;
            runs = ReplayRoundTripTests.RecordRuns(h, 2, 40000);
            capacity = recorder.frameBufferCapacity;
        }
        Assert.True(runs.Count >= 2, "fewer than two runs ended");
        // The blocks of the longest run are kept for the next one.
        Assert.True(capacity > 96 * 1024, capacity + " bytes");
        foreach (ReplayRoundTripTests.Recorded r in runs)
        {
            Assert.True(r.recording.frames.Length > 97 * 10, r.recording.frames.Length + " bytes of frames");
            (int score, ulong hash, bool diverged, GameHarness rh) = ReplayRoundTripTests.Replay(r.recording);
            Assert.False(diverged);
            Assert.Equal(r.score, score);
            Assert.Equal(r.hash, hash);
        }
    }
}
