/*
 * Composes the title logo from vector paths and supplies the glossy ball that the app icon also
 * uses. Paint renders Draw into a sprite: Word turns each line of text into one path, Draw
 * measures the two paths and places them as a block, then Trail paints the balls and Letters the
 * styled words. Layers depend wholly on drawing order, since nothing is sorted.
 */
using SkiaSharp;
using TallyTrail.AssetGen.Atlas;

namespace TallyTrail.AssetGen.Art;

/// <summary>The title "Tally Trail" as a two-line logo in the bundled display face, with a trail of balls.</summary>
internal static class LogoPainter
{
    public const int Width = 640;
    public const int Height = 380;
    private static readonly SKColor s_outline = Gfx.Hex("#1A1446");

    /// <summary>
    /// The typeface is only borrowed: it is not disposed here and must stay valid until the call
    /// returns.
    /// </summary>
    public static SpriteImage Paint(SKTypeface face) => SpriteImage.Ui("title_logo", Gfx.Render(Width, Height, c => Draw(c, face)));

    private static void Draw(SKCanvas c, SKTypeface face)
    {
        using var font = new SKFont(face, 150f) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
        using SKPath line1 = Word(font, "Tally", 0);
        using SKPath line2 = Word(font, "Trail", 1);
        SKRect b1 = line1.Bounds, b2 = line2.Bounds;

        const float gap = 14f;
        float totalH = b1.Height + gap + b2.Height;
        // Centres the block by its measured height, then lifts it 10 px; Letters adds up to 12 px
        // of depth below the words.
        float top = (Height - totalH) / 2f - 10f;
        using var p1 = new SKPath(line1);
        // Subtracting the bounds is needed because glyph paths are placed from their baseline. The
        // offsets stagger the lines, with centres at x = 286 and x = 360.
        p1.Transform(SKMatrix.CreateTranslation(Width / 2f - b1.MidX - 34f, top - b1.Top));
        using var p2 = new SKPath(line2);
        p2.Transform(SKMatrix.CreateTranslation(Width / 2f - b2.MidX + 40f, top + b1.Height + gap - b2.Top));

        // Drawn before the words, so the letters cover any ball they overlap.
        Trail(c, p1.Bounds, p2.Bounds);
        Letters(c, p1, Gfx.Hex("#FFF27A"), Gfx.Hex("#FF9A1F"));
        Letters(c, p2, Gfx.Hex("#9BF6FF"), Gfx.Hex("#3D7BFF"));
    }

