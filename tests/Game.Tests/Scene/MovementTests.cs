/*
 * These tests drive the head of a real headless game and check its climb, its sideways steering
 * and the pause between hits on a block. Nearly all of them boot a harness, tap to start a run and
 * then empty the course, in that order, so that only what a test places can meet the head. They
 * then feed pointer or action input, step frames at 60 to the second and read the outcome from the
 * game's singletons. One theory needs no game, since it calls the speed formula directly.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>The head's climb, its sideways chase of the drag, and the pause between hits.</summary>
public sealed class MovementTests
{
    /// <summary>
    /// The speed starts at 5 and gains 1 for each full 50 points up to 15: 499 points make 9 full
    /// steps, so 14, and 500 make the tenth. The pairs 49/50 and 499/500 sit on both sides of a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(49, 5f)]
    [InlineData(50, 6f)]
    [InlineData(499, 14f)]
    [InlineData(500, 15f)]
    [InlineData(5000, 15f)]
    public void TheClimbingSpeedStepsWithTheScore(int score, float speed)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Player.inst._score = score;
        // The manager's figure must follow the score before any frame runs; the head's own
        // velocity is given a second and a half to settle on it.
        Assert.Equal(speed, SnakeMovementManager.inst!.VerticalSpeed, 4);
        h.StepSeconds(1.5f);
        Assert.Equal(speed, Play.head._movementCotroller.Velocity.Y, 2);
    }

    /// <summary>
    /// A step value of 0 must give the lowest speed instead of a division by zero. With 25, score
    /// 24 has no full step and 25 has one, while 100000 would make 4000 steps and is held at 15.
    /// </summary>
    [Theory]
    [InlineData(0, 123, 5f)]
    [InlineData(25, 24, 5f)]
    [InlineData(25, 25, 6f)]
    [InlineData(25, 100000, 15f)]
    public void OtherStepValuesStepTheSameWay(int stepValue, int score, float expected)
    {
        Assert.Equal(expected, SnakeMovementManager.BaseVerticalSpeed(score, 5f, 15f, stepValue, 10), 4);
    }

    // The edge is the side lanes' reach, the middle of the outer columns.
    [Theory]
    [InlineData(540f, 4f)]
    [InlineData(-400f, -4f)]
    public void Dragging_far_sideways_pins_the_target_at_the_edge(float toX, float target)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // The frame between press and move lets the game take the press at 270 first, so that the
        // move counts as a drag from there.
        h.PointerDown(270f, 700f);
        h.Step();
        // The finger ends at 1620 or -1200, far more than 4 units from the press, so only the
        // clamp can leave the target at exactly 4 or -4.
        h.PointerMove(toX * 3f, 700f);
        h.Step();
        Assert.Equal(target, SnakeMovementManager.inst!.steering.targetX);
        Assert.True(SnakeMovementManager.inst!.steering.isPressed);
    }

    [Fact]
    public void The_head_follows_the_finger_one_to_one_and_stops_when_it_lifts()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // Turns world units into finger pixels, so a drag of 1.5 units must move the head by 1.5.
        float ppu = CameraFollowController.inst!.MainCamera!.pixelsPerUnit;
        h.PointerDown(270f, 700f);
        h.Step();
        h.PointerMove(270f + (1.5f * ppu), 700f);
        h.StepSeconds(1f);
        Assert.Equal(1.5f, SnakeMovementManager.inst!.steering.targetX, 3);
        Assert.Equal(1.5f, Play.headPos.X, 1);
        float vx = 0f;
        // The peak over half a second is kept, not the last value, so a head that swings around
        // the finger is caught as well.
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            vx = MathF.Max(vx, MathF.Abs(Play.head._movementCotroller.Velocity.X));
        }
        Assert.True(vx < 0.01f, "the head drifts while the finger rests");
        h.PointerUp();
        h.Step();
        Assert.False(SnakeMovementManager.inst!.steering.isPressed);
        Assert.Equal(0f, Play.head._movementCotroller.Velocity.X);
    }

    [Fact]
    public void TheSidewaysSpeedNeverPassesTheCap()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.PointerDown(270f, 700f);
        h.Step();
        h.PointerMove(530f, 700f);
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            most = MathF.Max(most, MathF.Abs(Play.head._movementCotroller.Velocity.X));
        }
        // The lower bound proves that the 260-pixel drag was long enough to reach the cap of 5;
        // the upper one leaves room only for float rounding.
        Assert.InRange(most, 4.9f, 5.0001f);
    }

    [Theory]
    [InlineData(InputAction.SteerRight, 1)]
    [InlineData(InputAction.SteerLeft, -1)]
    public void Steering_actions_steer_at_the_speed_limit_while_held(InputAction key, int dir)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.SetAction(key, true);
        // The head gets up to speed first, so the next 0.2 s measure steady steering: 5 units a
        // second make 1 unit.
        h.StepSeconds(0.3f);
        float x1 = Play.headPos.X;
        h.StepSeconds(0.2f);
        float x2 = Play.headPos.X;
        Assert.Equal(dir * 5f * 0.2f, x2 - x1, 1);
        h.SetAction(key, false);
        h.Step(3);
        Assert.False(SnakeMovementManager.inst!.steering.isPressed);
        Assert.Equal(0f, Play.head._movementCotroller.Velocity.X);
        float x3 = Play.headPos.X;
        h.StepSeconds(0.2f);
        Assert.Equal(x3, Play.headPos.X, 3);
        h.SetAction(key, true);
        // From about 2.5 units out, another 1.5 s at 5 units a second would lead to 10, so the
        // target has to stop at the edge, 4.
        h.StepSeconds(1.5f);
        Assert.Equal(dir * 4f, SnakeMovementManager.inst!.steering.targetX, 3);
    }

    [Fact]
    public void HitsOnOneBlockCountUpAndAnotherBlockStartsAgain()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        SnakeMovementManager m = SnakeMovementManager.inst!;
        // At x = 8 and -8 the blocks lie beyond the head's reach of 4, so the hit count comes only
        // from the calls below.
        Block a = Play.PlaceBlock(new Vector3(8f, 0f, 0f), 5);
        Block b = Play.PlaceBlock(new Vector3(-8f, 0f, 0f), 5);
        m.NotifyBallHitBlock(a);
        m.NotifyBallHitBlock(a);
        m.NotifyBallHitBlock(a);
        Assert.Equal(3, m.currentBlockHitCount);
        Assert.Equal(m.delayBetweenHitByHitCountCurve.Evaluate(3), m.remainingTimeBeforeCanHitAgain);
        // The count restarts at 1 and not 0, because the hit on the new block is itself counted.
        m.NotifyBallHitBlock(b);
        Assert.Equal(1, m.currentBlockHitCount);
        Assert.Same(b, m.CurrentHitBlock);
        Assert.True(m.isHitting);
        Assert.False(Play.head.CanHit);
    }

    [Fact]
    public void ABlockIsPushedDownPointByPointAtThePaceOfTheHitPause()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // Each hit costs a ball, so the snake needs more balls than the block has points.
        Play.snake.Give(15);
        h.StepSeconds(1f);
        SnakeMovementManager m = SnakeMovementManager.inst!;
        Block block = Play.PlaceBlock(Play.headPos + new Vector3(0f, 3f, 0f), 3);
        int balls = Play.snake.NodeCount;
        var hitFrames = new List<int>();
        int frame = 0;
        while (block._value > 0 && frame < 600)
        {
            int before = Play.snake.NodeCount;
            h.Step();
            frame++;
            // A frame is noted once however many balls it took; three noted frames for three lost
            // balls therefore mean one hit per frame.
            if (Play.snake.NodeCount < before) hitFrames.Add(frame);
        }
        Assert.Equal(3, hitFrames.Count);
        Assert.True(block._isFree);
        Assert.Equal(balls - 3, Play.snake.NodeCount);
        Assert.Equal(3, Player.inst._score);
        Assert.Equal(3, h.audio.oneShots.Count(s => s == "block"));
        // No two hits closer than the pause the first of them started.
        for (int k = 1; k < hitFrames.Count; k++)
        {
            // The curve takes the hit count: k = 1 compares the gap between the first and second
            // hits with the pause after hit 1. The 0.02 s allowance is a little over one frame.
            float pause = m.delayBetweenHitByHitCountCurve.Evaluate(k);
            Assert.True((hitFrames[k] - hitFrames[k - 1]) / 60f >= pause - 0.02f, "hit " + k + " came early");
        }
    }

    [Fact]
    public void ABlockOfTwentyBreaksWellUnderTwoSecondsForALongSnake()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Play.snake.Give(40);
        h.StepSeconds(2f);
        Block block = Play.PlaceBlock(Play.headPos + new Vector3(0f, 1.5f, 0f), 20);
        // The clock starts at the first hit, which leaves the approach out. The 19 pauses between
        // 20 hits must then fit into 1.8 s, under 0.095 s each on average.
        Play.StepUntil(h, () => SnakeMovementManager.inst!.currentBlockHitCount >= 1, 120);
        int start = h.frame;
        Play.StepUntil(h, () => block._isFree, 600);
        float seconds = (h.frame - start) / 60f;
        Assert.True(seconds < 1.8f, "a block of 20 took " + seconds + " s");
        Assert.True(seconds > 1.0f, "a block of 20 took only " + seconds + " s");
    }

    [Fact]
    public void DuringAPauseTheClimbCatchesUpWithTheBlock()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        SnakeMovementManager m = SnakeMovementManager.inst!;
        Block block = Play.PlaceBlock(Play.headPos + new Vector3(0f, 3f, 0f), 5);
        // The hit is reported by hand and no frame runs, so the flag that tells of last frame's
        // hit is set by hand too.
        m.NotifyBallHitBlock(block);
        m.wasHittingLastFrame = true;
        // The gap runs from the top of the head to the block's position. Climbing at gap / pause
        // closes it just as the pause ends, but the climb is never slower than 5.
        float gap = block.transform.position.Y - (Play.headPos.Y + Play.head.Radius);
        Assert.Equal(MathF.Max(5f, gap / m.currentDelayBetweenHits), m.VerticalSpeed, 3);
        // Moving the block afterwards must not change the speed: the expected value still uses the
        // gap from before the move.
        block.transform.position = Play.headPos;
        Assert.Equal(MathF.Max(5f, gap / m.currentDelayBetweenHits), m.VerticalSpeed, 3);
    }

    [Fact]
    public void TouchingABlocksSideOrTopIsNoHit()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.StepSeconds(0.5f);
        Vector3 p = Play.headPos;
        // A block beside the head, reaching above and below it: the head slides along its side and over it.
        Block side = Play.PlaceBlock(new Vector3(p.X + 1.5f, p.Y + 0.5f, 0f), 4);
        h.PointerDown(270f, 700f);
        h.Step();
        h.PointerMove(540f, 700f);
        h.StepSeconds(1.5f);
        // An untouched value and the five starting balls show that no hit was counted. A free
        // climb covers 7.5 units in 1.5 s, so passing 4 shows that the side did not hold the head.
        Assert.Equal(4, side._value);
        Assert.Equal(5, Play.snake.NodeCount);
        Assert.True(Play.headPos.Y > p.Y + 4f, "the head did not climb past the block's side");
    }

    [Fact]
    public void TheDragDistanceReadsInCentimetresOfTheScreen()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        h.PointerDown(200f, 700f);
        h.Step();
        h.PointerMove(296f, 700f);
        h.Step();
        Assert.Equal(new System.Numerics.Vector2(200f, 700f), GameManager.inst!.StartTouchPosition);
        // The finger moved 96 pixels; divided by the dots per inch and multiplied by 2.54 that is
        // centimetres, so 2.54 cm on a 96 dpi screen.
        Assert.Equal(2.54f * 96f / Screen.dpi, GameManager.inst.Horizontal, 4);
    }

    [Fact]
    public void TheLaneMovesStopAtTheOuterLanesAndTheSpeedSetterAtTheEdges()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Snake s = Play.snake;
        // Lanes are 2 units apart, so two moves reach the outer lane at 4 and the other two must
        // leave the target there. After the move back, the last target still reads 4.
        for (int i = 0; i < 4; i++) s.RightMove();
        Assert.Equal((4f, 4f), (s._targetX, s._lastTargetX));
        s.LeftMove();
        Assert.Equal((2f, 4f), (s._targetX, s._lastTargetX));
        // For this setter 3.2 already counts as the right edge: speed to the right becomes 0,
        // while speed back to the left passes unchanged.
        Play.head._movementCotroller.Position_Physical = new Vector3(3.2f, Play.headPos.Y, 0f);
        s.SetMainLeftRightMoveSpeed(4f);
        Assert.Equal(0f, Play.head._movementCotroller.Velocity.X);
        s.SetMainLeftRightMoveSpeed(-4f);
        Assert.Equal(-4f, Play.head._movementCotroller.Velocity.X);
        Assert.False(s.IsCheckCollision());
        Play.PlaceBlock(Play.headPos + new Vector3(-1.1f, 0f, 0f), 3);
        // No frame runs after the block is placed, so its new position must be handed to the
        // physics before the collision query can find it.
        TallyTrail.Platform.Physics.Physics2D.SyncTransforms();
        Assert.True(s.IsCheckCollision());
    }
}
