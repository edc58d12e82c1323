using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Server.Runs;
using TallyTrail.Server.Tests.Support;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>The re-play of posted runs: a real run is accepted with its score; an edited one is refused with its reason.</summary>
public sealed class RunVerifierTests
{
    private static readonly RunVerifier _verifier = new(4, TimeSpan.FromSeconds(30));

    [Fact]
    public async Task A_real_run_replays_to_its_score_and_runs_side_by_side()
    {
        byte[] file = AutoplayedRuns.Play(7);
        RunRecording rec = RunVerifier.Read(file, out RunVerdict? refusal)!;
        Assert.Null(refusal);
        RunVerdict[] verdicts = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => _verifier.VerifyAsync(RunVerifier.Read(file, out _)!)));
        foreach (RunVerdict v in verdicts)
        {
            Assert.True(v.accepted, v.reason + ": " + v.detail);
            Assert.Equal(rec.score, v.score);
        }
    }

    [Fact]
    public async Task The_warm_up_plays_a_run_of_its_own_and_its_re_play_is_accepted()
    {
        RunVerdict v = await new RunVerifier(1, TimeSpan.FromSeconds(60)).WarmUpAsync();
        Assert.True(v.accepted, v.reason + ": " + v.detail);
        Assert.True(v.gameSeconds > 1, "the warm-up's run lasted " + v.gameSeconds + " s");
    }

    [Theory]
    [InlineData("score")]
    [InlineData("hash")]
    [InlineData("input")]
    [InlineData("unfinished")]
    [InlineData("slow-motion")]
    public async Task An_edited_run_is_refused(string edit)
    {
        RunRecording rec = RunVerifier.Read(AutoplayedRuns.Play(7), out _)!;
        switch (edit)
        {
            case "score":
                rec.score += 10;
                break;
            case "hash":
                rec.stateHash ^= 1;
                break;
            case "input":
                // Another run's input over this run's start.
                RunRecording other = RunVerifier.Read(AutoplayedRuns.Play(11), out _)!;
                rec.frames = other.frames;
                rec.frameCount = other.frameCount;
                rec.seconds = other.seconds;
                break;
            case "slow-motion":
                SlowMotion(rec, 0.5f);
                break;
            default:
                rec.finished = false;
                break;
        }
        byte[] file = ReplayFile.Encode(rec);
        RunRecording? read = RunVerifier.Read(file, out RunVerdict? refusal);
        RunVerdict verdict = read == null ? refusal! : await _verifier.VerifyAsync(read);
        Assert.False(verdict.accepted);
        Assert.Equal(edit == "unfinished" ? "unfinished" : "diverged", verdict.reason);
        Assert.False(string.IsNullOrEmpty(verdict.detail));
    }

    // Every time step shrunk, as a run played in slow motion and re-timed would record them; the input stays.
    internal static void SlowMotion(RunRecording rec, float factor)
    {
        var reader = new ReplayReader(rec.frames);
        var writer = new ReplayWriter(rec.frames.Length * 2);
        InputFrame input = FrameStream.NewBaseline(out float dt);
        InputFrame before = FrameStream.NewBaseline(out _);
        var frame = new FrameStream.Frame { deltaSeconds = dt };
        float previousDelta = 0f;
        double seconds = 0;
        for (int i = 0; i < rec.frameCount; i++)
        {
            before.CopyFrom(input);
            FrameStream.Read(reader, ref frame, input);
            var shrunk = frame with { deltaSeconds = frame.deltaSeconds * factor };
            FrameStream.Write(writer, shrunk, input, previousDelta, before);
            previousDelta = shrunk.deltaSeconds;
            seconds += shrunk.deltaSeconds;
        }
        rec.frames = writer.written.ToArray();
        rec.seconds = seconds;
    }

    [Fact]
    public async Task Rewriting_the_time_steps_unchanged_keeps_the_run_valid()
    {
        // The control for the slow-motion case: the rewrite itself changes nothing.
        RunRecording rec = RunVerifier.Read(AutoplayedRuns.Play(7), out _)!;
        SlowMotion(rec, 1f);
        RunVerdict verdict = await _verifier.VerifyAsync(RunVerifier.Read(ReplayFile.Encode(rec), out _)!);
        Assert.True(verdict.accepted, verdict.detail);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(300 * 1024)]
    public void Garbage_and_oversized_files_are_refused_before_they_are_read(int size)
    {
        byte[] file = new byte[size];
        new Random(size).NextBytes(file);
        Assert.Null(RunVerifier.Read(file, out RunVerdict? refusal));
        Assert.Equal("malformed", refusal!.reason);
    }
}
