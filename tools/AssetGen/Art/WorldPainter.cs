/*
 * Draws the course sprites with SkiaSharp and hands them to the atlas step as SpriteImage records.
 * Paint is a lazy iterator, so nothing is rendered until a caller enumerates it, and a second
 * enumeration renders everything again. Each Draw method layers its shapes from back to front, so
 * the order of the draw calls is part of the look. DrawBackground is the one that uses random
 * numbers, from a fixed seed, and it sends its glows and stars through Wrapped so that the tile
 * repeats without a seam.
 */
using SkiaSharp;
using TallyTrail.AssetGen.Atlas;

namespace TallyTrail.AssetGen.Art;

/// <summary>Course sprites: the six block boxes, the wall bar, the particle and the background.</summary>
internal static class WorldPainter
{
    /// <summary>246 px at ppu 128 = 1.92 world units: a 2 × 2 cell with a small gap.</summary>
    public const int BoxSize = 246;

    /// <summary>Box colour name, face colour, face top colour, lip colour, outline colour.</summary>
    public static readonly (string Name, string Face, string Top, string Lip, string Outline)[] Boxes =
    [
        ("brown", "#D98C4A", "#F5B97A", "#9C5A27", "#5A3416"),
        ("green", "#3CC95C", "#86EE8F", "#22903C", "#145A24"),
        ("purple", "#9A5BFF", "#C7A2FF", "#6735C8", "#3E1C7A"),
        ("red", "#FF4B5C", "#FF8F97", "#C2283A", "#701020"),
        ("yellow", "#FFBE2A", "#FFE37C", "#D58A00", "#7A4E00"),
        ("blue", "#3A9BFF", "#86C8FF", "#1E68D0", "#0F3A78"),
    ];

    /// <summary>
    /// The names given here become atlas region names, and AtlasBuilder.Build throws if two sprites
    /// share one, so a new entry in Boxes needs its own colour name.
    /// </summary>
    public static IEnumerable<SpriteImage> Paint()
    {
        foreach (var box in Boxes)
        {
            yield return SpriteImage.World($"bg_box_{box.Name}", Gfx.Render(BoxSize, BoxSize, c => DrawBox(c, box)));
        }
        // The insets 8, 12, 8, 12 leave a stretchable middle of 4 × 24 px in the 20 × 48 image.
        yield return SpriteImage.Sliced("bar", Gfx.Render(20, 48, DrawBar), 128, 8, 12, 8, 12);
        yield return SpriteImage.World("particle", Gfx.Render(48, 48, DrawParticle));
        // At 64 ppu the 512 px tile covers 8 world units; the default of 128 would halve that.
        yield return SpriteImage.World("background", Gfx.Render(512, 512, DrawBackground), 64);
    }

