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

    // Plays one autoplayed run to its game over and takes the kept run as the game-over's watch button asks for it.
    private static GameHarness PlayOneRun(out RunRecording run)
    {
        var h = new GameHarness(new HarnessOptions { seed = 21, autoplay = true, fileStore = true });
        h.Step(3);
        RunRecorder recorder = RunRecorder.current!;
        for (int i = 0; i < 40000 && recorder.filesWritten < 1; i++) h.Step();
        Assert.True(ReplayBoot.RequestWatch(recorder.lastPath));
        run = ReplayBoot.TakeRequest()!;
        return h;
    }

    [Fact]
    public void Watching_the_best_run_changes_nothing_the_player_keeps()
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

        var keys = new HeadlessInput();
        using (var viewer = new ReplayViewer(best, new HeadlessGraphics(540, 960), new HeadlessAudio(), keys, new HeadlessDevice(h.dataDir, "English")))
        using (viewer.engine.Enter())
        {
            ReplaySession s = viewer.session;
            // Keys only: the first right puts the ring on the chosen speed (1×), two more reach 4×, confirm picks it.
            foreach (InputAction a in new[] { InputAction.SteerRight, InputAction.SteerRight, InputAction.SteerRight, InputAction.Confirm })
            {
                keys.TapAction(a);
                viewer.Tick();
            }
            Assert.Equal(3, s.overlay.focused);
            Assert.Equal(4, s.speed);
            // At 4x a tick plays four frames; a key pressed in the first of them still reaches the controls.
            keys.TapAction(InputAction.SteerLeft);
            viewer.Tick();
            Assert.Equal(2, s.overlay.focused);
            keys.TapAction(InputAction.SteerRight);
            viewer.Tick();
            Assert.Equal(3, s.overlay.focused);
            for (int i = 0; i < 100000 && !s.done; i++) viewer.Tick();
            Assert.True(s.done);
            Assert.False(s.diverged);
            Assert.Equal(best.score, Player.inst._score);
            Assert.Equal(best.stateHash, GameReport.StateHash());
            // The overlay's back button, reached by the keys, ends the watching.
            keys.TapAction(InputAction.SteerRight);
            viewer.Tick();
            Assert.False(s.exitRequested);
            keys.TapAction(InputAction.Confirm);
            viewer.Tick();
            Assert.True(s.exitRequested);
        }

        Assert.Equal(before, Dump(Prefs.Current.Items()));
        Assert.Equal(hash, GameReport.StateHash());
        Assert.Equal(bestScore, Player.inst.GetBestScore());
        Assert.Equal(bestFile, File.ReadAllBytes(recorder.bestPath));
        // The player's game goes on where it was.
        h.Step(600);
    }

    [Fact]
    public void A_file_that_cannot_be_played_is_refused_with_a_toast_and_nothing_starts()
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
    [Fact]
    public void A_watched_replay_does_not_draw_the_runs_own_controls_and_gives_back_every_texture_it_loaded()
    {
        using GameHarness h = PlayOneRun(out RunRecording run);
        TallyTrail.Game.Screens.MainUI playerView = TallyTrail.Game.Screens.MainUI.inst!;
        int live = h.graphics.liveTextures;
        Assert.True(live > 0);

        // The replay draws on the player's own device, as the window's watching does.
        using (var viewer = new ReplayViewer(run, h.graphics, new HeadlessAudio(), null, new HeadlessDevice(h.dataDir, "English")))
        using (viewer.engine.Enter())
        {
            ReplaySession s = viewer.session;
            int runFrames = 0;
            for (int i = 0; i < 100000 && !s.done; i++)
            {
                viewer.Tick();
                if (GameManager.inst!.gameState != GameState.Run) continue;
                runFrames++;
                TallyTrail.Game.Screens.MainUI ui = TallyTrail.Game.Screens.MainUI.inst!;
                Assert.NotSame(playerView, ui);
                // The overlay's header shows the score; the run's own button and score would show through it.
                Assert.False(ui.pauseButton!.drawn);
                Assert.False(ui.scoreText!.drawn);
            }
            Assert.True(s.done);
            Assert.True(runFrames > 60);
            Assert.False(s.diverged);
            Assert.True(h.graphics.liveTextures > live);
        }
        Assert.Equal(live, h.graphics.liveTextures);
        // The player's own view still shows its controls for the next run.
        h.Step(600);
        Assert.Same(playerView, TallyTrail.Game.Screens.MainUI.inst);
    }
    [Fact]
    public void A_finished_replay_shows_the_course_under_its_end_banner_and_not_the_frozen_game_over_dialog()
    {
        using GameHarness h = PlayOneRun(out RunRecording run);

        var device = new HeadlessGraphics(540, 960);
        var texts = new List<string>();
        using var viewer = new ReplayViewer(run, device, new HeadlessAudio(), null, new HeadlessDevice(h.dataDir, "English"));
        using EngineScope entered = viewer.engine.Enter();
        ReplaySession s = viewer.session;
        s.speed = 4;
        for (int i = 0; i < 100000 && !s.done; i++) s.Tick();
        Assert.True(s.done);
        // The recording ends on the frame the game-over dialog opened: it is up, part-way into its fade.
        Assert.Equal(GameState.GameOver, GameManager.inst!.gameState);

        device.onText = (text, _) => texts.Add(text);
        s.Tick();
        s.Tick();
        Assert.Contains("END OF THE RUN", texts);
        Assert.DoesNotContain("GAME OVER", texts);
        Assert.DoesNotContain("CLICK OR PRESS ENTER TO CONTINUE", texts);
        Assert.Null(TallyTrail.Game.Screens.MainUI.inst!.focus.focused);
        Assert.True(device.textureDraws > 0);
    }
}
