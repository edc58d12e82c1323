using SkiaSharp;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.AssetGen.Art;

/// <summary>
/// The pictures of the promoted apps in the cross-promotion dialog: a rounded tile in the app's colours with its
/// initials. Outside the rounded tile the picture is fully transparent, so the dialog's own card shows through the
/// corners. Written outside the atlas, as ui/UI/images/promo_NAME.png.
/// </summary>
internal static class PromoPainter
{
    public const int Size = 160;

    /// <summary>The corner radius of the tile, in pixels.</summary>
    public const float CornerRadius = 28f;

    private static readonly (string name, string initials, string top, string bottom)[] Apps =
    [
        ("orbithop", "OH", "#4863FC", "#118B88"),
        ("stackdrop", "SD", "#FE983B", "#E0473A"),
        ("tiletumble", "TT", "#3BC97E", "#1A7B5A"),
        ("tallytrail", "TR", "#8C5AF3", "#3F1D7C"),
    ];

    /// <summary>Writes every picture under outDir and returns their paths relative to it.</summary>
    public static List<string> Write(string outDir, SKTypeface face)
    {
        string dir = Path.Combine(outDir, "ui", "UI", "images");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach ((string name, string initials, string top, string bottom) in Apps)
        {
            string file = "promo_" + name + ".png";
            File.WriteAllBytes(Path.Combine(dir, file), Png(c => Draw(c, face, initials, Gfx.Hex(top), Gfx.Hex(bottom))));
            written.Add("ui/UI/images/" + file);
        }
        return written;
    }

    private static byte[] Png(Action<SKCanvas> draw)
    {
        using SKBitmap premul = Gfx.Render(Size, Size, draw);
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        if (!premul.PeekPixels().ReadPixels(straight.PeekPixels()))
        {
            throw new InvalidOperationException("cannot read the promotion picture's pixels");
        }
        return PngWriter.Encode(Size, Size, straight.GetPixelSpan().ToArray());
    }

    private static void Draw(SKCanvas c, SKTypeface face, string initials, SKColor top, SKColor bottom)
    {
        var tile = new SKRect(0, 0, Size, Size);
        using var shape = new SKPath();
        shape.AddRoundRect(tile, CornerRadius, CornerRadius);
        using (var bg = Gfx.Fill(Gfx.Vertical(tile.Top, tile.Bottom, top, bottom)))
        {
            c.DrawPath(shape, bg);
        }
        // A soft highlight in the top right, kept inside the tile's rounded edge.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var gloss = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.16f)))
        {
            c.DrawCircle(Size - 32f, 28f, 36f, gloss);
        }
        c.Restore();

        using var font = new SKFont(face, 64f) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
        float width = font.MeasureText(initials, out SKRect bounds);
        using var ink = Gfx.Fill(SKColors.White);
        c.DrawText(initials, (Size - width) / 2f, (Size / 2f) - bounds.MidY, SKTextAlign.Left, font, ink);
    }
}
