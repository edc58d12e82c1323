/*
 * These tests check that steering reaches each column, that a bar stops the head without storing
 * up sideways lead, and that the camera keeps enough course in view. Each boots its own game and
 * starts a run; all but the last empty the course and place their own food, blocks or bar. Finger
 * moves are worked out in world units and turned into pixels through the camera's scale. The
 * results come from the head, the steering target, the camera and the counters in GameStats.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>Every column of the course can be reached, walls stop the head without holding it, and the view shows the course ahead.</summary>
public sealed class ReachTests
{
    private const float FingerY = 700f;

    /// <summary>
    /// Read from the camera at each use, so it needs a booted game.
    /// </summary>
    private static float Ppu => CameraFollowController.inst!.MainCamera!.pixelsPerUnit;

    /// <summary>Presses at the middle of the screen and moves the finger so the target lands on world x (from where the head is now).</summary>
    private static float SteerTo(GameHarness h, float x)
    {
        float startX = 270f;
        h.PointerDown(startX, FingerY);
        h.Step();
        // The drag is relative: with the head at 0 and x = 4 the finger goes 4 units' worth of
        // pixels to the right of the press, wherever the press was.
        float fingerX = startX + ((x - Play.headPos.X) * Ppu);
        h.PointerMove(fingerX, FingerY);
        h.Step();
        return fingerX;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FoodInEveryColumnIsEatenByAHeadSteeredThere(int column)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        float x = Play.spawner.ColumnX(column);
        // At 5 units a second the climb to the food takes 1.6 s, while the widest sideways way, 4
        // units at the same speed, takes 0.8 s.
        Food food = Play.PlaceFood(new Vector3(x, Play.headPos.Y + 8f, 0f), 3);
        int balls = Play.snake.NodeCount;
        SteerTo(h, x);
        // Passing the food by a unit also ends the wait, so a miss fails with the head's position
        // instead of a timeout.
        Play.StepUntil(h, () => food._isFree || Play.headPos.Y > food.transform.position.Y + 1f, 600);
        Assert.True(food._isFree, "the food in column " + column + " was not eaten; the head passed at x = " + Play.headPos.X);
        Assert.Equal(balls + 3, Play.snake.NodeCount);
        Assert.Equal(1, GameStats.foodEatenByColumn[column]);
        // The sum shows that the food was credited to its own column and to no other.
        Assert.Equal(1, GameStats.foodEatenByColumn.Sum());
        Assert.Equal(x, Play.headPos.X, 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ABarrageIsPassedThroughAnOuterWeakColumn(int weak)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // Exactly ten balls: the weak block costs five and leaves five, while a block of 20 would
        // use up the whole snake.
        Play.snake.Give(10 - Play.snake.NodeCount);
        float rowY = Play.headPos.Y + 9f;
        var row = new Block[5];
        for (int c = 0; c < 5; c++) row[c] = Play.PlaceBlock(new Vector3(Play.spawner.ColumnX(c), rowY, 0f), c == weak ? 5 : 20);
        SteerTo(h, Play.spawner.ColumnX(weak));
        // The lost head is tested first, because its position cannot be read once the main node is
        // null.
        Play.StepUntil(h, () => Play.snake.MainNode == null || Play.headPos.Y > rowY + 1.5f, 900);
        Assert.Equal(GameState.Run, GameManager.inst!.gameState);
        Assert.True(row[weak]._isFree, "the weak block still stands");
        Assert.Equal(5, Play.snake.NodeCount);
        for (int c = 0; c < 5; c++)
        {
            if (c != weak) Assert.Equal(20, row[c]._value);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Pushing_into_a_bar_builds_no_lead_and_backing_off_moves_the_head_at_once(int side)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Bar bar = BlockManager.inst!.CreateBar();
        // The bar is centred 18 units up and 40 tall, so it reaches from below the head to far
        // above it and stays beside it for the whole test.
        bar.Height = 40f;
        bar.transform.position = new Vector3(side * 1.08f, Play.headPos.Y + 18f, 0f);
        TallyTrail.Platform.Physics.Physics2D.SyncTransforms();
        h.PointerDown(270f, FingerY);
        h.Step();
        // Towards the bar in small moves, as a finger would, until the head rests on it; then 3 units further.
        float finger = 270f;
        for (int i = 0; i < 30; i++)
        {
            finger += side * 0.1f * Ppu;
            h.PointerMove(finger, FingerY);
            h.Step();
        }
        h.StepSeconds(0.3f);
        float contact = Play.headPos.X;
        // The bar's near face is 1 unit from the middle, so the head's centre rests one radius
        // short of that.
        Assert.InRange(MathF.Abs(side * (1f - Play.head.WorldRadius) - contact), 0f, 0.02f);
        for (int i = 0; i < 30; i++)
        {
            finger += side * 0.1f * Ppu;
            h.PointerMove(finger, FingerY);
            h.Step();
        }
        Assert.Equal(contact, Play.headPos.X, 2);
        // The finger went 3 units further, yet the target stays at the contact point: movement
        // into the bar is dropped, not saved up.
        Assert.InRange(MathF.Abs(SnakeMovementManager.inst!.steering.targetX - contact), 0f, 0.2f);
        h.PointerMove(finger - (side * 1f * Ppu), FingerY);
        h.Step(6);
        // One unit back puts the target one unit off the bar at once. With a stored lead of 3 it
        // would still lie 2 units inside.
        Assert.Equal(contact - side, SnakeMovementManager.inst!.steering.targetX, 1);
        Assert.True(side * (contact - Play.headPos.X) > 0.2f, "the head still leans on the bar: x = " + Play.headPos.X);
    }

    [Theory]
    [InlineData(0, 5f)]
    [InlineData(50, 6f)]
    [InlineData(250, 10f)]
    [InlineData(500, 15f)]
    public void AtEverySpeedTheViewShowsNineUnitsAboveTheHead(int score, float speed)
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        Player.inst._score = score;
        CameraFollowController cam = CameraFollowController.inst!;
        float least = float.PositiveInfinity;
        for (int i = 0; i < 240; i++)
        {
            h.Step();
            // The minimum is taken from the first frame on, so it also covers the time in which
            // the head speeds up and the camera has to follow.
            least = MathF.Min(least, cam.LookAhead);
        }
        Assert.Equal(speed, Play.head._movementCotroller.Velocity.Y, 2);
        Assert.True(least >= 9f, "only " + least + " units ahead at speed " + speed);
        Assert.True(GameStats.minLookAheadUnits >= 9f, "the report's figure is " + GameStats.minLookAheadUnits);
        // The game's own figure may be lower, as it can include frames from before this loop.
        Assert.True(GameStats.minLookAheadUnits <= least);
        // At a steady climb the head sits where it settles at rest, in the middle of the view, and no higher
        // (above that the view would reach past the course made so far).
        Assert.InRange(cam.LookAhead, 9.4f, 9.61f);
    }

    [Fact]
    public void OnTheCourseAtTopSpeedTheViewKeepsAheadAndShowsNoCourseNotMadeYet()
    {
        using GameHarness h = Play.Boot(11);
        Play.StartRun(h);
        // Hits cost balls, so a long snake keeps the run alive for the ten seconds; a score of 500
        // gives the top speed of 15.
        Play.snake.Give(400);
        Player.inst._score = 500;
        CameraFollowController cam = CameraFollowController.inst!;
        float least = float.PositiveInfinity, unmade = float.NegativeInfinity;
        int hits = 0;
        float startY = Play.headPos.Y;
        for (int i = 0; i < 600 && Play.snake.MainNode != null; i++)
        {
            int before = Play.snake.NodeCount;
            h.Step();
            if (Play.snake.NodeCount < before) hits++;
            least = MathF.Min(least, cam.LookAhead);
            // The orthographic size is half the view's height, so this is the upper edge of the
            // view. Any positive difference from the bottom of the spawner's current line is
            // course shown too early.
            float top = cam.transform.position.Y + cam.MainCamera!.orthographicSize;
            unmade = MathF.Max(unmade, top - Play.spawner.LineBottom(Play.spawner.currentLine));
        }
        // Without enough hits and climb the figures below would prove little, as the camera would
        // not have been tried by the stops and starts at blocks.
        Assert.True(hits > 20, "the head met too few blocks: " + hits);
        Assert.True(Play.headPos.Y - startY > 40f, "the head did not climb far");
        Assert.True(least >= 9f, "only " + least + " units ahead");
        Assert.True(unmade < 0.25f, "the view showed " + unmade + " units of course not made yet");
    }
}
