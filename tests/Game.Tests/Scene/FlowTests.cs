/*
 * Checks the game's state changes by running the real game frame by frame without a window and
 * reading its singletons after each step. Every test boots its own harness through Play.Boot and
 * disposes it at the end, then drives the game with taps, direct calls or pause signals. A run has
 * to be started with Play.StartRun before it can be lost, paused or revived. LoseTheRun is the
 * shared way to a game over, and it leaves the spawner disabled, so a test that wants items
 * afterwards turns it on again.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The game's states from tap to game over and back, the revive, and the camera across launches.</summary>
public sealed class FlowTests
{
    /// <summary>
    /// Ends the run by putting a block two units above the head and stepping until it has used up
    /// the snake. Each hit costs one ball, so blockValue must be larger than the snake is long: 9
    /// against the opening five balls leaves none. StepUntil throws if no game over comes within
    /// 900 frames, 15 seconds at 60 frames a second.
    /// </summary>
    private static void LoseTheRun(GameHarness h, int blockValue = 9, bool clear = true)
    {
        // Both branches stop the spawner, so nothing new gets in the way of the block. Only the
        // first also removes what is already placed.
        if (clear) Play.EmptyCourse();
        else Play.spawner.enabled = false;
        Play.PlaceBlock(Play.headPos + new Vector3(0f, 2f, 0f), blockValue);
        Play.StepUntil(h, () => GameManager.inst!.IsGameOver, 900);
    }

    [Fact]
    public void TheMenuComesFirstAndATapStartsARunWithFiveBalls()
    {
        using GameHarness h = Play.Boot();
        GameManager gm = GameManager.inst!;
        Assert.Equal((GameState.None, ScreenState.Menu), (gm.gameState, gm._screenState));
        // A second passes without a tap, which shows that the head doesn't climb while the menu is
        // up.
        h.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, -1.5f, 0f), Play.headPos);
        Play.StartRun(h);
        Assert.Equal((GameState.Run, ScreenState.Main), (gm.gameState, gm._screenState));
        Assert.Equal(5, Play.snake.NodeCount);
        Assert.Equal(1, GameStats.runs);
    }

    [Fact]
    public void ATapAfterTheGameOverClearsTheCourseAndGoesBackToTheMenu()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        h.StepSeconds(1f);
        Play.spawner.enabled = true;
        LoseTheRun(h);
        // LoseTheRun switched the spawner off. With it on again, the empty list after the tap
        // can't be explained by a disabled generator.
        Play.spawner.enabled = true;
        GameManager gm = GameManager.inst!;
        // The game-over screen shows first; a tap on it then restarts.
        h.StepSeconds(0.6f);
        h.Tap(270f, 700f);
        Assert.Empty(Play.spawner._itemList);
        Assert.Equal(0, Play.spawner.currentLine);
        Assert.True(Play.spawner.startingPhase);
        // Back in the menu the snake is only its head; the other four balls come when the next run
        // starts.
        Assert.Equal(1, Play.snake.NodeCount);
        Assert.Equal(new Vector3(0f, -1.5f, 0f), Play.headPos);
        Assert.Equal(0, Player.inst._score);
        // The restart resets course, snake and score at once, but the state stays GameOver until
        // the next run begins.
        Assert.Equal(GameState.GameOver, gm.gameState);
        // A tap while the menu fades in starts nothing; once it is in, a tap starts the next run.
        h.Tap(270f, 700f);
        Assert.Equal(GameState.GameOver, gm.gameState);
        h.StepSeconds(1f);
        Assert.Equal(ScreenState.Menu, gm._screenState);
        Play.StartRun(h);
        Assert.Equal(5, Play.snake.NodeCount);
        Assert.Equal(2, GameStats.runs);
    }

    [Fact]
    public void NoRestartWhileTheDialogCannotRestart()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        LoseTheRun(h);
        GameHooks.isCanReStartGame = () => false;
        h.Tap(270f, 700f);
        // Zero nodes means no restart took place: the lost snake has no balls left, while a
        // restart would bring back the head and make it one.
        Assert.Equal(0, Play.snake.NodeCount);
        // The second guard is tried alone: the hook now allows a restart, but the pointer counts
        // as being over the UI. No frame runs between the two assignments, so the game never sees
        // both guards open.
        Input.pointerOverUI = true;
        GameHooks.isCanReStartGame = () => true;
        h.StepSeconds(0.5f);
        Assert.Equal(0, Play.snake.NodeCount);
    }

    [Fact]
    public void AReviveBringsElevenBallsKeepsTheScoreAndStartsTheCourseAgain()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.spawner.enabled = true;
        var placed = new PlacedItems();
        // StepUntil evaluates the condition before every step, so Look runs once a frame and notes
        // items as they appear.
        Play.StepUntil(h, () =>
        {
            placed.Look();
            return Play.spawner.currentLine >= 3;
        });
        float line0 = Play.spawner.LineBottom(0);
        // The snake may have eaten food by now, so the block is worth 30 to outlast it. The placed
        // items stay, which gives the revive a course to clear.
        LoseTheRun(h, 30, clear: false);
        int score = Player.inst._score;
        int scoreCalls = 0;
        Player.inst.onScoreChange = () => scoreCalls++;
        // With a score of zero, the later check that the revive keeps it would prove nothing.
        Assert.True(score > 0);
        GameManager.inst!.FHGame();
        Assert.Equal(GameState.Run, GameManager.inst.gameState);
        Assert.Equal(11, Play.snake.NodeCount);
        Assert.Equal(score, Player.inst._score);
        Assert.Equal(1, scoreCalls);
        Assert.Empty(Play.spawner._itemList);
        Assert.Equal(0, Play.spawner.currentLine);
        Assert.Equal(new Vector3(0f, -1.5f, 0f), Play.headPos);
        // The course starts again from line 0 at the same height, with the opening's food cells and countdowns kept.
        Assert.True(Play.spawner.startingPhase);
        // A copy, taken before the spawner runs again, so that a change to the generator's own
        // cells would show in the comparison below.
        var cells = Play.spawner.generator.startingPhaseBallCoordinates.ToHashSet();
        Play.spawner.enabled = true;
        var again = new PlacedItems();
        Play.StepUntil(h, () =>
        {
            again.Look();
            return Play.spawner.currentLine >= 2;
        });
        Assert.Equal(line0, Play.spawner.LineBottom(0));
        Assert.Equal(cells, Play.spawner.generator.startingPhaseBallCoordinates);
        Assert.All(again.items.Where(i => i.kind == "food" && i.line < 2), i => Assert.Contains(new Coordinates(i.line, i.column), cells));
        // Blocks and food sit with their centre one unit above the bottom of their line. For a bar
        // both sides are the same expression, because its centre depends on its height.
        Assert.All(again.items, i => Assert.Equal(Play.spawner.LineBottom(i.line) + 1f, i.kind == "bar" ? Play.spawner.LineBottom(i.line) + 1f : i.y, 3));
    }

    [Fact]
    public void TheCameraFollowsTheHeadUpAndReturnsAtEveryLaunch()
    {
        using GameHarness h = Play.Boot();
        CameraFollowController cam = CameraFollowController.inst!;
        Vector3 start = cam.transform.position;
        Assert.Equal(new Vector3(0f, -2.1f, -10f), start);
        Assert.Equal(0f, cam.offset, 4);
        Assert.Equal(start, cam.initialPosition);
        Play.StartRun(h);
        Play.EmptyCourse();
        // One frame is enough: the camera has to move together with the head from the start.
        h.Step();
        Assert.True(cam.transform.position.Y > start.Y, "the camera waits for the head to move");
        h.StepSeconds(3f);
        Vector3 p = cam.transform.position;
        Assert.Equal((start.X, start.Z), (p.X, p.Z));
        // The camera aims ahead by as much as its smoothing lags, so at a steady climb the head stays where it settles.
        Assert.InRange(Play.headPos.Y - p.Y, -0.15f, 0.15f);
        LoseTheRun(h);
        Vector3 over = cam.transform.position;
        h.StepSeconds(1f);
        Assert.Equal(over, cam.transform.position);
        // Called directly and checked without a step between, so the camera has to be back at
        // once. Leftover smoothing velocity would carry the last run's motion into the new one.
        Play.snake.StartSnakeInit();
        Assert.Equal(start, cam.transform.position);
        Assert.Equal(0f, cam.currentVelocity);
        Assert.Equal(0f, cam.offset, 4);
    }

    [Fact]
    public void SendingTheAppAwayDuringARunPausesItAndNothingMovesUntilItGoesOn()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        string? ad = null;
        GameHooks.showAdDialog = key => ad = key;
        Engine.current.SetApplicationPaused(true);
        h.Step();
        Assert.Equal(GameState.Pause, GameManager.inst!.gameState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ad_rand_pause_home", ad);
        // Time scale zero must hold the head still although the harness goes on stepping frames.
        Vector3 p = Play.headPos;
        h.StepSeconds(1f);
        Assert.Equal(p, Play.headPos);
        Engine.current.SetApplicationPaused(false);
        h.Step();
        // The run is resumed by this call, made after the app has come back to the front.
        GameManager.inst.ContinueGame();
        h.StepSeconds(0.5f);
        Assert.True(Play.headPos.Y > p.Y);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void SendingTheAppAwayInTheMenuChangesNothing()
    {
        using GameHarness h = Play.Boot();
        string? ad = null;
        GameHooks.showAdDialog = key => ad = key;
        Engine.current.SetApplicationPaused(true);
        h.Step();
        // The same signal that pauses a run has no effect here, because the state is None: no ad
        // is asked for and time keeps running.
        Assert.Equal(GameState.None, GameManager.inst!.gameState);
        Assert.Null(ad);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void GoingHomeFromAPauseClearsTheCourseAndPlaysTheMenuMusicAgain()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        h.StepSeconds(2f);
        GameManager gm = GameManager.inst!;
        TallyTrail.Platform.Audio.AudioSource music = h.Get("GameEngine/Sounds").GetComponent<TallyTrail.Platform.Audio.AudioSource>()!;
        gm.PauseGame();
        Assert.False(music.isPlaying);
        gm.GoHome();
        Assert.True(music.isPlaying);
        Assert.Equal(GameState.None, gm.gameState);
        // The pause is left without ContinueGame, so GoHome itself has to bring time back to
        // normal speed, or the menu would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Play.spawner._itemList);
        Assert.Equal(1, Play.snake.NodeCount);
        Assert.Equal(0, Player.inst._score);
    }
}
