using SkiaSharp;
using Xunit;

namespace TallyTrail.Assets.Tests;

/// <summary>The promoted apps' pictures are rounded tiles: see-through outside the rounded edge, solid inside it.</summary>
public sealed class PromoPictureTests
{
    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "ui", "UI", "images"), "promo_*.png").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(path));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_corners_are_transparent_and_the_tile_opaque(string file)
    {
        using SKBitmap bmp = SKBitmap.Decode(Path.Combine(RepoPaths.Assets, "ui", "UI", "images", file))!;
        Assert.NotNull(bmp);
        int w = bmp.Width, h = bmp.Height;
        // The very corners and a point just outside a 28-pixel rounding on the diagonal: nothing there.
        (int x, int y)[] outside = [(0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (4, 4), (w - 5, 4), (4, h - 5), (w - 5, h - 5)];
        foreach ((int x, int y) in outside) Assert.True(bmp.GetPixel(x, y).Alpha == 0, $"{file}: pixel {x},{y} is not see-through");
        // The middle of each edge and the centre: fully covered.
        (int x, int y)[] inside = [(w / 2, 0), (w / 2, h - 1), (0, h / 2), (w - 1, h / 2), (w / 2, h / 2), (12, 12), (w - 13, h - 13)];
        foreach ((int x, int y) in inside) Assert.True(bmp.GetPixel(x, y).Alpha == 255, $"{file}: pixel {x},{y} is not solid");
    }
}
