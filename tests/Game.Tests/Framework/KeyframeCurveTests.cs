/*
 * Checks how a keyframe curve is evaluated: the default curve, straight segments built by Linear,
 * and eased segments between flat keys. Times outside the keys take the value of the nearest end
 * key.
 */
using TallyTrail.Framework.Utils;
using Xunit;

namespace TallyTrail.Game.Tests.Framework;

public sealed class KeyframeCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void TheDefaultIsTheStraightLineHeldBeyondItsKeys(float t, float expected)
    {
        Assert.Equal(expected, new KeyframeCurve().Evaluate(t), 5);
    }

    /// <summary>
    /// Halfway between keys gives the mean of their values: t = 3 lies midway from 1 to 5, so (0.1
    /// + 0.06) / 2 = 0.08.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(3f, 0.08f)]
    [InlineData(5f, 0.06f)]
    [InlineData(7.5f, 0.05f)]
    [InlineData(10f, 0.04f)]
    [InlineData(30f, 0.04f)]
    public void ALinearCurveJoinsItsPointsWithStraightSegments(float t, float expected)
    {
        KeyframeCurve c = KeyframeCurve.Linear((1f, 0.1f), (5f, 0.06f), (10f, 0.04f));
        Assert.Equal(expected, c.Evaluate(t), 5);
        Assert.Equal(0.1f, c.firstKeyValue);
    }

    [Fact]
    public void FlatTangentsEaseBetweenKeys()
    {
        // The keys are passed in reverse, so the next check shows that the curve orders them by
        // time.
        var c = new KeyframeCurve(new Keyframe(2f, 1f), new Keyframe(0f, 0f));
        Assert.Equal(0f, c[0].time);
        Assert.Equal(0.5f, c.Evaluate(1f), 5);
        // A quarter of the way from 0 to 2, a straight segment would give exactly 0.25.
        Assert.True(c.Evaluate(0.5f) < 0.25f, "an eased segment starts slower than a straight one");
    }
}
