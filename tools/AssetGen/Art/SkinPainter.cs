/*
 * Renders one snake skin as 80 × 80 px sprites: a head, numbered bodies and a tail. Paint yields
 * them one at a time through DrawPart, which picks colours in Colors, fills the rim, layers base
 * gradient, pattern and shading inside a clip, then adds gloss and, on the head, a face. Pattern
 * measures are mostly fractions of r, so the same code fits the ball and the smaller tail. Bodies
 * differ through phase, which climbs from 0 towards 1 over the set, and odd. No mutable state is
 * shared: random patterns seed their own Rng from skin id and body index.
 */
using SkiaSharp;
using TallyTrail.AssetGen.Atlas;

namespace TallyTrail.AssetGen.Art;

/// <summary>Draws a skin's head, body and tail sprites (80 px = 0.625 world units at ppu 128).</summary>
internal static class SkinPainter
{
    public const int Size = 80;
    private const float Center = Size / 2f;
    /// <summary>
    /// Leaves 1.5 px between the ball and the sprite edge (40 - 38.5), room for the antialiased
    /// outline. A larger radius would start to cut it off at the canvas border.
    /// </summary>
    private const float Radius = 38.5f;
    private const float RimWidth = 2.4f;
    private static readonly SKColor s_ink = Gfx.Hex("#1B1838");
    private static readonly SKColor s_navy = Gfx.Hex("#15123A");

    private enum Part { Head, Body, Tail }

    /// <summary>The sprites of one skin: snake_N_1 (head), snake_N_2… (bodies), snake_w_N (tail).</summary>
    public static IEnumerable<SpriteImage> Paint(SkinStyle s)
    {
        // This is an iterator, so nothing is drawn until the caller enumerates, and enumerating
        // twice draws everything twice.
        yield return SpriteImage.World($"snake_{s.Id}_1", Gfx.Render(Size, Size, c => DrawPart(c, s, Part.Head, 0)));
        for (int b = 0; b < s.Bodies; b++)
        {
            // A for loop shares one b between all its lambdas. The copy gives each lambda its own
            // index, so it draws the right body even if it runs after b has moved on. Names are
            // offset by two because 1 is the head: b = 0 gives snake_N_2.
            int index = b;
            yield return SpriteImage.World($"snake_{s.Id}_{b + 2}", Gfx.Render(Size, Size, c => DrawPart(c, s, Part.Body, index)));
        }
        yield return SpriteImage.World($"snake_w_{s.Id}", Gfx.Render(Size, Size, c => DrawPart(c, s, Part.Tail, 0)));
    }

    /// <summary>
    /// Paints back to front, so the order of the steps matters: rim, base gradient, pattern,
    /// shading, gloss, face. The body argument only selects a variant for Part.Body; head and tail
    /// pass 0 and so use the same random seeds as the first body.
    /// </summary>
    private static void DrawPart(SKCanvas c, SkinStyle s, Part part, int body)
    {
        // Position of this body within the set, in the range 0 to just under 1. With four bodies
        // the values are 0, 0.25, 0.5 and 0.75. Patterns multiply it by their repeat length. The
        // division only runs for a body, which exists only when Bodies is at least 1.
        float phase = part == Part.Body ? body / (float)s.Bodies : 0f;
        bool odd = part == Part.Body && body % 2 == 1;
        (SKColor baseColor, SKColor patternColor) = Colors(s, part, body, odd);
        if (part == Part.Tail)
        {
            baseColor = Gfx.Lighten(baseColor, 0.16f);
            patternColor = Gfx.Lighten(patternColor, 0.1f);
        }

        float cx = Center, cy = Center, r = Radius;
        SKPath outer, inner;
        if (part == Part.Tail)
        {
            // The tail ball is smaller and sits higher to make room for the tip at y = 76. It
            // spans y 8.5 to 65.5, and the remaining 10.5 px taper to the point.
            cy = 37f;
            r = 28.5f;
            outer = Teardrop(cx, cy, r, 76f);
            // The tip is pulled in by 1.6 rim widths (3.84 px, to y = 72.16), more than the 2.4 px
            // taken off the radius, because an even inset of a pointed shape moves its tip further
            // than its sides.
            inner = Teardrop(cx, cy, r - RimWidth, 76f - RimWidth * 1.6f);
        }
        else
        {
            outer = Gfx.Circle(cx, cy, r);
            inner = Gfx.Circle(cx, cy, r - RimWidth);
        }

        SKColor rim = Gfx.Mix(Gfx.Darken(baseColor, 0.4f), s_navy, 0.45f);
        // The rim is not stroked: the whole outer shape is filled here, and the smaller inner
        // shape painted over it leaves only the border visible.
        using (var p = Gfx.Fill(rim))
        {
            c.DrawPath(outer, p);
        }

        // From here to Restore, drawing is limited to the inner outline. The base fill,
        // DrawPattern and Shade rely on this, as they paint well past the ball and would otherwise
        // cover the rim and the transparent corners.
        c.Save();
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        // The gradient centre lies up and to the left of the ball's centre, which puts the light
        // there. Shade and Gloss use similar offsets, so move them together.
        using (var shader = Gfx.Radial(cx - 0.3f * r, cy - 0.35f * r, 1.4f * r,
                   [Gfx.Lighten(baseColor, 0.3f), baseColor, Gfx.Darken(baseColor, 0.18f)], [0f, 0.5f, 1f]))
        using (var p = Gfx.Fill(shader))
        {
            c.DrawRect(0, 0, Size, Size, p);
        }
        DrawPattern(c, s, part, body, cx, cy, r, baseColor, patternColor, phase, odd);
        Shade(c, cx, cy, r);
        c.Restore();

        // Gloss and face come after Restore, so the clip no longer trims them and they must stay
        // within the ball by their own measures. Galaxy gets a weaker gloss, which hides less of
        // its fine stars.
        Gloss(c, cx, cy, r, s.Pattern == SkinPattern.Galaxy ? 0.7f : 1f);
        if (part == Part.Head)
        {
            Face(c, s, cx, cy, r, baseColor);
        }
        outer.Dispose();
        inner.Dispose();
    }

