/*
 * Checks the damped step that moves a value towards a target while carrying its velocity in a ref
 * argument. Single steps are compared with worked numbers, and a long run checks that the value
 * never backs away or passes the target. The last tests cover an overshooting step and a smoothing
 * time of zero.
 */
using TallyTrail.Framework.Utils;
using Xunit;

namespace TallyTrail.Game.Tests.Framework;

public sealed class SmoothApproachTests
{
    [Theory]
    // current, target, velocity, smoothTime, dt, maxSpeed, expected value, expected velocity (worked by hand)
    [InlineData(0f, 10f, 0f, 1f, 0.1f, float.PositiveInfinity, 0.172636f, 3.275789f)]
    [InlineData(0f, 10f, 0f, 1f, 0.1f, 1f, 0.0172636f, 0.3275789f)]
    [InlineData(10f, 0f, 0f, 1f, 0.1f, float.PositiveInfinity, 9.827364f, -3.275789f)]
    public void OneStepMatchesTheDampedFormula(float current, float target, float velocity, float smoothTime, float dt, float maxSpeed, float value, float newVelocity)
    {
        float v = velocity;
        float r = SmoothApproach.Step(current, target, ref v, smoothTime, dt, maxSpeed);
        Assert.Equal(value, r, 4);
        Assert.Equal(newVelocity, v, 4);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(3f, -2f)]
    public void ApproachesWithoutEverPassingTheTarget(float start, float target)
    {
        float x = start, v = 0f;
        // Multiplying by the direction lets the same two checks serve a rising and a falling
        // approach.
        float sign = MathF.Sign(target - start);
        // 400 steps of 0.02 s make 8 s, over fifty smoothing times, so the value has settled by
        // the end.
        for (int i = 0; i < 400; i++)
        {
            float next = SmoothApproach.Step(x, target, ref v, 0.15f, 0.02f);
            Assert.True((next - x) * sign >= 0f, "moved away from the target");
            Assert.True((target - next) * sign >= 0f, "passed the target");
            x = next;
        }
        Assert.Equal(target, x, 3);
    }

    [Fact]
    public void AStepThatWouldOvershootLandsOnTheTargetAndStops()
    {
        float v = 50f;
        float r = SmoothApproach.Step(0f, 1f, ref v, 0.15f, 0.5f);
        Assert.Equal(1f, r);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void AZeroSmoothingTimeStillGivesAFiniteResult()
    {
        float v = 0f;
        float r = SmoothApproach.Step(0f, 2f, ref v, 0f, 0.02f);
        Assert.Equal(2f, r, 3);
        // The velocity is fed into the next step, so a NaN here would spoil later values even if
        // this result looked right.
        Assert.False(float.IsNaN(v));
    }
}
