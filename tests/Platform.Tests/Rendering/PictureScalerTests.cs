using TallyTrail.Platform.Rendering;
using Xunit;

namespace TallyTrail.Platform.Tests.Rendering;

/// <summary>Pictures shrunk to the size they are drawn at: the size chosen, and every pixel against an exact area average.</summary>
public sealed class PictureScalerTests
{
    [Theory]
    [InlineData(2048, 2048, 1076, 635, 635, 635)]
    [InlineData(2048, 1536, 1076, 635, 847, 635)]
    [InlineData(3000, 1000, 600, 600, 600, 200)]
    [InlineData(100, 50, 1000, 1000, 100, 50)]
    [InlineData(100, 50, 100, 50, 100, 50)]
    [InlineData(1, 4000, 10, 10, 1, 10)]
    [InlineData(4000, 1, 10, 10, 10, 1)]
    [InlineData(2048, 2048, 0, -5, 1, 1)]
    public void The_size_keeps_the_shape_fits_the_box_and_never_grows(int w, int h, int maxW, int maxH, int expectW, int expectH)
    {
        Assert.Equal((expectW, expectH), PictureScaler.FitWithin(w, h, maxW, maxH));
    }

    [Fact]
    public void A_picture_that_fits_is_given_back_as_it_is()
    {
        var p = new DecodedPicture(4, 3, new byte[4 * 3 * 4]);
        Assert.Same(p, PictureScaler.ShrinkToFit(p, 4, 3));
        Assert.Same(p, PictureScaler.ShrinkToFit(p, 400, 300));
    }

    public static TheoryData<int, int, int, int> Ratios => new()
    {
        { 8, 8, 4, 4 },
        { 7, 5, 3, 2 },
        { 33, 17, 10, 5 },
        { 64, 48, 63, 47 },
        { 50, 3, 1, 1 },
        { 1, 30, 1, 7 },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void Every_pixel_is_the_alpha_weighted_average_of_what_it_covers(int sw, int sh, int dw, int dh)
    {
        var random = new Random((sw * 131) + (sh * 17) + dw + dh);
        var src = new byte[sw * sh * 4];
        random.NextBytes(src);
        // Some fully see-through pixels, whose colour must not count at all.
        for (int i = 3; i < src.Length; i += 4 * 5) src[i] = 0;

        DecodedPicture shrunk = PictureScaler.ShrinkToFit(new DecodedPicture(sw, sh, src), dw, dh);

        Assert.Equal((dw, dh), (shrunk.width, shrunk.height));
        byte[] expected = AreaAverage(src, sw, sh, dw, dh);
        for (int i = 0; i < expected.Length; i++)
        {
            // Colour under a nearly see-through average is ill-conditioned; alpha is always exact to a step.
            bool faint = expected[(i & ~3) + 3] < 4;
            if (faint && (i & 3) != 3) continue;
            Assert.True(Math.Abs(expected[i] - shrunk.rgba[i]) <= 1, $"byte {i} (pixel {i / 4}, channel {i % 4}): {shrunk.rgba[i]}, expected {expected[i]}");
        }
    }

    [Fact]
    public void Fine_detail_averages_to_grey_instead_of_aliasing_and_clear_pixels_do_not_darken_an_edge()
    {
        // One-pixel black and white checks, shrunk by an uneven ratio: every pixel comes out grey (about half of the
        // 3.1 × 3.1 checks it covers are white), where sampling would give black and white blotches.
        const int side = 90;
        var checks = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = ((y * side) + x) * 4;
                byte v = ((x + y) & 1) == 0 ? (byte)255 : (byte)0;
                checks[i] = checks[i + 1] = checks[i + 2] = v;
                checks[i + 3] = 255;
            }
        }
        DecodedPicture grey = PictureScaler.ShrinkToFit(new DecodedPicture(side, side, checks), 29, 29);
        for (int i = 0; i < grey.rgba.Length; i += 4)
        {
            Assert.InRange(grey.rgba[i], 100, 155);
            Assert.Equal(255, grey.rgba[i + 3]);
        }

        // Opaque red columns beside see-through black ones: the colour stays pure red, only the alpha halves.
        var edge = new byte[4 * 2 * 4];
        for (int p = 0; p < 8; p++)
        {
            if (p % 2 == 0) edge[(p * 4) + 0] = edge[(p * 4) + 3] = 255;
        }
        DecodedPicture half = PictureScaler.ShrinkToFit(new DecodedPicture(4, 2, edge), 2, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 255, 0, 0, 128 }, half.rgba);
    }

    // The reference: each destination pixel's rectangle in source pixels, every overlap weighted by its area.
    private static byte[] AreaAverage(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        double fx = sw / (double)dw, fy = sh / (double)dh;
        for (int dy = 0; dy < dh; dy++)
        {
            for (int dx = 0; dx < dw; dx++)
            {
                double x0 = dx * fx, x1 = (dx + 1) * fx, y0 = dy * fy, y1 = (dy + 1) * fy;
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (int sy = (int)y0; sy < Math.Min(sh, (int)Math.Ceiling(y1)); sy++)
                {
                    double oy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(sw, (int)Math.Ceiling(x1)); sx++)
                    {
                        double w = oy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        if (w <= 0) continue;
                        int i = ((sy * sw) + sx) * 4;
                        double pa = src[i + 3];
                        r += src[i] * pa * w;
                        g += src[i + 1] * pa * w;
                        b += src[i + 2] * pa * w;
                        a += pa * w;
                        area += w;
                    }
                }
                int o = ((dy * dw) + dx) * 4;
                dst[o + 3] = (byte)Math.Round(a / area);
                if (a <= 0) continue;
                dst[o] = (byte)Math.Round(r / a);
                dst[o + 1] = (byte)Math.Round(g / a);
                dst[o + 2] = (byte)Math.Round(b / a);
            }
        }
        return dst;
    }
}
