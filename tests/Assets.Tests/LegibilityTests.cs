/*
 * Measures contrast on the committed atlas pages rather than on a rendered frame. Both tests look
 * a sprite up by name in the atlas index, fetch the page that holds it, and read pixels offset by
 * the region's X and Y. Box faces are judged by their worst sampled pixel against the numeral
 * colour, skins by their average colour against the dark background. A skin below the limit passes
 * only if SnakeOutline says it is outlined.
 */
using SkiaSharp;
using TallyTrail.Game.Core;
using GameColor = TallyTrail.Platform.Color;

namespace TallyTrail.Assets.Tests;

/// <summary>The painted boxes and skins, pixel by pixel, against the legibility the game promises.</summary>
public class LegibilityTests
{
    private static readonly string[] s_boxColors = ["brown", "green", "purple", "red", "yellow", "blue"];
    /// <summary>
    /// Typical must stay first: the colour-blind loop starts at index 1 to leave it out.
    /// </summary>
    private static readonly ColorVision[] s_visions = [ColorVision.Typical, ColorVision.Protanopia, ColorVision.Deuteranopia, ColorVision.Tritanopia];

    private static GameColor ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f);

    [Fact]
    public void Under_every_pixel_a_number_covers_a_black_numeral_reads_at_4_5_to_1_and_3_to_1_for_the_colour_blind()
    {
        AtlasIndex atlas = AtlasIndex.Committed;
        foreach (string name in s_boxColors)
        {
            AtlasIndex.Region r = atlas.ByName["bg_box_" + name];
            SKBitmap page = atlas.PagePixels(r.Page);
            // Both start at the largest float, so the first sample replaces them.
            float worst = float.MaxValue, worstDeficient = float.MaxValue;
            // The middle of the face, where the number stands (two digits at the number's size cover about this).
            for (int y = (int)(r.H * 0.3); y < r.H * 0.66; y += 3)
            {
                // Sampling every third pixel keeps the scan short. On a region 100 pixels high the
                // rows are 30, 33 and so on to 63.
                for (int x = (int)(r.W * 0.22); x < r.W * 0.78; x += 3)
                {
                    GameColor fill = ToColor(page.GetPixel(r.X + x, r.Y + y));
                    worst = MathF.Min(worst, Legibility.Contrast(BlockPalette.highContrastNumeral, fill));
                    for (int v = 1; v < s_visions.Length; v++) worstDeficient = MathF.Min(worstDeficient, Legibility.Contrast(BlockPalette.highContrastNumeral, fill, s_visions[v]));
                }
            }
            Assert.True(worst >= 4.5f, $"{name}: {worst:0.00}:1");
            Assert.True(worstDeficient >= 3f, $"{name}, colour-blind: {worstDeficient:0.00}:1");
        }
    }

    [Fact]
    public void Every_skin_keeps_3_to_1_against_the_course_or_is_drawn_with_the_outline()
    {
        AtlasIndex atlas = AtlasIndex.Committed;
        var outlinedAnyway = new List<int>();
        for (int id = 1; id <= 51; id++)
        {
            AtlasIndex.Region r = atlas.ByName[$"snake_{id}_1"];
            SKBitmap page = atlas.PagePixels(r.Page);
            // The ball as the eye takes it in: the mean of its opaque pixels, in linear light.
            double lr = 0, lg = 0, lb = 0;
            int n = 0;
            for (int y = 0; y < r.H; y++)
            {
                for (int x = 0; x < r.W; x++)
                {
                    SKColor c = page.GetPixel(r.X + x, r.Y + y);
                    // Soft edge pixels would mix the surroundings into the mean, so they are left
                    // out.
                    if (c.Alpha < 250) continue;
                    lr += Math.Pow(c.Red / 255.0, 2.2);
                    lg += Math.Pow(c.Green / 255.0, 2.2);
                    lb += Math.Pow(c.Blue / 255.0, 2.2);
                    n++;
                }
            }
            Assert.True(n > 0, $"skin {id} has no opaque pixels");
            // Averaging happens on decoded values and the result is encoded again: half black and
            // half white gives 0.5 in linear light, about 0.73 here, not 0.5.
            var mean = new GameColor((float)Math.Pow(lr / n, 1 / 2.2), (float)Math.Pow(lg / n, 1 / 2.2), (float)Math.Pow(lb / n, 1 / 2.2));
            float contrast = Legibility.Contrast(mean, BlockPalette.backgroundDark);
            // An outlined skin is only recorded; its contrast is not asserted.
            if (SnakeOutline.IsOutlined(id)) outlinedAnyway.Add(id);
            else Assert.True(contrast >= 3f, $"skin {id}: {contrast:0.00}:1 on the course and no outline");
        }
        // The galaxy family, the darkest, is among them.
        Assert.Contains(43, outlinedAnyway);
    }
}