    /// <summary>
    /// Outline, lip and face are stacked, each covering most of the one below. What stays visible
    /// is a 3 px outline and, under the face, a strip of the lip that makes the box look raised.
    /// </summary>
    private static void DrawBox(SKCanvas c, (string Name, string Face, string Top, string Lip, string Outline) box)
    {
        SKColor face = Gfx.Hex(box.Face), top = Gfx.Hex(box.Top), lip = Gfx.Hex(box.Lip), outline = Gfx.Hex(box.Outline);
        // Each inset shape lowers the radius r by the amount of its inset, which keeps the rounded
        // corners concentric; change both together.
        const float m = 3f, r = 36f, lipH = 14f, s = BoxSize;
        using (var p = Gfx.Fill(outline))
        {
            c.DrawRoundRect(new SKRect(m, m, s - m, s - m), r, r, p);
        }
        using (var p = Gfx.Fill(Gfx.Vertical(m, s - m, Gfx.Lighten(lip, 0.08f), lip)))
        {
            c.DrawRoundRect(new SKRect(m + 3, m + 3, s - m - 3, s - m - 3), r - 3, r - 3, p);
        }
        // With s = 246 the face runs from 6 to 240 across and from 6 to 226 down, so 14 px of lip
        // remain below it.
        var faceRect = new SKRect(m + 3, m + 3, s - m - 3, s - m - 3 - lipH);
        using (var p = Gfx.Fill(Gfx.Vertical(faceRect.Top, faceRect.Bottom, [top, face, Gfx.Darken(face, 0.06f)], [0f, 0.55f, 1f])))
        {
            c.DrawRoundRect(faceRect, r - 3, r - 3, p);
        }
        // A soft centre glow keeps the number area bright.
        using (var p = Gfx.Fill(Gfx.Radial(s / 2, s * 0.46f, s * 0.42f, [Gfx.Alpha(SKColors.White, 0.16f), Gfx.Alpha(SKColors.White, 0f)])))
        {
            c.DrawRoundRect(faceRect, r - 3, r - 3, p);
        }
        // The 4 px stroke is centred on this rectangle, so an inset of 5 puts it 3 to 7 px inside
        // the face's left, top and right edges. The radius drops from 33 to 28 to match.
        var bevel = new SKRect(faceRect.Left + 5, faceRect.Top + 5, faceRect.Right - 5, faceRect.Bottom - 4);
        using (var p = Gfx.Stroke(SKColors.White, 4f))
        {
            // A shader takes over from the stroke's plain white, so the rim runs from bright at
            // the top to slightly dark at the bottom.
            p.Shader = Gfx.Vertical(bevel.Top, bevel.Bottom,
                [Gfx.Alpha(SKColors.White, 0.6f), Gfx.Alpha(SKColors.White, 0.1f), Gfx.Alpha(SKColors.Black, 0.12f)], [0f, 0.5f, 1f]);
            c.DrawRoundRect(bevel, r - 8, r - 8, p);
        }
        var gloss = new SKRect(faceRect.Left + 14, faceRect.Top + 10, faceRect.Right - 14, faceRect.Top + 80);
        using (var p = Gfx.Fill(Gfx.Vertical(gloss.Top, gloss.Bottom, Gfx.Alpha(SKColors.White, 0.42f), Gfx.Alpha(SKColors.White, 0.02f))))
        {
            c.DrawRoundRect(gloss, r - 16, r - 16, p);
        }
        using (var p = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.75f)))
        {
            c.DrawCircle(faceRect.Right - 26, faceRect.Top + 24, 5f, p);
            c.DrawCircle(faceRect.Right - 40, faceRect.Top + 20, 2.5f, p);
        }
    }

    /// <summary>
    /// A dark rounded bar with a lighter one inset by 1.6 px, which leaves a thin outline.
    /// </summary>
    private static void DrawBar(SKCanvas c)
    {
        var rect = new SKRect(1f, 1f, 19f, 47f);
        using (var p = Gfx.Fill(Gfx.Hex("#262A7A")))
        {
            c.DrawRoundRect(rect, 8.5f, 8.5f, p);
        }
        var inner = new SKRect(2.6f, 2.6f, 17.4f, 45.4f);
        // The gradient runs across the bar only, so stretching the nine-slice middle vertically
        // does not distort it. Both ends use the same colour, which makes the two sides match.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(inner.Left, 0), new SKPoint(inner.Right, 0),
            [Gfx.Hex("#6F8BFF"), Gfx.Hex("#E9F0FF"), Gfx.Hex("#B5C6FF"), Gfx.Hex("#6F8BFF")], [0f, 0.4f, 0.65f, 1f], SKShaderTileMode.Clamp);
        using var fill = Gfx.Fill(shader);
        c.DrawRoundRect(inner, 7f, 7f, fill);
    }

    /// <summary>
    /// The fade reaches zero alpha at radius 23, just inside the 23.5 px circle, so the dot has no
    /// hard rim.
    /// </summary>
    private static void DrawParticle(SKCanvas c)
    {
        using var p = Gfx.Fill(Gfx.Radial(24, 24, 23,
            [SKColors.White, Gfx.Alpha(SKColors.White, 0.85f), Gfx.Alpha(SKColors.White, 0.3f), Gfx.Alpha(SKColors.White, 0f)],
            [0f, 0.3f, 0.65f, 1f]));
        c.DrawCircle(24, 24, 23.5f, p);
    }

    // Seamless: every decoration is drawn at all wrapped offsets of the 512 px tile.
    private static void DrawBackground(SKCanvas c)
    {
        const int s = 512;
        using (var p = Gfx.Fill(Gfx.Hex("#161A45")))
        {
            c.DrawRect(0, 0, s, s, p);
        }
        // The fixed seed gives the same picture on each run. Blobs and stars draw from this one
        // sequence, so adding, removing or reordering a Range call changes everything painted
        // after it.
        var rng = new Rng(20240611);
        for (int k = 0; k < 6; k++)
        {
            float x = rng.Range(0, s), y = rng.Range(0, s), rad = rng.Range(110, 190);
            SKColor tint = k % 2 == 0 ? Gfx.Hex("#2A2F86") : Gfx.Hex("#2B1F70");
            // The gradient is centred on the origin and the canvas is moved instead, so one paint
            // serves each wrapped copy.
            using var p = Gfx.Fill(Gfx.Radial(0, 0, rad, [Gfx.Alpha(tint, 0.45f), Gfx.Alpha(tint, 0f)]));
            Wrapped(c, s, x, y, rad, (cc, ox, oy) =>
            {
                cc.Save();
                cc.Translate(ox, oy);
                cc.DrawCircle(0, 0, rad, p);
                cc.Restore();
            });
        }

        // A faint diamond lattice of rounded dots, aligned to the tile.
        using (var dot = Gfx.Fill(Gfx.Alpha(Gfx.Hex("#5964D8"), 0.16f)))
        {
            // 512 / 32 gives 16 rows. The count must stay even: row 15 is shifted and row 0 of the
            // next tile is not, so the alternation carries on across the seam.
            const int step = 32;
            for (int j = 0; j < s / step; j++)
            {
                for (int i = 0; i < s / step; i++)
                {
                    // Even rows start at x = 8 and odd rows at x = 24, ending at 504 at most. With
                    // a radius of 2.2 no dot crosses the tile edge, so the lattice needs no
                    // wrapping.
                    float x = i * step + ((j & 1) != 0 ? step / 2f : 0f) + step / 4f, y = j * step + step / 2f;
                    c.DrawCircle(x, y, 2.2f, dot);
                }
            }
        }

        for (int k = 0; k < 26; k++)
        {
            float x = rng.Range(0, s), y = rng.Range(0, s);
            float size = rng.Range(2.5f, 6.5f);
            float alpha = rng.Range(0.18f, 0.45f);
            using var p = Gfx.Fill(Gfx.Alpha(Gfx.Hex("#AFC0FF"), alpha));
            using SKPath star = Gfx.Star(0, 0, size, size * 0.28f, 4, 0f);
            // Wrapped calls the lambda before it returns, so the star and paint are still alive
            // when used and can be disposed at the end of the iteration.
            Wrapped(c, s, x, y, size, (cc, ox, oy) =>
            {
                cc.Save();
                cc.Translate(ox, oy);
                cc.DrawPath(star, p);
                cc.Restore();
            });
        }
    }

    /// <summary>
    /// Tries the nine positions one tile apart and skips those that cannot touch the tile. The
    /// extent must cover the whole shape, or a part would be missing on the far side. For size 512,
    /// x = 500, y = 256 and extent 40, it draws at x = 500 and x = -12 and skips the rest.
    /// </summary>
    private static void Wrapped(SKCanvas c, int size, float x, float y, float extent, Action<SKCanvas, float, float> draw)
    {
        for (int oy = -1; oy <= 1; oy++)
        {
            for (int ox = -1; ox <= 1; ox++)
            {
                float px = x + ox * size, py = y + oy * size;
                if (px + extent < 0 || px - extent > size || py + extent < 0 || py - extent > size)
                {
                    continue;
                }
                draw(c, px, py);
            }
        }
    }
}
