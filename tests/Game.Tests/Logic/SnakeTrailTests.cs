/*
 * Checks how a snake's balls follow the path of its head. Point 0 of the trail buffer is the
 * moving head and higher indexes are older points. Recording adds points as the head advances,
 * layout walks back along them to place followers and drops points it no longer needs, and a
 * restart trims the front when the leading ball is lost. Expected positions are compared exactly,
 * so the inputs are coordinates whose results come out without rounding differences.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

public sealed class SnakeTrailTests
{
    /// <summary>
    /// Points are given head first, since Add puts each one at the back.
    /// </summary>
    private static TrailBuffer Trail(params (float x, float y)[] points)
    {
        var t = new TrailBuffer(4);
        foreach ((float x, float y) in points) t.Add(new Vector3(x, y, 0f));
        return t;
    }

    private static (float, float)[] Points(TrailBuffer t)
    {
        var r = new (float, float)[t.Count];
        for (int i = 0; i < t.Count; i++) r[i] = (t[i].X, t[i].Y);
        return r;
    }

    /// <summary>
    /// A lone point is doubled at once. At 0.1 the head is only 0.05 from point 1, so it just moves
    /// point 0; at 0.2 the gap is 0.15, over the resolution of 0.1, and a point is recorded.
    /// </summary>
    [Fact]
    public void PointZeroFollowsTheHeadAndAPointIsRecordedEveryResolution()
    {
        TrailBuffer t = Trail((0f, 0f));
        SnakeTrail.RecordHead(t, new Vector3(0f, 0.05f, 0f), 0.1f);
        Assert.Equal([(0f, 0.05f), (0f, 0.05f)], Points(t));
        SnakeTrail.RecordHead(t, new Vector3(0f, 0.1f, 0f), 0.1f);
        Assert.Equal(2, t.Count);
        SnakeTrail.RecordHead(t, new Vector3(0f, 0.2f, 0f), 0.1f);
        Assert.Equal([(0f, 0.2f), (0f, 0.2f), (0f, 0.05f)], Points(t));
    }

    /// <summary>
    /// Points are kept through the one that closes the last follower's segment. With four balls the
    /// last stands at 1.5, between the points at 2 and 1, so three points stay.
    /// </summary>
    [Theory]
    // balls, expected follower positions along the trail (y; x is 0), points kept
    [InlineData(2, new[] { 2.5f }, 2)]
    [InlineData(4, new[] { 2.5f, 2f, 1.5f }, 3)]
    [InlineData(7, new[] { 2.5f, 2f, 1.5f, 1f, 0.5f, 0f }, 4)]
    public void FollowersStandSpacingApartAlongTheTrail(int balls, float[] ys, int kept)
    {
        TrailBuffer t = Trail((0f, 3f), (0f, 2f), (0f, 1f), (0f, 0f));
        var pos = new Vector3[balls];
        SnakeTrail.LayoutFollowers(t, balls, 0.5f, pos);
        for (int k = 1; k < balls; k++) Assert.Equal(new Vector3(0f, ys[k - 1], 0f), pos[k]);
        Assert.Equal(kept, t.Count);
    }

    /// <summary>
    /// The trail is 1 long and the spacing 0.5, so two followers fit and the other two stack on the
    /// last point. Nothing may be trimmed while the trail is short.
    /// </summary>
    [Fact]
    public void BallsTheTrailIsTooShortForWaitAtItsLastPoint()
    {
        TrailBuffer t = Trail((0f, 1f), (0f, 0f));
        var pos = new Vector3[5];
        SnakeTrail.LayoutFollowers(t, 5, 0.5f, pos);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), pos[1]);
        Assert.Equal(Vector3.Zero, pos[2]);
        Assert.Equal(Vector3.Zero, pos[3]);
        Assert.Equal(Vector3.Zero, pos[4]);
        Assert.Equal(2, t.Count);
    }

    /// <summary>
    /// The last ball is 1.5 from the head along the path but only about 1.12 in a straight line, so
    /// measuring directly would misplace it.
    /// </summary>
    [Fact]
    public void SpacingIsMeasuredAlongTheTrailRoundCorners()
    {
        TrailBuffer t = Trail((1f, 1f), (0f, 1f), (0f, 0f));
        var pos = new Vector3[4];
        SnakeTrail.LayoutFollowers(t, 4, 0.5f, pos);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), pos[1]);
        Assert.Equal(new Vector3(0f, 1f, 0f), pos[2]);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), pos[3]);
    }

    /// <summary>
    /// With no followers to place, every point behind the head is surplus.
    /// </summary>
    [Fact]
    public void AOneBallSnakeKeepsOnlyTheHeadPoint()
    {
        TrailBuffer t = Trail((0f, 2f), (0f, 1f), (0f, 0f));
        SnakeTrail.LayoutFollowers(t, 1, 0.5f, new Vector3[1]);
        Assert.Equal([(0f, 2f)], Points(t));
    }

    /// <summary>
    /// Recording leaves such pairs at the front of the trail. Their segment has no length, so
    /// interpolating along it would divide by zero; the spacing has to carry on into the next one.
    /// </summary>
    [Fact]
    public void EqualPointsAreSkipped()
    {
        TrailBuffer t = Trail((0f, 1f), (0f, 1f), (0f, 0f));
        var pos = new Vector3[3];
        SnakeTrail.LayoutFollowers(t, 3, 0.5f, pos);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), pos[1]);
        Assert.Equal(Vector3.Zero, pos[2]);
    }

    /// <summary>
    /// The new head is at height 4.5, so the points at 5, 4.8 and 4.6 are ahead of it. Point 0
    /// takes x from the lost ball, 2, and not 0.5 from the new head.
    /// </summary>
    [Fact]
    public void AfterALossTheTrailRestartsAtTheNewHeadInTheLostBallsColumn()
    {
        TrailBuffer t = Trail((2f, 5f), (2f, 4.8f), (1f, 4.6f), (0f, 4.4f), (0f, 4.2f), (0f, 3.9f));
        SnakeTrail.RestartAfterLoss(t, new Vector3(2f, 5f, 0f), new Vector3(0.5f, 4.5f, 0f), 0.1f);
        // The points ahead of the new head go but the last of them, which becomes point 0 at the new head's
        // height in the lost ball's column; being away from point 1, it is recorded at once.
        Assert.Equal([(2f, 4.5f), (2f, 4.5f), (0f, 4.4f), (0f, 4.2f), (0f, 3.9f)], Points(t));
    }

    /// <summary>
    /// Ten pushes outgrow the size of 4 given at the start and leave 9 down to 0. Removing three
    /// from the front leaves 6 first, and keeping through index 4 ends at 2. The last Add must then
    /// land right behind it.
    /// </summary>
    [Fact]
    public void TheRingKeepsOrderAcrossGrowthAndBothEnds()
    {
        var t = new TrailBuffer(4);
        for (int i = 0; i < 10; i++) t.PushFront(new Vector3(i, 0f, 0f));
        Assert.Equal(9f, t[0].X);
        Assert.Equal(0f, t[9].X);
        t.RemoveFirst(3);
        t.KeepThrough(4);
        Assert.Equal(5, t.Count);
        Assert.Equal(6f, t[0].X);
        Assert.Equal(2f, t[4].X);
        t.Add(new Vector3(-1f, 0f, 0f));
        Assert.Equal(-1f, t[5].X);
    }
}
