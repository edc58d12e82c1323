using SkiaSharp;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.AssetGen.Art;

/// <summary>
/// The program's icon (desktop menus, the window, the downloads): a little snake of glossy balls climbing a
/// rounded night-blue tile, in the title logo's style. Written on its own, outside the atlas, as icon.png.
/// </summary>
internal static class AppIconPainter
{
    public const int Size = 256;

    /// <summary>The icon as a straight-alpha RGBA PNG.</summary>
    public static byte[] Png()
    {
        using SKBitmap premul = Gfx.Render(Size, Size, Draw);
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        if (!premul.PeekPixels().ReadPixels(straight.PeekPixels()))
        {
            throw new InvalidOperationException("cannot read the icon's pixels");
        }
        byte[] rgba = straight.GetPixelSpan().ToArray();
        return PngWriter.Encode(Size, Size, rgba);
    }

    private static void Draw(SKCanvas c)
    {
        var tile = new SKRect(8, 8, Size - 8, Size - 8);
        using (var shadow = Gfx.Fill(Gfx.Alpha(Gfx.Hex("#0C0A2A"), 0.6f)))
        {
            c.DrawRoundRect(new SKRect(tile.Left, tile.Top + 6, tile.Right, tile.Bottom + 4), 52, 52, shadow);
        }
        using (var bg = Gfx.Fill(Gfx.Vertical(tile.Top, tile.Bottom, Gfx.Hex("#3B2C8F"), Gfx.Hex("#1A1446"))))
        {
            c.DrawRoundRect(tile, 48, 48, bg);
        }
        using (var rim = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.18f), 4))
        {
            c.DrawRoundRect(new SKRect(tile.Left + 4, tile.Top + 4, tile.Right - 4, tile.Bottom - 4), 44, 44, rim);
        }

        // The snake climbs from the bottom left to the top right, its head last so it sits on top.
        SKColor[] colors = [Gfx.Hex("#7A5CFF"), Gfx.Hex("#3C9DFF"), Gfx.Hex("#23D3C8"), Gfx.Hex("#5EDB4A"), Gfx.Hex("#FFD93A")];
        int n = colors.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            float x = 70 + 112 * t + 22 * MathF.Sin(t * MathF.PI * 1.5f);
            float y = 200 - 120 * t;
            float r = 17f + 17f * t;
            LogoPainter.Ball(c, x, y, r, colors[i], i == n - 1);
        }
    }
}
