using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>Watching a kept run from the screens: it plays in an engine of its own, and the player's game and data stay as they were.</summary>
public sealed class ReplayWatchTests
{
    private static string Dump(List<KeyValuePair<string, object>> items) => string.Join("\n", items.Select(kv => kv.Key + "=" + kv.Value));

    [Fact]
    public void WatchingTheBestRunChangesNothingThePlayerKeeps()
    {
        using var h = new GameHarness(new HarnessOptions { seed = 21, autoplay = true, fileStore = true });
        h.Step(3);
        RunRecorder recorder = RunRecorder.current!;
        for (int i = 0; i < 40000 && recorder.filesWritten < 3; i++) h.Step();
        Assert.True(recorder.filesWritten >= 3);
        // The menu asks for the best run as its button does; the request is the host's to take.
        Assert.True(ReplayBoot.HasBest);
        Assert.True(ReplayBoot.RequestWatch(recorder.bestPath));
        RunRecording best = ReplayBoot.TakeRequest()!;
        Assert.Null(ReplayBoot.TakeRequest());

        string before = Dump(Prefs.Current.Items());
        ulong hash = GameReport.StateHash();
        int bestScore = Player.inst.GetBestScore();
        byte[] bestFile = File.ReadAllBytes(recorder.bestPath);

        using (var viewer = new Engine())
        {
            viewer.Install(new HeadlessGraphics(540, 960), new HeadlessAudio(), null, new HeadlessDevice(h.dataDir, "English"));
            ReplaySession s = ReplayBoot.Start(best, null);
            s.speed = 4;
            for (int i = 0; i < 100000 && !s.done; i++) s.Tick();
            Assert.True(s.done);
            Assert.False(s.diverged);
            Assert.Equal(best.score, Player.inst._score);
            Assert.Equal(best.stateHash, GameReport.StateHash());
            // The overlay's back button ends the watching.
            s.overlay.Press(4);
            Assert.True(s.exitRequested);
        }
        h.engine.MakeCurrent();

        Assert.Equal(before, Dump(Prefs.Current.Items()));
        Assert.Equal(hash, GameReport.StateHash());
        Assert.Equal(bestScore, Player.inst.GetBestScore());
        Assert.Equal(bestFile, File.ReadAllBytes(recorder.bestPath));
        // The player's game goes on where it was.
        h.Step(600);
    }

    [Fact]
    public void AFileThatCannotBePlayedIsRefusedWithAToastAndNothingStarts()
    {
        using var h = new GameHarness(new HarnessOptions { seed = 2 });
        h.Step(3);
        string bad = Path.Combine(h.dataDir, "bad" + ReplayFile.extension);
        File.WriteAllBytes(bad, [1, 2, 3]);
        Assert.False(ReplayBoot.RequestWatch(bad));
        Assert.Null(ReplayBoot.TakeRequest());
        Assert.True(h.Logged("cannot be played"));
        Assert.NotEmpty(h.toasts);
    }
}
