/*
 * Wraps SkiaSharp for the painters: Render makes the bitmap and runs a draw callback on its
 * canvas, and the other helpers build the paints, colours, paths and shaders that such a callback
 * uses. Nothing is cached, so each call returns a new object for the caller to own. Coordinates
 * are pixels with y growing downwards, which the path and gradient helpers rely on. The xorshift
 * generator at the end shares nothing with the helpers and repeats its sequence for the same seed.
 */
using SkiaSharp;

namespace TallyTrail.AssetGen.Art;

/// <summary>Drawing helpers shared by the painters: bitmaps, paints, colours and shapes.</summary>
internal static class Gfx
{
    /// <summary>A new premultiplied RGBA bitmap of w × h pixels, cleared, drawn by <paramref name="draw"/>.</summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        // Ownership passes to the caller, who disposes the bitmap; only the canvas is released
        // here, before the pixels are handed over.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The paint's colour stays at its opaque default, so the shader's own alpha is used unscaled.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Text that SkiaSharp cannot parse throws, so a mistyped palette entry stops the run instead
    /// of painting a wrong colour.
    /// </summary>
    public static SKColor Hex(string hex)
    {
        if (!SKColor.TryParse(hex, out SKColor c))
        {
            throw new ArgumentException($"bad colour {hex}", nameof(hex));
        }
        return c;
    }

    /// <summary>
    /// Interpolates all four channels, from a at t = 0 to b at t = 1: a channel going from 0 to 255
    /// at t = 0.35 gives 89. Keep t within 0 to 1, as it is not clamped.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The white target borrows c's alpha, so mixing changes the colour but not the transparency;
    /// Darken does the same with black.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    /// <summary>
    /// Replaces the alpha rather than multiplying it: 0.5 gives 128 whatever c had before.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(Math.Clamp(a, 0f, 1f) * 255));

    /// <summary>Relative luminance in [0, 1].</summary>
    public static float Luma(SKColor c) => (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up when rotation is 0.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate every 180 / points degrees, so five points give ten
            // vertices 36° apart. The -90 turns the first one upwards.
            double a = (rotationDeg - 90 + i * 180.0 / points) * Math.PI / 180.0;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0)
            {
                p.MoveTo(x, y);
            }
            else
            {
                p.LineTo(x, y);
            }
        }
        p.Close();
        return p;
    }

    /// <summary>A heart of the given width centred on (cx, cy).</summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        float s = size / 2f;
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.95f);
        // The two curves mirror each other: up the left side from the bottom tip to the notch,
        // then down the right side.
        p.CubicTo(cx - s * 1.25f, cy + s * 0.1f, cx - s * 1.05f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 1.05f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.1f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>A polygon from points, with rounded corners of the given radius.</summary>
    public static SKPath Polygon(float cornerRadius, params SKPoint[] pts)
    {
        // Needs at least one point, because the first starts the contour. A radius of zero or less
        // keeps the corners sharp.
        var raw = new SKPath();
        raw.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++)
        {
            raw.LineTo(pts[i]);
        }
        raw.Close();
        if (cornerRadius <= 0)
        {
            return raw;
        }
        return Rounded(raw, cornerRadius);
    }

    /// <summary>The path with its corners rounded.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, PathEffect = effect };
        var result = new SKPath();
        // GetFillPath bakes the corner effect into new geometry, so the result can be filled,
        // stroked or cut with any paint, and the input path is left as it was.
        paint.GetFillPath(path, result);
        return result;
    }

    /// <summary>
    /// Null positions spread the colours evenly, and Clamp extends the end colours beyond top and
    /// bottom.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, pos, SKShaderTileMode.Clamp);
}

/// <summary>A tiny deterministic random generator (xorshift32) for decoration placement.</summary>
internal sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero maps to itself under xorshift and would yield zeros for ever, so a zero seed is
    /// replaced by a non-zero constant.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float lo, float hi) => lo + (hi - lo) * NextFloat();
}
