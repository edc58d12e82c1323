/*
 * Holds the game's colours to contrast and luminance limits, for typical vision and for three
 * simulated deficiencies. Some tests check the palette, the others pin the Legibility arithmetic
 * itself to known results, so a failure shows whether a colour or the formula moved. The tests
 * read static colours and functions, enter no engine and can run in any order.
 */
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>The palette of the block numbers and the snake, checked for every kind of colour vision the game promises to serve.</summary>
public sealed class LegibilityTests
{
    private static readonly ColorVision[] s_deficient = [ColorVision.Protanopia, ColorVision.Deuteranopia, ColorVision.Tritanopia];

    [Fact]
    public void Every_high_contrast_numeral_reaches_4_5_to_1_on_its_box_and_3_to_1_for_each_colour_blindness()
    {
        for (int i = 0; i < BlockPalette.boxes.Length; i++)
        {
            (Color face, Color top, Color bottom) = BlockPalette.boxes[i];
            // Each of the three fills has to pass alone, because a numeral that reads well on the
            // face may still fade against a lighter or darker edge colour.
            foreach (Color fill in new[] { face, top, bottom })
            {
                float typical = Legibility.Contrast(BlockPalette.highContrastNumeral, fill);
                Assert.True(typical >= 4.5f, $"box {i}: {typical:0.00}:1");
                foreach (ColorVision v in s_deficient)
                {
                    float seen = Legibility.Contrast(BlockPalette.highContrastNumeral, fill, v);
                    Assert.True(seen >= 3f, $"box {i}, {v}: {seen:0.00}:1");
                }
            }
        }
    }

    [Fact]
    public void The_usual_white_numerals_are_what_the_high_contrast_ones_are_there_for()
    {
        // Measured as a player sees them: white on green falls far below text contrast, which is why the switch exists.
        float green = Legibility.Contrast(BlockPalette.numeral, BlockPalette.boxes[1].face);
        // The upper bound matters as well: a change that lifts white on green above 2.6 fails
        // here. At 2.6 the next line would ask more than 7.8 of the high contrast numeral.
        Assert.InRange(green, 2f, 2.6f);
        Assert.True(Legibility.Contrast(BlockPalette.highContrastNumeral, BlockPalette.boxes[1].face) > 3f * green);
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21f)]
    [InlineData("#FFFFFF", "#FFFFFF", 1f)]
    [InlineData("#767676", "#FFFFFF", 4.54f)]
    public void The_contrast_ratio_is_the_web_s_own(string a, string b, float expected)
    {
        Assert.Equal(expected, Legibility.Contrast(Color.FromHex(a, Color.black), Color.FromHex(b, Color.black)), 2);
    }

    [Fact]
    public void Colour_blind_eyes_see_greys_as_everyone_does_and_protanopia_darkens_red()
    {
        Color grey = Color.FromHex("#808080", Color.black), red = Color.FromHex("#FF0000", Color.black);
        foreach (ColorVision v in s_deficient)
        {
            Assert.Equal(Legibility.Luminance(grey), Legibility.Luminance(grey, v), 2);
            // Zero decimals compares whole numbers, which leaves room for rounding in the
            // simulation matrices.
            Assert.Equal(21f, Legibility.Contrast(Color.black, Color.white, v), 0);
        }
        // The grey checks would also pass if the simulation did nothing; this one needs red to
        // lose over 40 percent of its luminance.
        Assert.True(Legibility.Luminance(red, ColorVision.Protanopia) < 0.6f * Legibility.Luminance(red));
    }

    [Fact]
    public void Colour_by_number_gets_darker_as_blocks_get_costlier_for_every_kind_of_colour_vision()
    {
        foreach (ColorVision v in (ColorVision[])[ColorVision.Typical, .. s_deficient])
        {
            // Starts above any luminance, so the first band passes, and starts again for each kind
            // of vision.
            float last = float.MaxValue;
            int lastColour = -1;
            for (int value = 1; value <= 80; value++)
            {
                int c = BlockManager.CostColorIndex(value);
                float l = Legibility.Luminance(BlockPalette.boxes[c].face, v);
                // Compared just where the band changes: values within a band share a colour, and
                // equal luminance would fail the strict test.
                if (c != lastColour) Assert.True(l < last, $"{v}: value {value} is not darker than the band before it");
                last = l;
                lastColour = c;
            }
        }
        // Without this a mapping that gave every value one colour would pass the loop above.
        Assert.Equal(4, Enumerable.Range(1, 80).Select(BlockManager.CostColorIndex).Distinct().Count());
    }

    [Fact]
    public void The_snake_s_outline_stands_out_on_the_course_for_every_kind_of_colour_vision()
    {
        foreach (ColorVision v in (ColorVision[])[ColorVision.Typical, .. s_deficient])
        {
            Assert.True(Legibility.Contrast(SnakeOutline.outlineColor, BlockPalette.backgroundDark, v) >= 3f, v.ToString());
            Assert.True(Legibility.Contrast(SnakeOutline.outlineColor, BlockPalette.backgroundLight, v) >= 3f, v.ToString());
        }
    }
}
