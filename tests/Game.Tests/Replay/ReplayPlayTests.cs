using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Game.Screens;
using TallyTrail.Game.Tests.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Replay;

/// <summary>Runs played by hand, with pauses and a revive, replay to where they ended; recording costs no garbage.</summary>
public sealed class ReplayPlayTests
{
    private static void Click(GameHarness h, GObject obj)
    {
        Vector2 c = obj.LocalToGlobal(new Vector2(obj.width * 0.5f, obj.height * 0.5f));
        h.Tap(c.X, c.Y);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ARunWithPausesAndAReviveReplaysToTheSameEnd(int seed, bool irregularFrames)
    {
        RunRecording rec;
        int score;
        ulong hash;
        var ads = new LateRewardAds();
        using (GameHarness h = ReplayRoundTripTests.BootRecorded(seed, autoplay: false))
        {
            RunRecorder recorder = RunRecorder.current!;
            var wrapped = new AdsRecorder(ads, NoPromotion.instance, recorder);
            ScreenServices.ads = wrapped;
            ScreenServices.promotion = wrapped;
            h.BootToMenu();
            h.StartRun();
            var rnd = new Random(seed);
            void Frame()
            {
                if (irregularFrames) h.StepRaw((float)(0.008 + (rnd.NextDouble() * 0.03)));
                else h.Step();
            }
            int phase = 0;
            for (int i = 0; i < 20000 && recorder.filesWritten < 2; i++)
            {
                GameManager gm = GameManager.inst!;
                // Steer back and forth with the keys, pause twice, and take the revive at the first game over.
                h.SetKey(Key.Left, (i / 45) % 3 == 0);
                h.SetKey(Key.Right, (i / 45) % 3 == 1);
                if (phase == 0 && i == 90)
                {
                    h.engine.SetApplicationPaused(true);
                    Frame();
                    h.engine.SetApplicationPaused(false);
                    Frame();
                    Assert.Equal(GameState.Pause, gm.gameState);
                    h.input.TapAction(InputAction.Back);
                    Frame();
                    Assert.Equal(GameState.Run, gm.gameState);
                    phase = 1;
                }
                if (phase == 1 && i == 200)
                {
                    Click(h, MainUI.inst!.uiView.GetChild("pauseBtn")!);
                    Assert.Equal(GameState.Pause, gm.gameState);
                    h.Step(20);
                    Click(h, MainUI.inst.pauseDialog!.GetChild("jxBtn")!);
                    Assert.Equal(GameState.Run, gm.gameState);
                    phase = 2;
                }
                if (phase == 2 && gm.gameState == GameState.GameOver && MainUI.inst!.isReviveCounting)
                {
                    h.Step(30);
                    Click(h, MainUI.inst.gameOverDialog!.GetChild("videoAdBtn")!);
                    phase = 3;
                }
                Frame();
            }
            Assert.Equal(3, phase);
            Assert.Equal(1, ads.videos);
            // The kept runs are written on a pool thread, which a busy machine may not have run yet.
            recorder.WaitForWrites();
            Assert.Equal(2, recorder.filesWritten);
            rec = ReplayFile.Load(recorder.lastPath);
            score = Player.inst._score;
            hash = GameReport.StateHash();
        }
        Assert.Contains(rec.adEvents, e => e.kind == AdEventKind.Callback);
        Assert.Contains(rec.adEvents, e => e.kind == AdEventKind.ShowDialog);
        (int rscore, ulong rhash, bool diverged, _) = ReplayRoundTripTests.Replay(rec);
        Assert.False(diverged);
        Assert.Equal(score, rscore);
        Assert.Equal(hash.ToString("x16"), rhash.ToString("x16"));
    }

    [Fact]
    public void RecordingAllocatesNothingInASteadyFrame()
    {
        using GameHarness h = ReplayRoundTripTests.BootRecorded(5, autoplay: false);
        h.BootToMenu();
        RunRecorder recorder = RunRecorder.current!;
        // Idle frames on the menu, then frames of a run: both are steady.
        for (int stage = 0; stage < 2; stage++)
        {
            if (stage == 1)
            {
                h.StartRun();
                Assert.True(recorder.isRecording);
            }
            InputFrame sample = Input.sample;
            var passes = new List<long>();
            // The first pass takes every path once (first calls may allocate in the runtime); of the passes after
            // it, at least one must allocate nothing: an allocation per frame would show in every one of them.
            for (int pass = 0; pass < 5; pass++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 2500; i++)
                {
                    sample.pointerHeld = i % 7 < 3;
                    sample.pointerX = i % 300;
                    sample.keys[(int)Key.A] = i % 11 == 0;
                    sample.actions.held = (uint)(i % 5);
                    recorder.OnInput();
                    recorder.OnEndOfFrame();
                }
                // The counter covers this thread only and is read before Add runs, so growth of
                // the list is not charged to a pass.
                passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(passes.Skip(1).Min() == 0, "bytes allocated by 2500 recorded frames, per pass: " + string.Join(", ", passes));
            sample.pointerHeld = false;
            h.Step(2);
        }
        // The run stage alone makes 5 x 2500 = 12500 hook calls, so a recorder that had quietly
        // stopped would fall short.
        Assert.True(recorder.frameCount > 5000);
    }
}