    /// <summary>
    /// Returns the base colour and the pattern colour, varied per body so that neighbouring
    /// segments can be told apart. Since odd is true only for bodies, head and tail get the plain
    /// variant, apart from the lightening DrawPart gives the tail.
    /// </summary>
    private static (SKColor Base, SKColor Pattern) Colors(SkinStyle s, Part part, int body, bool odd)
    {
        SKColor main = s.Main, accent = s.Accent;
        switch (s.Pattern)
        {
            case SkinPattern.Glossy:
            case SkinPattern.Metal:
                return (odd ? Gfx.Mix(main, Gfx.Lighten(accent, 0.2f), 0.28f) : main, accent);
            case SkinPattern.Pearl:
                return (odd ? Gfx.Hex("#E4DDFF") : main, accent);
            case SkinPattern.Panda:
                return (odd ? Gfx.Hex("#2A2D45") : main, odd ? main : accent);
            case SkinPattern.HueCycle:
                // Each body takes the next rainbow entry and wraps round at the end of the table.
                // Head and tail use entry 0, the same as the first body.
                return (part == Part.Body ? SkinCatalog.Rainbow[body % SkinCatalog.Rainbow.Length] : SkinCatalog.Rainbow[0], accent);
            case SkinPattern.Dots:
            case SkinPattern.Rings:
            case SkinPattern.Hearts:
                // Swapping the pair inverts every second body: accent-coloured marks on main
                // become main-coloured marks on accent.
                return odd ? (accent, main) : (main, accent);
            default:
                return (main, accent);
        }
    }

