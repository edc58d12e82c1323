/*
 * Checks the verifier directly, without a service or a database. A replay file first goes through
 * RunVerifier.Read, which gives a recording or a refusal, and only a recording goes on to
 * VerifyAsync, which plays it again and compares the outcome. The edited cases start from a real
 * autoplayed run, change one thing and encode it again, so they take the same path as a posted
 * file. SlowMotion is the one edit that rewrites the frame stream, and it has a control test of
 * its own. The sweep of old folders is tested on the machine's real temporary folder.
 */
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Server.Runs;
using TallyTrail.Server.Tests.Support;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>The re-play of posted runs: a real run is accepted with its score; an edited one is refused with its reason.</summary>
public sealed class RunVerifierTests
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test; the tests share this
    /// one verifier.
    /// </summary>
    private static readonly RunVerifier _verifier = new(4, TimeSpan.FromSeconds(30));

    [Fact]
    public async Task A_real_run_replays_to_its_score_and_runs_side_by_side()
    {
        byte[] file = AutoplayedRuns.Play(7);
        RunRecording rec = RunVerifier.Read(file, out RunVerdict? refusal)!;
        Assert.Null(refusal);
        // Each of the four re-plays reads the file anew, so none shares a recording with another,
        // and a difference in score can only come from running side by side.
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
        // A run that ended at once could be accepted too and would warm up nothing, so it must
        // last more than a second of game time.
        Assert.True(v.gameSeconds > 1, "the warm-up's run lasted " + v.gameSeconds + " s");
    }

    [Fact]
    public void Left_over_re_play_folders_are_swept_and_fresh_ones_and_links_are_left_alone()
    {
        string tmp = Path.GetTempPath();
        // The temporary folder is shared with other processes, so a fresh id keeps these names
        // from clashing.
        string id = Guid.NewGuid().ToString("N");
        string stale = Path.Combine(tmp, "tallytrail-verify-stale-" + id);
        string fresh = Path.Combine(tmp, "tallytrail-verify-fresh-" + id);
        string victim = Path.Combine(tmp, "tallytrail-sweep-victim-" + id);
        string link = Path.Combine(tmp, "tallytrail-verify-link-" + id);
        // Two hours back, well past the one hour given to the sweep below.
        DateTime old = DateTime.UtcNow.AddHours(-2);
        try
        {
            Directory.CreateDirectory(Path.Combine(stale, "inner"));
            File.WriteAllText(Path.Combine(stale, "inner", "left"), "x");
            // The time is set last, since creating something in a folder renews its write time.
            Directory.SetLastWriteTimeUtc(stale, old);
            Directory.CreateDirectory(fresh);
            // A link dressed as an old folder of the verifier must not lead the sweep into what it points at.
            Directory.CreateDirectory(victim);
            File.WriteAllText(Path.Combine(victim, "keep"), "x");
            Directory.SetLastWriteTimeUtc(victim, old);
            Directory.CreateSymbolicLink(link, victim);

            RunVerifier.SweepStaleFolders(TimeSpan.FromHours(1));

            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(fresh));
            // The file behind the link is what counts; whether the link itself is gone is not
            // checked.
            Assert.True(File.Exists(Path.Combine(victim, "keep")));
        }
        finally
        {
            foreach (string d in new[] { link, stale, fresh, victim })
            {
                // Each folder has its own try, so one that can't be removed neither keeps the
                // others from being cleaned up nor hides a failed assertion.
                try
                {
                    // A link is deleted as a file, which removes the link and leaves its target
                    // alone.
                    if (new DirectoryInfo(d).LinkTarget != null) File.Delete(d);
                    else if (Directory.Exists(d)) Directory.Delete(d, true);
                }
                catch (IOException)
                {
                }
            }
        }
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
                // Flips the lowest bit, the smallest change a hash can have.
                rec.stateHash ^= 1;
                break;
            case "input":
                // Another run's input over this run's start.
                RunRecording other = RunVerifier.Read(AutoplayedRuns.Play(11), out _)!;
                // The frames, their count and their length in seconds move together, so the file
                // agrees with itself; only the score and hash of run 7 no longer fit.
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
        // Either stage may refuse: Read returns null with its verdict, otherwise the re-play
        // decides.
        RunVerdict verdict = read == null ? refusal! : await _verifier.VerifyAsync(read);
        Assert.False(verdict.accepted);
        // A missing end has a reason of its own; the other edits show only as a re-play that ends
        // differently.
        Assert.Equal(edit == "unfinished" ? "unfinished" : "diverged", verdict.reason);
        Assert.False(string.IsNullOrEmpty(verdict.detail));
    }

    // Every time step shrunk, as a run played in slow motion and re-timed would record them; the input stays.
    internal static void SlowMotion(RunRecording rec, float factor)
    {
        var reader = new ReplayReader(rec.frames);
        var writer = new ReplayWriter(rec.frames.Length * 2);
        // A frame is coded against the one before it, so reading and writing both start from a
        // baseline, and the input before each frame is kept for the writer.
        InputFrame input = FrameStream.NewBaseline(out float dt);
        InputFrame before = FrameStream.NewBaseline(out _);
        var frame = new FrameStream.Frame { deltaSeconds = dt };
        float previousDelta = 0f;
        double seconds = 0;
        for (int i = 0; i < rec.frameCount; i++)
        {
            // Must come before the read, which overwrites input in place.
            before.CopyFrom(input);
            FrameStream.Read(reader, ref frame, input);
            // A copy is shrunk, because frame goes back into the next read and must keep the
            // values of the stream being read.
            var shrunk = frame with { deltaSeconds = frame.deltaSeconds * factor };
            FrameStream.Write(writer, shrunk, input, previousDelta, before);
            // The writer needs the step it last wrote, not the one read: with a factor of 0.5, a
            // step of 0.02 s is passed on as 0.01 s.
            previousDelta = shrunk.deltaSeconds;
            seconds += shrunk.deltaSeconds;
        }
        rec.frames = writer.written.ToArray();
        // The length is summed from the new steps, so it doesn't give the edit away by disagreeing
        // with the frames.
        rec.seconds = seconds;
    }

    [Fact]
    public async Task Rewriting_the_time_steps_unchanged_keeps_the_run_valid()
    {
        // The control for the slow-motion case: the rewrite itself changes nothing.
        RunRecording rec = RunVerifier.Read(AutoplayedRuns.Play(7), out _)!;
        // A factor of 1 leaves each step as it was, so a refusal here would mean that the
        // rewriting breaks runs, and the slow-motion refusal would prove nothing.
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
        // Seeded with the size, so each case gets the same bytes on every run.
        new Random(size).NextBytes(file);
        Assert.Null(RunVerifier.Read(file, out RunVerdict? refusal));
        Assert.Equal("malformed", refusal!.reason);
    }
}
