namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Shrinks decoded pictures to the largest size they are drawn at, on any thread. Each new pixel is the average of
/// the old pixels it covers, weighted by their coverage and their alpha, so fine detail does not flicker into
/// aliasing and see-through pixels do not darken the edges beside them.
/// </summary>
public static class PictureScaler
{
    /// <summary>
    /// The size of a width × height picture scaled down, keeping its shape, to fit within maxWidth × maxHeight
    /// (each at least 1 pixel); the same size when it fits already. Never larger than the picture.
    /// </summary>
    public static (int width, int height) FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= 0 || height <= 0) return (width, height);
        maxWidth = Math.Max(1, maxWidth);
        maxHeight = Math.Max(1, maxHeight);
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        double scale = Math.Min(maxWidth / (double)width, maxHeight / (double)height);
        int w = Math.Clamp((int)Math.Round(width * scale), 1, Math.Min(width, maxWidth));
        int h = Math.Clamp((int)Math.Round(height * scale), 1, Math.Min(height, maxHeight));
        return (w, h);
    }

    /// <summary>The picture shrunk to fit within maxWidth × maxHeight (see <see cref="FitWithin"/>); the same object when it fits.</summary>
    public static DecodedPicture ShrinkToFit(DecodedPicture picture, int maxWidth, int maxHeight)
    {
        (int w, int h) = FitWithin(picture.width, picture.height, maxWidth, maxHeight);
        if (w == picture.width && h == picture.height) return picture;
        return new DecodedPicture(w, h, Resample(picture.rgba, picture.width, picture.height, w, h));
    }

    // Box filter with fractional edges, in two passes: each source row is shrunk across once, then added into the
    // one or two destination rows it overlaps. Colour is summed premultiplied by alpha and divided back at the end.
    private static byte[] Resample(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        Weights across = Spans(sw, dw);
        Weights down = Spans(sh, dh);
        var row = new float[dw * 4];
        var acc = new float[dw * 4];
        var next = new float[dw * 4];
        int current = 0;
        for (int sy = 0; sy < sh; sy++)
        {
            ShrinkRow(src.AsSpan(sy * sw * 4, sw * 4), across, row);
            int dy = down.to[sy];
            // Rows come in order and each covers at most one border, so the row before is complete.
            while (current < dy)
            {
                Emit(acc, dst.AsSpan(current * dw * 4, dw * 4));
                (acc, next) = (next, acc);
                Array.Clear(next);
                current++;
            }
            float w1 = down.first[sy], w2 = down.second[sy];
            for (int i = 0; i < row.Length; i++) acc[i] += row[i] * w1;
            if (w2 > 0f)
            {
                for (int i = 0; i < row.Length; i++) next[i] += row[i] * w2;
            }
        }
        for (; current < dh; current++)
        {
            Emit(acc, dst.AsSpan(current * dw * 4, dw * 4));
            (acc, next) = (next, acc);
            Array.Clear(next);
        }
        return dst;
    }

    // For each source pixel along one side: the destination pixel it starts in, the part of its weight that falls
    // there and the part that falls in the next one (weights in destination pixels; a destination pixel's sum is 1).
    private readonly record struct Weights(int[] to, float[] first, float[] second);

    private static Weights Spans(int source, int dest)
    {
        var to = new int[source];
        var first = new float[source];
        var second = new float[source];
        double step = dest / (double)source;
        for (int s = 0; s < source; s++)
        {
            double a = s * step, b = (s + 1) * step;
            int d = Math.Min((int)a, dest - 1);
            double inFirst = Math.Min(b, d + 1) - a;
            double rest = b - (d + 1);
            to[s] = d;
            first[s] = (float)inFirst;
            // Rounding leaves crumbs of weight past the last pixel or past a border that is really met exactly.
            second[s] = rest > 1e-9 && d + 1 < dest ? (float)rest : 0f;
        }
        return new Weights(to, first, second);
    }

    private static void ShrinkRow(ReadOnlySpan<byte> src, Weights across, float[] row)
    {
        Array.Clear(row);
        int[] to = across.to;
        float[] first = across.first, second = across.second;
        for (int sx = 0; sx < to.Length; sx++)
        {
            int s = sx * 4;
            float a = src[s + 3];
            float r = src[s] * a, g = src[s + 1] * a, b = src[s + 2] * a;
            int d = to[sx] * 4;
            float w1 = first[sx];
            row[d] += r * w1;
            row[d + 1] += g * w1;
            row[d + 2] += b * w1;
            row[d + 3] += a * w1;
            float w2 = second[sx];
            if (w2 <= 0f) continue;
            row[d + 4] += r * w2;
            row[d + 5] += g * w2;
            row[d + 6] += b * w2;
            row[d + 7] += a * w2;
        }
    }

    private static void Emit(float[] acc, Span<byte> dst)
    {
        for (int i = 0; i < acc.Length; i += 4)
        {
            float a = acc[i + 3];
            if (a <= 0f)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            float inv = 1f / a;
            dst[i] = ToByte(acc[i] * inv);
            dst[i + 1] = ToByte(acc[i + 1] * inv);
            dst[i + 2] = ToByte(acc[i + 2] * inv);
            dst[i + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
