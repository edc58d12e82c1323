/*
 * Checks how easing names are parsed and what the curves return. Parsing must take the direction
 * before or after the family name, ignore case and separators such as a dot or underscore, and
 * fall back to Linear. Evaluation is fixed at both ends, clamped beyond them and compared with
 * known values in between.
 */
using TallyTrail.Platform.Tweens;
using Xunit;

namespace TallyTrail.Platform.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// The name "3" matters because Enum.TryParse accepts numbers and would return the member with
    /// that value; here it must give Linear.
    /// </summary>
    [Theory]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("quadOut", Ease.OutQuad)]
    [InlineData("Quad.Out", Ease.OutQuad)]
    [InlineData("quad_in", Ease.InQuad)]
    [InlineData("sineInOut", Ease.InOutSine)]
    [InlineData("InOutSine", Ease.InOutSine)]
    [InlineData("bounceOut", Ease.OutBounce)]
    [InlineData("ELASTICOUT", Ease.OutElastic)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("wobble", Ease.Linear)]
    [InlineData("Out", Ease.Linear)]
    [InlineData("3", Ease.Linear)]
    [InlineData("", Ease.Linear)]
    [InlineData(null, Ease.Linear)]
    public void Names_parse_either_way_round_and_unknown_ones_are_linear(string? name, Ease expected) =>
        Assert.Equal(expected, Easing.Parse(name));

    [Fact]
    public void Every_curve_starts_at_nought_ends_at_one_and_stays_put_outside_the_play()
    {
        // Walks the enum itself, so a newly added curve is tested without a change here. The ends
        // are compared exactly, with no tolerance.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f));
        }
    }

    /// <summary>
    /// The points follow from the formulas: InQuad is 0.5 squared = 0.25, OutQuad is 1 - 0.25 =
    /// 0.75, and InOutQuad at 0.25 is 2 * 0.0625 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_pass_through_their_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
}
