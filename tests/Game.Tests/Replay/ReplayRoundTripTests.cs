using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Scenes;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>Recorded runs played back headless end where the recorded runs ended.</summary>
public sealed class ReplayRoundTripTests
{
    /// <summary>What a recorded run ended with, and its file.</summary>
    internal sealed record Recorded(RunRecording recording, int score, ulong hash, byte[] file);

    /// <summary>Boots with the built-in player and plain advertising (no ads shown), recorded as always.</summary>
    internal static GameHarness BootRecorded(int seed, bool autoplay = true)
    {
        var h = new GameHarness(new HarnessOptions { seed = seed, autoplay = autoplay });
        // The main scene is built on the first frames.
        h.Step(3);
        RunRecorder rec = RunRecorder.current!;
        var plain = new AdsRecorder(NoAds.instance, NoPromotion.instance, rec);
        ScreenServices.ads = plain;
        ScreenServices.promotion = plain;
        return h;
    }

    /// <summary>Plays until the given number of runs has been written (or the frames run out) and returns each as written.</summary>
    internal static List<Recorded> RecordRuns(GameHarness h, int runs, int maxFrames, Action<GameHarness>? eachFrame = null)
    {
        var list = new List<Recorded>();
        RunRecorder rec = RunRecorder.current!;
        for (int i = 0; i < maxFrames && list.Count < runs; i++)
        {
            int before = rec.filesWritten;
            eachFrame?.Invoke(h);
            h.Step();
            // A run goes to the disk off the frame; waiting here reads it beside the state of the frame it ended in.
            rec.WaitForWrites();
            if (rec.filesWritten != before)
            {
                byte[] file = File.ReadAllBytes(rec.lastPath);
                list.Add(new Recorded(ReplayFile.Decode(file), Player.inst._score, GameReport.StateHash(), file));
            }
        }
        return list;
    }

    /// <summary>Plays a recording in a fresh world and returns its end.</summary>
    internal static (int score, ulong hash, bool diverged, GameHarness h) Replay(RunRecording rec, bool keep = false)
    {
        var h = new GameHarness(new HarnessOptions { seed = 999, scene = null });
        Prefs.Current = ReplaySession.SandboxStore(rec);
        ReplaySession s = ReplaySession.Install(rec, h.input);
        h.LoadScene(GameSetup.firstScene);
        s.RunToEnd();
        (int, ulong, bool, GameHarness) result = (Player.inst._score, GameReport.StateHash(), s.diverged, h);
        if (!keep) h.Dispose();
        return result;
    }

    private List<string> _log = [];

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(2024)]
    public void AutoplayedRunsReplayToTheSameScoreAndStateHash(int seed)
    {
        List<Recorded> runs;
        using (GameHarness h = BootRecorded(seed))
        {
            runs = RecordRuns(h, 3, 40000);
            _log = [.. h.log, "games " + GameStats.gameOvers + " frames " + h.frame + " rec " + RunRecorder.current!.isRecording + " " + RunRecorder.current!.frameCount];
        }
        Assert.True(runs.Count >= 2, "the built-in player ended fewer than two runs: " + string.Join("\n", _log));
        foreach (Recorded r in runs)
        {
            Assert.Equal(r.score, r.recording.score);
            Assert.Equal(r.hash, r.recording.stateHash);
            (int score, ulong hash, bool diverged, GameHarness rh) = Replay(r.recording, keep: true);
            string why = string.Join("\n", rh.log) + "\nevents: " + string.Join(", ", r.recording.adEvents) + " frames " + r.recording.frameCount;
            rh.Dispose();
            Assert.False(diverged, why);
            Assert.Equal(r.score, score);
            Assert.Equal(r.hash.ToString("x16"), hash.ToString("x16"));
        }
    }

    // As the service verifies posted runs: many at once, each in an engine of its own on a pool thread. None may
    // see another's state, so each ends exactly where it ended when it was played.
    [Fact]
    public async Task Runs_replayed_side_by_side_on_pool_threads_each_end_as_recorded()
    {
        List<Recorded> runs;
        using (GameHarness h = BootRecorded(11)) runs = RecordRuns(h, 2, 40000);
        Assert.Equal(2, runs.Count);

        var jobs = new List<Task<(int score, ulong hash, bool diverged)>>();
        for (int copy = 0; copy < 4; copy++)
        {
            foreach (Recorded r in runs)
            {
                jobs.Add(Task.Run(() =>
                {
                    (int score, ulong hash, bool diverged, GameHarness _) = Replay(r.recording);
                    return (score, hash, diverged);
                }));
            }
        }
        (int score, ulong hash, bool diverged)[] ends = await Task.WhenAll(jobs).WaitAsync(TimeSpan.FromMinutes(3));

        for (int i = 0; i < ends.Length; i++)
        {
            Recorded r = runs[i % runs.Count];
            Assert.Equal((r.score, r.hash.ToString("x16"), false), (ends[i].score, ends[i].hash.ToString("x16"), ends[i].diverged));
        }
        // Every pool thread left its engine as it found it.
        Assert.Null(Engine.currentOrNull);
    }
}

/// <summary>Advertising whose rewarded video is always ready and pays out a second later, through the UI timers as a network's report would.</summary>
internal sealed class LateRewardAds : IAdService
{
    public int videos;

    public bool IsLoadedRewardedVideo() => true;

    public void ShowRewardedVideo(Action handleFinishAction)
    {
        videos++;
        TallyTrail.Platform.UI.Timers.inst.Add(1f, 1, handleFinishAction);
    }

    public bool ShowDialog(string paramKey, Action? showFailBack)
    {
        showFailBack?.Invoke();
        return false;
    }
}