    /// <summary>The word as one path, each letter nudged and tilted a little for a bouncy look.</summary>
    private static SKPath Word(SKFont font, string text, int seed)
    {
        var result = new SKPath();
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            using SKPath glyph = font.GetTextPath(ch, new SKPoint(x, 0));
            SKRect gb = glyph.Bounds;
            // The seed flips the alternation: the first line starts with -4° and 5 px up, the
            // second with 4° and 5 px down.
            float tilt = ((i + seed) % 2 == 0 ? -1f : 1f) * 4f;
            float lift = ((i + seed) % 2 == 0 ? -1f : 1f) * 5f;
            var m = SKMatrix.CreateRotationDegrees(tilt, gb.MidX, gb.MidY).PostConcat(SKMatrix.CreateTranslation(0, lift));
            glyph.Transform(m);
            result.AddPath(glyph);
            // The advance comes from the unmodified letter, so tilts do not build up along the
            // word; taking off 4 px tightens the spacing.
            x += font.MeasureText(ch) - 4f;
        }
        return result;
    }

    private static void Letters(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        SKRect b = path.Bounds;
        using (var depth = Gfx.Stroke(Gfx.Hex("#0C0A2A"), 22))
        {
            // Stacks twelve copies, the lowest first, to form a solid extrusion. The outline of
            // equal width that follows leaves only its lower edge in view.
            for (int k = 12; k >= 1; k -= 1)
            {
                c.Save();
                c.Translate(0, k);
                c.DrawPath(path, depth);
                c.Restore();
            }
        }
        using (var outline = Gfx.Stroke(s_outline, 22))
        {
            c.DrawPath(path, outline);
        }
        using (var rim = Gfx.Stroke(Gfx.Darken(bottom, 0.35f), 8))
        {
            // The fill covers the inner half, leaving a 4 px rim inside the 11 px of outline.
            c.DrawPath(path, rim);
        }
        using (var fill = Gfx.Fill(Gfx.Vertical(b.Top, b.Bottom, [top, Gfx.Mix(top, bottom, 0.5f), bottom], [0f, 0.45f, 1f])))
        {
            c.DrawPath(path, fill);
        }
        c.Save();
        // Confines the gloss rectangle to the letter shapes; Restore then lifts the clip.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var gloss = Gfx.Fill(Gfx.Vertical(b.Top, b.Top + b.Height * 0.45f, Gfx.Alpha(SKColors.White, 0.55f), Gfx.Alpha(SKColors.White, 0.1f))))
        {
            c.DrawRect(new SKRect(b.Left - 10, b.Top - 10, b.Right + 10, b.Top + b.Height * 0.42f), gloss);
        }
        c.Restore();
    }

    /// <summary>A little snake of glossy balls climbing up beside the words, its head looking up.</summary>
    private static void Trail(SKCanvas c, SKRect word1, SKRect word2)
    {
        SKColor[] colors = [Gfx.Hex("#FF4F6D"), Gfx.Hex("#FF9A2E"), Gfx.Hex("#FFD93A"), Gfx.Hex("#5EDB4A"), Gfx.Hex("#23D3C8"), Gfx.Hex("#3C9DFF"), Gfx.Hex("#7A5CFF")];
        var tail = new SKPoint(word2.Left - 34, word2.Bottom - 16);
        var head = new SKPoint(word1.Left - 34, word1.MidY - 6);
        int n = colors.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // The sway starts at zero but ends at 16 × sin(1.6π), about -15 px, so the head sits
            // left of its anchor point.
            float x = tail.X + (head.X - tail.X) * t + 16 * MathF.Sin(t * MathF.PI * 1.6f);
            float y = tail.Y + (head.Y - tail.Y) * t;
            float r = 12f + 9f * t;
            // Colours are read backwards, so the red one lands on the head, which is drawn last
            // and alone has a face.
            Ball(c, x, y, r, colors[n - 1 - i], i == n - 1);
        }
    }

    internal static void Ball(SKCanvas c, float x, float y, float r, SKColor color, bool face)
    {
        using (var p = Gfx.Fill(s_outline))
        {
            // The rim adds a fixed 5 px and sits 3 px low, so it shows 2 px above the ball and 8
            // px below, whatever the radius.
            c.DrawCircle(x, y + 3, r + 5, p);
        }
        using (var p = Gfx.Fill(Gfx.Radial(x - 0.3f * r, y - 0.35f * r, 1.4f * r, [Gfx.Lighten(color, 0.35f), color, Gfx.Darken(color, 0.25f)], [0f, 0.5f, 1f])))
        {
            c.DrawCircle(x, y, r, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.75f)))
        {
            c.DrawOval(new SKRect(x - 0.6f * r, y - 0.75f * r, x + 0.1f * r, y - 0.35f * r), p);
        }
        if (!face)
        {
            return;
        }
        using var ink = Gfx.Fill(s_outline);
        using var white = Gfx.Fill(SKColors.White);
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = x + side * 0.36f * r, ey = y - 0.05f * r;
            c.DrawCircle(ex, ey, 0.3f * r, ink);
            c.DrawCircle(ex, ey, 0.24f * r, white);
            // Raising the pupil by 0.07 of the radius within the white makes the eyes look up.
            c.DrawCircle(ex, ey - 0.07f * r, 0.13f * r, ink);
        }
    }
}
