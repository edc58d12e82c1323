/*
 * Writes a recording in the middle of an autoplayed run and replays it, expecting the same score
 * and state hash as at the moment of writing. Such a recording is marked unfinished, and on the
 * menu, with no run going, the recorder returns null instead of a path.
 */
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>The run so far, written for a bug report in the middle of a run, plays back to where it was written.</summary>
public sealed class ReplaySoFarTests
{
    [Theory]
    [InlineData(31, 900)]
    [InlineData(32, 2500)]
    public void TheRunSoFarReplaysToTheMomentItWasWritten(int seed, int frames)
    {
        string path;
        ulong hash;
        int score;
        RunRecording rec;
        using (GameHarness h = ReplayRoundTripTests.BootRecorded(seed))
        {
            RunRecorder recorder = RunRecorder.current!;
            // Waits for the built-in player to start a run; if 5000 steps are not enough, the
            // isRecording assertion below fails.
            for (int i = 0; i < 5000 && !recorder.isRecording; i++) h.Step();
            h.Step(frames);
            Assert.True(recorder.isRecording);
            Assert.Equal(GameState.Run, GameManager.inst!.gameState);
            path = recorder.WriteRunSoFar(Path.Combine(h.dataDir, "logs"))!;
            Assert.NotNull(path);
            Assert.StartsWith(Path.Combine(h.dataDir, "logs", "crash-"), path);
            // No step may come between the write and these reads, or the hash would belong to a
            // later frame than the file.
            hash = GameReport.StateHash();
            score = Player.inst._score;
            rec = ReplayFile.Load(path);
        }
        Assert.False(rec.finished);
        Assert.Equal(hash, rec.stateHash);
        (int rscore, ulong rhash, bool diverged, _) = ReplayRoundTripTests.Replay(rec);
        Assert.False(diverged);
        Assert.Equal(score, rscore);
        Assert.Equal(hash.ToString("x16"), rhash.ToString("x16"));
    }

    [Fact]
    public void OnTheMenuThereIsNoRunToWrite()
    {
        using GameHarness h = ReplayRoundTripTests.BootRecorded(5, autoplay: false);
        h.Step(30);
        Assert.Null(RunRecorder.current!.WriteRunSoFar(h.dataDir));
    }
}
