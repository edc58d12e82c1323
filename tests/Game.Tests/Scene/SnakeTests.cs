/*
 * Runs the game scene frame by frame and checks the snake's chain through its internal fields.
 * Every test but the first starts a run and calls Play.EmptyCourse, so that the balls meet just
 * the food or blocks the test places itself. Frames are then stepped for a fixed time, or until a
 * condition holds within a frame limit. Chain, score, camera and spawner are reached through
 * static accessors such as Play.snake and Player.inst, so each test boots its own harness and
 * disposes of it on leaving.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform.Physics;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The chain of balls: its trail, growing by food, losing its head, and the end of a run.</summary>
public sealed class SnakeTests
{
    [Fact]
    public void ALaunchedSnakeIsOneBallOnATrailOfTwoEqualPoints()
    {
        using GameHarness h = Play.Boot();
        Snake s = Play.snake;
        // There is one ball, yet the label below already reads 5: the other four join the chain
        // when the run starts, as the next test shows.
        Assert.Equal(1, s.NodeCount);
        Assert.Equal(new Vector3(0f, -1.5f, 0f), Play.headPos);
        Assert.Equal(2, s._points.Count);
        Assert.Equal(s._points[0], s._points[1]);
        Assert.True(s._headNumTxtTransform!.sceneObject.activeSelf);
        Assert.Equal("5", NumberLabelText(s));
    }

    /// <summary>
    /// Goes from the head number's scene object through its UIPanel to the child named "txt". A
    /// missing panel, view or child throws here, so a test fails at the lookup and not on a
    /// comparison with null.
    /// </summary>
    private static string? NumberLabelText(Snake s) =>
        s._headNumTxtTransform!.sceneObject.GetComponent<TallyTrail.Platform.UI.UIPanel>()!.ui!.GetChild("txt")!.text;

    [Fact]
    public void TheStartingBallsWaitAtTheTrailsEndThenSpreadHalfAUnitApart()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Snake s = Play.snake;
        Assert.Equal(5, s.NodeCount);
        // Four gaps of half a unit need two units of trail behind the head, so the balls can be
        // measured only after the head has travelled for a while.
        h.StepSeconds(2f);
        for (int k = 1; k < s.NodeCount; k++)
        {
            Vector3 a = s._nodes[k - 1]._transform.position, b = s._nodes[k]._transform.position;
            // The head runs straight up here, so the straight-line distance equals the spacing
            // along the trail; the equal X values confirm that nothing has turned.
            Assert.Equal(0.5f, Vector3.Distance(a, b), 3);
            Assert.Equal(a.X, b.X, 4);
        }
        Assert.Equal("5", NumberLabelText(s));
        // Followers are kinematic, their colliders off and their bodies out of the simulation; only the head collides.
        Assert.All(s._nodes.Skip(1), n => Assert.Equal(RigidbodyType2D.Kinematic, n._movementCotroller._rigidbody!.bodyType));
        Assert.All(s._nodes.Skip(1), n => Assert.False(n._collider!.enabled));
        Assert.All(s._nodes.Skip(1), n => Assert.False(n._movementCotroller._rigidbody!.simulated));
        Assert.True(Play.head._collider!.enabled);
        Assert.True(Play.head._movementCotroller._rigidbody!.simulated);
    }

    [Fact]
    public void FollowersTakeTheHeadsPathRoundATurn()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.StepSeconds(1f);
        h.PointerDown(270f, 700f);
        // A frame between the press and the move lets the game see the pointer down at its
        // starting place, so the move that follows counts as a drag from there.
        h.Step();
        // Multiplying by pixelsPerUnit turns two world units into screen pixels, so the drag asks
        // for the same sideways distance whatever the camera's scale.
        h.PointerMove(270f + (2f * CameraFollowController.inst!.MainCamera!.pixelsPerUnit), 700f);
        h.StepSeconds(0.5f);
        Snake s = Play.snake;
        Vector3 head = s._nodes[0]._transform.position;
        float widest = 0f;
        for (int k = 1; k < s.NodeCount; k++)
        {
            Vector3 b = s._nodes[k]._transform.position;
            // Every follower stands on the trail: within a recording step of some point of it.
            float nearest = float.MaxValue;
            // Recorded points are discrete and a ball may stand between two of them, so the check
            // takes the nearest point and allows the recording step plus 0.2.
            for (int i = 0; i < s._points.Count; i++) nearest = MathF.Min(nearest, Vector3.Distance(b, s._points[i]));
            Assert.True(nearest <= s._trailResolution + 0.2f, "ball " + k + " is off the trail");
            // A spacing behind the ball before it, measured along the path: the straight line is a little shorter in the turn.
            float gap = Vector3.Distance(b, s._nodes[k - 1]._transform.position);
            // With the half-unit spacing measured in the straight-line test, this accepts gaps
            // from 0.4 to 0.55.
            Assert.InRange(gap, 0.8f * s.Spacing, s.Spacing + 0.05f);
            widest = MathF.Max(widest, MathF.Abs(b.X - head.X));
        }
        // The head went two units over; the balls behind it have not all turned yet, as a body following its head's path would.
        Assert.True(widest > 1f, "every follower already stands in the head's new column");
    }

    [Fact]
    public void EatingFoodAddsItsNumberOfBallsAtTheTail()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // The old tail is kept by reference because the new balls are added behind it: it must
        // lose the tail sprite while the new last ball gains it.
        SnakeNode oldTail = Play.snake._nodes[^1];
        Assert.Same(ModelManager.inst!.GetSpriteTail(), oldTail._nodeImage!.sprite);
        Food food = Play.PlaceFood(Play.headPos + new Vector3(0f, 2f, 0f), 3);
        Play.StepUntil(h, () => food._isFree, 120);
        h.Step();
        // Five starting balls and food worth 3 make 8, with one sound for the whole piece and not
        // one per ball.
        Assert.Equal(8, Play.snake.NodeCount);
        Assert.Equal(1, h.audio.oneShots.Count(n => n == "food"));
        Assert.NotSame(ModelManager.inst.GetSpriteTail(), oldTail._nodeImage!.sprite);
        Assert.Same(ModelManager.inst.GetSpriteTail(), Play.snake._nodes[^1]._nodeImage!.sprite);
        Assert.Equal("8", NumberLabelText(Play.snake));
        // Another half second shows that the food is counted once, even though the chain is still
        // moving past the place where it was eaten.
        h.StepSeconds(0.5f);
        Assert.Equal(8, Play.snake.NodeCount);
    }

    [Fact]
    public void AHitCostsTheHeadBallAndTheNextBallTakesOver()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.StepSeconds(0.5f);
        SnakeNode oldHead = Play.head;
        SnakeNode second = Play.snake._nodes[1];
        // One hit takes one from each side: the block goes from 3 to 2, the chain from 5 balls to
        // 4, and the score from 0 to 1.
        Block block = Play.PlaceBlock(Play.headPos + new Vector3(0f, 1.8f, 0f), 3);
        Play.StepUntil(h, () => Play.snake.NodeCount == 4, 120);
        Assert.Same(second, Play.head);
        Assert.Equal(0, second._value);
        Assert.Same(ModelManager.inst!.GetSpriteHead(), second._nodeImage!.sprite);
        Assert.False(oldHead.sceneObject.activeSelf);
        Assert.Equal(2, block._value);
        Assert.Equal(1, Player.inst._score);
        Assert.Equal(RigidbodyType2D.Dynamic, second._movementCotroller._rigidbody!.bodyType);
        Assert.True(second._collider!.enabled);
        Assert.True(second._movementCotroller._rigidbody!.simulated);
        // Effects that are present but inactive are filtered out, so the single one left is the
        // effect of this hit.
        List<SnakeNodeHitFx> fx = h.FindAll<SnakeNodeHitFx>().Where(f => f.sceneObject.activeInHierarchy).ToList();
        Assert.Single(fx);
        Assert.False(Play.snake.CanHit(oldHead));
        // The follower that took over is back in the simulation: it runs into the same block and pays for it too.
        Play.StepUntil(h, () => Play.snake.NodeCount == 3, 240);
        Assert.Equal(1, block._value);
    }

    [Fact]
    public void AHitOnABallThatIsNotTheHeadLosesNothing()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // The block stands far from the snake's path, so the hits in this test are the two direct
        // calls and no collision.
        Block block = Play.PlaceBlock(new Vector3(8f, 30f, 0f), 3);
        Assert.False(Play.snake.Hit(Play.snake._nodes[2], block));
        Assert.Equal(5, Play.snake.NodeCount);
        // The same rule is tried through the ball's own Hit. After both calls all five balls
        // remain, yet the score is 1, so a point does not depend on losing a ball.
        Play.snake._nodes[2].Hit(block);
        Assert.Equal(5, Play.snake.NodeCount);
        Assert.Equal(1, Player.inst._score);
    }

    [Fact]
    public void LosingTheLastBallEndsTheRun()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.StepSeconds(0.5f);
        // A block of 9 outlasts five balls: each hit takes one from it and scores one, which
        // leaves 9 - 5 = 4 on the block and a score of 5.
        Block block = Play.PlaceBlock(Play.headPos + new Vector3(0f, 2f, 0f), 9);
        Play.StepUntil(h, () => GameManager.inst!.IsGameOver, 600);
        Snake s = Play.snake;
        Assert.Equal(0, s.NodeCount);
        Assert.Null(s.MainNode);
        Assert.Same(block, s._deathBlock);
        Assert.Equal(4, block._value);
        Assert.Equal(5, Player.inst._score);
        Assert.Equal(5, Player.inst.GetBestScore());
        Assert.False(s._headNumTxtTransform!.sceneObject.activeSelf);
        Assert.Equal(1, GameStats.gameOvers);
        // Camera position and spawner line are read after the game over and compared a second
        // later: the course must stand still once the run has ended.
        Vector3 cam = CameraFollowController.inst!.transform.position;
        int line = Play.spawner.currentLine;
        h.StepSeconds(1f);
        Assert.Equal(cam, CameraFollowController.inst.transform.position);
        Assert.Equal(line, Play.spawner.currentLine);
    }
}