    /// <summary>A ball with a tapered tip pointing down, towards where the snake came from.</summary>
    private static SKPath Teardrop(float cx, float cy, float r, float tipY)
    {
        // Builds the outline from the two tangents that run from the tip to the circle. The tip
        // must lie outside the circle (d greater than r), otherwise Acos gets a value above 1 and
        // returns NaN. The caller disposes the returned path.
        float d = tipY - cy;
        // Angle at the centre between straight down and a tangent point. For the outer tail r / d
        // is 28.5 / 39, or 0.73, so alpha is about 43 degrees.
        float alpha = MathF.Acos(r / d);
        // Skia measures angles clockwise from the right, with 90 pointing down, so the right-hand
        // tangent point sits at 90 - 43 = 47 degrees.
        float startDeg = 90f - alpha * 180f / MathF.PI;
        var arc = new SKPath();
        arc.MoveTo(cx, tipY);
        arc.LineTo(cx + r * MathF.Sin(alpha), cy + r * MathF.Cos(alpha));
        // The negative sweep goes counterclockwise over the top to the left tangent point. For the
        // tail it is about -274 degrees, ending at 133, the mirror image of 47. Close then draws
        // the left tangent back to the tip.
        arc.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, -(360f - 2 * (90f - startDeg)), false);
        arc.Close();
        SKPath rounded = Gfx.Rounded(arc, 5f);
        arc.Dispose();
        return rounded;
    }

    /// <summary>
    /// Adds volume over base and pattern alike: light at the upper left, a clear middle, dark
    /// towards the far edge. It fills the whole canvas, so it must run while DrawPart's clip is
    /// active.
    /// </summary>
    private static void Shade(SKCanvas c, float cx, float cy, float r)
    {
        using (var shader = Gfx.Radial(cx - 0.3f * r, cy - 0.38f * r, 1.55f * r,
                   [SKColors.White.WithAlpha(50), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(18), SKColors.Black.WithAlpha(100)],
                   [0f, 0.42f, 0.7f, 1f]))
        using (var p = Gfx.Fill(shader))
        {
            c.DrawRect(0, 0, Size, Size, p);
        }
        // A soft second light near the bottom edge, like light reflected from the ground, which
        // keeps the dark side from looking flat.
        using (var shader = Gfx.Radial(cx + 0.15f * r, cy + 1.0f * r, 0.62f * r,
                   [SKColors.White.WithAlpha(56), SKColors.White.WithAlpha(0)]))
        using (var p = Gfx.Fill(shader))
        {
            c.DrawRect(0, 0, Size, Size, p);
        }
    }

    private static void Gloss(SKCanvas c, float cx, float cy, float r, float strength)
    {
        var oval = new SKRect(cx - 0.7f * r, cy - 0.82f * r, cx + 0.25f * r, cy - 0.3f * r);
        c.Save();
        // Rotates about the oval's own centre, so the tilt does not move the highlight. Save and
        // Restore keep the rotation away from the dot drawn below.
        c.RotateDegrees(-24f, oval.MidX, oval.MidY);
        using (var shader = Gfx.Vertical(oval.Top, oval.Bottom,
                   Gfx.Alpha(SKColors.White, 0.85f * strength), Gfx.Alpha(SKColors.White, 0.05f)))
        using (var p = Gfx.Fill(shader))
        {
            c.DrawOval(oval, p);
        }
        c.Restore();
        using var dot = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.9f * strength));
        c.DrawCircle(cx + 0.42f * r, cy - 0.42f * r, 0.075f * r, dot);
    }

    /// <summary>
    /// Draws the head's features with sizes taken from r. Later shapes cover earlier ones: panda
    /// patches, cheeks, eyes, mouth.
    /// </summary>
    private static void Face(SKCanvas c, SkinStyle s, float cx, float cy, float r, SKColor baseColor)
    {
        // With r = 38.5 the eyes sit 14.2 px either side of the centre with a radius of 10.4.
        // Including the 1.8 px outline they leave a gap of about 4 px, so enlarging er soon makes
        // them touch.
        float ex = 0.37f * r, ey = cy - 0.08f * r, er = 0.27f * r;
        if (s.Pattern == SkinPattern.Panda)
        {
            using var patch = Gfx.Fill(Gfx.Hex("#2A2D45"));
            // side is -1 for the left and 1 for the right. Multiplying both offset and angle by it
            // makes the two patches mirror images.
            for (int side = -1; side <= 1; side += 2)
            {
                float px = cx + side * (ex + 0.05f * r), py = ey + 0.07f * r;
                c.Save();
                c.RotateDegrees(side * -32f, px, py);
                c.DrawOval(new SKRect(px - 0.33f * r, py - 0.42f * r, px + 0.33f * r, py + 0.42f * r), patch);
                c.Restore();
            }
        }

        // On a dark base the ink mouth would vanish, so it turns white and the cheeks become more
        // opaque.
        bool dark = Gfx.Luma(baseColor) < 0.3f;
        using (var cheek = Gfx.Fill(Gfx.Alpha(Gfx.Hex("#FF5C8A"), dark ? 0.55f : 0.45f)))
        {
            c.DrawOval(new SKRect(cx - 0.78f * r, cy + 0.12f * r, cx - 0.46f * r, cy + 0.32f * r), cheek);
            c.DrawOval(new SKRect(cx + 0.46f * r, cy + 0.12f * r, cx + 0.78f * r, cy + 0.32f * r), cheek);
        }
        using var outline = Gfx.Fill(s_ink);
        using var white = Gfx.Fill(SKColors.White);
        using var pupil = Gfx.Fill(s_ink);
        using var glint = Gfx.Fill(SKColors.White);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * ex;
            c.DrawCircle(x, ey, er + 1.8f, outline);
            c.DrawCircle(x, ey, er, white);
            // The pupil moves outwards with side, while the glint below is shifted left on both
            // eyes, so both reflect the same light from the upper left.
            c.DrawCircle(x + side * 0.02f * r, ey - 0.07f * r, 0.16f * r, pupil);
            c.DrawCircle(x - 0.05f * r, ey - 0.14f * r, 0.06f * r, glint);
        }
        using var mouth = Gfx.Stroke(dark ? Gfx.Alpha(SKColors.White, 0.9f) : s_ink, 2.6f);
        using var path = new SKPath();
        path.MoveTo(cx - 0.17f * r, cy + 0.27f * r);
        path.QuadTo(cx, cy + 0.45f * r, cx + 0.17f * r, cy + 0.27f * r);
        c.DrawPath(path, mouth);
    }

    /// <summary>
    /// Paints the skin's pattern over the base gradient. The colours are those chosen by Colors,
    /// perhaps swapped or lightened, so use main and accent here rather than s.Main and s.Accent. A
    /// pattern without a case leaves the base gradient as it is.
    /// </summary>
    private static void DrawPattern(SKCanvas c, SkinStyle s, Part part, int body, float cx, float cy, float r,
        SKColor main, SKColor accent, float phase, bool odd)
    {
        using var ap = Gfx.Fill(accent);
        switch (s.Pattern)
        {
            case SkinPattern.Glossy:
            case SkinPattern.Panda:
                break;

            case SkinPattern.Pearl:
            {
                // First and last colour are equal, so the sweep shows no seam where it closes. The
                // alpha set on the paint below thins the shader and lets the base colour through.
                using var sweep = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                    [Gfx.Hex("#FFD6F0"), Gfx.Hex("#D6F4FF"), Gfx.Hex("#E9FFD6"), Gfx.Hex("#FFF0D0"), Gfx.Hex("#FFD6F0")], null);
                using var p = Gfx.Fill(sweep);
                p.Color = SKColors.White.WithAlpha(150);
                c.Save();
                c.RotateDegrees(phase * 360f, cx, cy);
                c.DrawCircle(cx, cy, r, p);
                c.Restore();
                break;
            }

            case SkinPattern.Stripes:
            {
                c.Save();
                c.RotateDegrees(-32f, cx, cy);
                // Over the whole set the stripes move by one period, so stepping from the last
                // body back to the first continues the motion evenly. Even at the largest shift
                // the loop starts beyond the left edge of the ball.
                float period = 0.62f * r, off = phase * period;
                for (float x = cx - 2.5f * r + off; x < cx + 2.5f * r; x += period)
                {
                    c.DrawRect(x, cy - 2 * r, period * 0.45f, 4 * r, ap);
                }
                c.Restore();
                break;
            }

            case SkinPattern.Dots:
            {
                float sp = 0.62f * r, dr = 0.17f * r;
                for (int j = -4; j <= 4; j++)
                {
                    // A row spacing of 0.866 (half the square root of 3) with alternate rows
                    // shifted by half a step puts each dot at equal distance from its neighbours.
                    // The test j & 1 also works for negative rows.
                    float y = cy + j * sp * 0.866f;
                    float xo = (j & 1) != 0 ? sp / 2 : 0;
                    for (int i = -4; i <= 4; i++)
                    {
                        c.DrawCircle(cx + i * sp + xo, y, dr, ap);
                    }
                }
                break;
            }

            case SkinPattern.Rings:
            {
                using var mp = Gfx.Fill(main);
                // Must run from large to small, as each disc covers the middle of the one before.
                // What remains is accent from 0.86 to 0.66, main to 0.46, accent to 0.24, and a
                // main centre.
                float[] radii = [0.86f, 0.66f, 0.46f, 0.24f];
                for (int i = 0; i < radii.Length; i++)
                {
                    c.DrawCircle(cx, cy, radii[i] * r, i % 2 == 0 ? ap : mp);
                }
                break;
            }

            case SkinPattern.Checks:
            {
                c.Save();
                c.RotateDegrees(45f, cx, cy);
                // The board repeats after two squares, so that is the shift over a full set. The
                // extra column at i = -6 covers the left side when the shift moves everything
                // right.
                float q = 0.46f * r, off = phase * 2 * q;
                for (int j = -5; j <= 5; j++)
                {
                    for (int i = -6; i <= 5; i++)
                    {
                        if (((i + j) & 1) == 0)
                        {
                            c.DrawRect(cx + i * q - q / 2 + off, cy + j * q - q / 2, q, q, ap);
                        }
                    }
                }
                c.Restore();
                break;
            }

            case SkinPattern.Stars:
            {
                float size = odd ? 0.5f : 0.62f;
                using SKPath star = Gfx.Rounded(Gfx.Star(cx, cy + 0.04f * r, size * r, size * 0.46f * r, 5, phase * 72f), 2.5f);
                // The outline is stroked first and the star filled over it, which hides the inner
                // half of the 2 px line. A star with five points looks the same after 72 degrees,
                // hence the phase factor in its rotation.
                using var edge = Gfx.Stroke(Gfx.Darken(main, 0.25f), 2f);
                c.DrawPath(star, edge);
                c.DrawPath(star, ap);
                // The seed depends only on skin and body, so repainting a sprite repeats its
                // layout. The same holds for the other seeds here; adding or reordering rng calls
                // changes the values that follow.
                var rng = new Rng((uint)(s.Id * 977 + body * 31 + 7));
                using var sparkle = Gfx.Fill(Gfx.Alpha(accent, 0.85f));
                for (int k = 0; k < 3; k++)
                {
                    double a = (k * 120 + 60 + phase * 90) * Math.PI / 180;
                    float dist = (0.72f + 0.06f * rng.NextFloat()) * r;
                    c.DrawCircle(cx + (float)Math.Cos(a) * dist, cy + (float)Math.Sin(a) * dist, 0.07f * r, sparkle);
                }
                break;
            }

            case SkinPattern.Zigzag:
            {
                float wl = 0.72f * r, amp = 0.19f * r, off = phase * wl;
                using var zz = Gfx.Stroke(accent, 0.3f * r, SKStrokeCap.Butt);
                zz.StrokeJoin = SKStrokeJoin.Miter;
                // Drawn before the zigzag and 3.5 px wider, so 1.75 px of darker edge shows on
                // each side. Miter joins keep the corners of both lines sharp.
                using var edge = Gfx.Stroke(Gfx.Darken(main, 0.3f), 0.3f * r + 3.5f, SKStrokeCap.Butt);
                edge.StrokeJoin = SKStrokeJoin.Miter;
                using var path = new SKPath();
                bool first = true;
                int k = 0;
                for (float x = cx - 2.5f * r + off; x <= cx + 2.5f * r; x += wl / 2, k++)
                {
                    // Points come every half wavelength and alternate between high and low. y
                    // grows downwards, so even k, including the first point, is a high one.
                    float y = cy + ((k & 1) == 0 ? -amp : amp);
                    if (first)
                    {
                        path.MoveTo(x, y);
                        first = false;
                    }
                    else
                    {
                        path.LineTo(x, y);
                    }
                }
                c.DrawPath(path, edge);
                c.DrawPath(path, zz);
                using var dots = Gfx.Fill(Gfx.Alpha(accent, 0.9f));
                for (float x = cx - 2.5f * r + off; x <= cx + 2.5f * r; x += wl)
                {
                    // Upper dots sit half a wavelength along, above the low points, and lower dots
                    // sit below the high points, so both fall into the open hollows of the line.
                    c.DrawCircle(x + wl / 2, cy - 0.62f * r, 0.08f * r, dots);
                    c.DrawCircle(x, cy + 0.62f * r, 0.08f * r, dots);
                }
                break;
            }

            case SkinPattern.Scales:
            {
                float sx = 0.56f * r, sy = 0.34f * r, sr = 0.32f * r, off = phase * sx;
                using var edge = Gfx.Stroke(Gfx.Darken(main, 0.28f), 1.6f);
                int row = 0;
                // Rows go from top to bottom and are closer together (0.34 r) than a scale is tall
                // (0.64 r), so each row overlaps the one above and leaves only its upper part
                // visible.
                for (float y = cy - 1.3f * r; y < cy + 1.4f * r; y += sy, row++)
                {
                    float xo = (row & 1) != 0 ? sx / 2 : 0;
                    for (float x = cx - 2 * r + xo + off; x < cx + 2 * r; x += sx)
                    {
                        using var g = Gfx.Vertical(y - sr, y + sr, Gfx.Mix(main, accent, 0.5f), main);
                        using var fill = Gfx.Fill(g);
                        c.DrawCircle(x, y, sr, fill);
                        c.DrawCircle(x, y, sr, edge);
                    }
                }
                break;
            }

            case SkinPattern.Swirl:
            {
                const int n = 6;
                float rot = phase * 120f;
                // Only every second of the six 60 degree sectors is painted, and the base shows
                // between them. Three wedges repeat after 120 degrees, which is why rot covers
                // that angle over the set.
                for (int i = 0; i < n; i += 2)
                {
                    using SKPath wedge = SwirlWedge(cx, cy, r, rot + i * 360f / n, rot + (i + 1) * 360f / n);
                    c.DrawPath(wedge, ap);
                }
                using var hub = Gfx.Fill(Gfx.Lighten(main, 0.5f));
                c.DrawCircle(cx, cy, 0.12f * r, hub);
                break;
            }

            case SkinPattern.Gradient:
            {
                // The axis turns by half a circle over the set: with four bodies it points to -45,
                // 0, 45 and 90 degrees. The accent colour lies at the end opposite to that
                // direction.
                double a = (-45 + phase * 180) * Math.PI / 180;
                var d = new SKPoint((float)Math.Cos(a) * r, (float)Math.Sin(a) * r);
                using var g = SKShader.CreateLinearGradient(new SKPoint(cx - d.X, cy - d.Y), new SKPoint(cx + d.X, cy + d.Y),
                    [accent, Gfx.Mix(main, accent, 0.35f), main, Gfx.Darken(main, 0.15f)], [0f, 0.35f, 0.7f, 1f], SKShaderTileMode.Clamp);
                using var p = Gfx.Fill(g);
                c.DrawCircle(cx, cy, r, p);
                using var dot = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.55f));
                var rng = new Rng((uint)(s.Id * 131 + body * 17 + 3));
                for (int k = 0; k < 5; k++)
                {
                    c.DrawCircle(cx + rng.Range(-0.6f, 0.6f) * r, cy + rng.Range(-0.6f, 0.6f) * r, rng.Range(0.8f, 1.8f), dot);
                }
                break;
            }

            case SkinPattern.Band:
            {
                c.Save();
                // The tilt swings around -20 degrees by up to 14 and returns to its start. Four
                // bodies give -20, -6, -20 and -34 degrees.
                c.RotateDegrees(-20f + (float)Math.Sin(phase * Math.PI * 2) * 14f, cx, cy);
                c.DrawRect(cx - 2 * r, cy - 0.23f * r, 4 * r, 0.46f * r, ap);
                using var line = Gfx.Fill(Gfx.Mix(accent, main, 0.45f));
                c.DrawRect(cx - 2 * r, cy - 0.1f * r, 4 * r, 0.06f * r, line);
                c.DrawRect(cx - 2 * r, cy + 0.06f * r, 4 * r, 0.06f * r, line);
                c.Restore();
                break;
            }

            case SkinPattern.Hearts:
            {
                using SKPath heart = Gfx.Heart(cx, cy + 0.05f * r, (odd ? 0.78f : 0.98f) * r);
                c.DrawPath(heart, ap);
                using var small = Gfx.Fill(Gfx.Alpha(accent, 0.75f));
                using SKPath h1 = Gfx.Heart(cx - 0.62f * r, cy - 0.5f * r, 0.26f * r);
                using SKPath h2 = Gfx.Heart(cx + 0.64f * r, cy + 0.42f * r, 0.22f * r);
                c.DrawPath(h1, small);
                c.DrawPath(h2, small);
                break;
            }

            case SkinPattern.Chips:
            {
                var rng = new Rng((uint)(s.Id * 7919 + body * 104729 + 11));
                using var chip = Gfx.Fill(accent);
                using var chipLight = Gfx.Fill(Gfx.Alpha(Gfx.Lighten(accent, 0.35f), 0.9f));
                for (int k = 0; k < 10; k++)
                {
                    // Steps of 2.39996 radians are the golden angle (about 137.5 degrees).
                    // Together with the square root in the distance they spread ten chips evenly
                    // over the area, from 0.17 r for the first to 0.76 r for the last.
                    double a = k * 2.39996 + rng.NextFloat();
                    float dist = MathF.Sqrt((k + 0.5f) / 10f) * 0.78f * r;
                    float x = cx + (float)Math.Cos(a) * dist, y = cy + (float)Math.Sin(a) * dist;
                    float size = rng.Range(0.13f, 0.19f) * r;
                    using SKPath blob = Blob(x, y, size, rng);
                    c.DrawPath(blob, chip);
                    c.DrawCircle(x - size * 0.3f, y - size * 0.35f, size * 0.28f, chipLight);
                }
                break;
            }

            case SkinPattern.Zebra:
            {
                using var stripe = Gfx.Stroke(accent, 0.17f * r);
                float off = phase * 0.5f * r;
                for (int k = -4; k <= 4; k++)
                {
                    using var path = new SKPath();
                    float y0 = cy + k * 0.5f * r + off;
                    for (int i = 0; i <= 16; i++)
                    {
                        float x = cx - 1.1f * r + i * (2.2f * r / 16);
                        // The k term shifts the wave from stripe to stripe, so neighbouring lines
                        // are not parallel copies. Sixteen short segments look like a smooth curve
                        // at this size.
                        float y = y0 + (float)Math.Sin(i * 0.7 + k * 1.3) * 0.12f * r;
                        if (i == 0)
                        {
                            path.MoveTo(x, y);
                        }
                        else
                        {
                            path.LineTo(x, y);
                        }
                    }
                    c.DrawPath(path, stripe);
                }
                break;
            }

            case SkinPattern.Galaxy:
            {
                var rng = new Rng((uint)(s.Id * 4099 + body * 257 + 5));
                // Each cloud fades to the same hue at alpha 0, so it ends without a visible edge.
                // Clouds come first to keep stars and sparkle on top.
                using (var neb = Gfx.Fill(Gfx.Radial(cx + rng.Range(-0.4f, 0.4f) * r, cy + rng.Range(-0.3f, 0.4f) * r, 0.75f * r,
                           [Gfx.Alpha(Gfx.Hex("#FF5FCF"), 0.55f), Gfx.Alpha(Gfx.Hex("#FF5FCF"), 0f)])))
                {
                    c.DrawRect(0, 0, Size, Size, neb);
                }
                using (var neb = Gfx.Fill(Gfx.Radial(cx + rng.Range(-0.4f, 0.4f) * r, cy + rng.Range(-0.4f, 0.3f) * r, 0.6f * r,
                           [Gfx.Alpha(Gfx.Hex("#38D9FF"), 0.45f), Gfx.Alpha(Gfx.Hex("#38D9FF"), 0f)])))
                {
                    c.DrawRect(0, 0, Size, Size, neb);
                }
                using var starPaint = Gfx.Fill(SKColors.White);
                for (int k = 0; k < 14; k++)
                {
                    starPaint.Color = Gfx.Alpha(SKColors.White, rng.Range(0.5f, 1f));
                    c.DrawCircle(cx + rng.Range(-0.9f, 0.9f) * r, cy + rng.Range(-0.9f, 0.9f) * r, rng.Range(0.6f, 1.5f), starPaint);
                }
                using SKPath sparkle = Gfx.Star(cx + rng.Range(-0.35f, 0.35f) * r, cy + rng.Range(-0.1f, 0.4f) * r, 0.26f * r, 0.06f * r, 4, 0f);
                c.DrawPath(sparkle, ap);
                break;
            }

            case SkinPattern.HueCycle:
            {
                // The changing hue comes from Colors, so only a faint ring is added here.
                using var ring = Gfx.Stroke(Gfx.Alpha(SKColors.White, 0.35f), 2.2f);
                c.DrawCircle(cx, cy, 0.72f * r, ring);
                break;
            }

            case SkinPattern.BeachBall:
            {
                const int n = 6;
                float rot = phase * 60f;
                for (int i = 0; i < n; i++)
                {
                    using var p = Gfx.Fill(SkinCatalog.Rainbow[(i * 3 + (part == Part.Body ? body : 0)) % SkinCatalog.Rainbow.Length]);
                    // Each sector is half a degree too wide, so the next one overlaps it and no
                    // hairline gap shows. The arc radius of 2 r reaches past the clip, which cuts
                    // the sectors to shape.
                    c.DrawArc(new SKRect(cx - 2 * r, cy - 2 * r, cx + 2 * r, cy + 2 * r), rot + i * 60f, 60.5f, true, p);
                }
                using var cap = Gfx.Fill(SKColors.White);
                c.DrawCircle(cx, cy, 0.17f * r, cap);
                break;
            }

            case SkinPattern.RainbowStripes:
            {
                float bh = 0.34f * r;
                int colors = 6;
                float off = phase * colors * bh;
                for (int k = -12; k <= 12; k++)
                {
                    // In C# the remainder of a negative number is negative, so 6 is added before
                    // the second remainder. For k = -1 that gives 5 rather than -1. Index 5 is
                    // then mapped to table entry 6, leaving entry 5 out.
                    int idx = ((k % colors) + colors) % colors;
                    using var p = Gfx.Fill(SkinCatalog.Rainbow[idx == 5 ? 6 : idx]);
                    c.DrawRect(cx - 2 * r, cy + k * bh - off, 4 * r, bh + 0.5f, p);
                }
                break;
            }

            case SkinPattern.Metal:
            {
                // Metal ignores phase and just turns the light by 25 degrees on odd bodies. The
                // light and dark stops alternate to suggest a polished surface.
                double a = (-60 + (odd ? 25 : 0)) * Math.PI / 180;
                var d = new SKPoint((float)Math.Cos(a) * r, (float)Math.Sin(a) * r);
                using var g = SKShader.CreateLinearGradient(new SKPoint(cx - d.X, cy - d.Y), new SKPoint(cx + d.X, cy + d.Y),
                    [Gfx.Lighten(main, 0.6f), main, Gfx.Darken(main, 0.22f), Gfx.Lighten(main, 0.35f), Gfx.Darken(main, 0.3f)],
                    [0f, 0.3f, 0.55f, 0.75f, 1f], SKShaderTileMode.Clamp);
                using var p = Gfx.Fill(g);
                c.DrawCircle(cx, cy, r, p);
                using var ring = Gfx.Stroke(Gfx.Alpha(Gfx.Darken(main, 0.35f), 0.6f), 1.6f);
                c.DrawCircle(cx, cy, 0.7f * r, ring);
                using SKPath sparkle = Gfx.Star(cx + 0.38f * r, cy + 0.3f * r, 0.22f * r, 0.05f * r, 4, 0f);
                using var sp = Gfx.Fill(Gfx.Alpha(SKColors.White, 0.9f));
                c.DrawPath(sparkle, sp);
                break;
            }
        }
    }

    /// <summary>
    /// Builds a curved sector from the centre out to 1.6 r. Both sides bend by the same angles, so
    /// a wedge ending at a1 fits one starting there. For a 60 degree wedge the straight outer edge
    /// stays at least 1.39 r from the centre, beyond the ball. The caller disposes the path.
    /// </summary>
    private static SKPath SwirlWedge(float cx, float cy, float r, float a0, float a1)
    {
        static SKPoint At(float cx, float cy, float radius, float deg)
        {
            double a = deg * Math.PI / 180;
            return new SKPoint(cx + (float)Math.Cos(a) * radius, cy + (float)Math.Sin(a) * radius);
        }
        var p = new SKPath();
        p.MoveTo(cx, cy);
        p.QuadTo(At(cx, cy, 0.95f * r, a0 + 38f), At(cx, cy, 1.6f * r, a0 + 10f));
        p.LineTo(At(cx, cy, 1.6f * r, a1 + 10f));
        p.QuadTo(At(cx, cy, 0.95f * r, a1 + 38f), new SKPoint(cx, cy));
        p.Close();
        return p;
    }

    /// <summary>
    /// Makes an uneven chip from six points round a circle, each with its own angle and distance.
    /// If NextFloat stays within 0 to 1, the jitter is at most 0.4 radians against a spacing of
    /// 1.05, so the points keep their order and the outline does not cross itself.
    /// </summary>
    private static SKPath Blob(float x, float y, float size, Rng rng)
    {
        const int n = 6;
        var pts = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            double a = i * Math.PI * 2 / n + rng.NextFloat() * 0.4;
            float rr = size * rng.Range(0.75f, 1.15f);
            pts[i] = new SKPoint(x + (float)Math.Cos(a) * rr, y + (float)Math.Sin(a) * rr);
        }
        return Gfx.Polygon(size * 0.6f, pts);
    }
}
