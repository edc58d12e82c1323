/*
 * Sprites are laid out first and drawn second: Build gives each one a page and a position, and
 * only then are pixels copied, because a page's final size depends on everything placed on it.
 * ComposePage turns the placements of one page into straight-alpha RGBA bytes, finishing with
 * Bleed, and IndexJson records the same placements so that regions can be found by name. Input
 * bitmaps are read up to the last step and never disposed here, so the caller must keep them alive
 * until Build returns.
 */
using System.Globalization;
using System.Text;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.AssetGen.Atlas;

/// <summary>Packs sprites into pages of at most 2048 × 2048 and writes the pages and atlas.json.</summary>
internal static class AtlasBuilder
{
    /// <summary>
    /// Being a power of two itself, this limit also holds after PowerOfTwo rounds a page's used
    /// size up.
    /// </summary>
    public const int MaxPageSize = 2048;
    /// <summary>
    /// Pixels added on each of the four sides, so a 60 × 30 sprite reserves 64 × 34 and the largest
    /// sprite that fits is 2044 on a side.
    /// </summary>
    public const int Padding = 2;
    /// <summary>
    /// Each pass widens the coloured area by one pixel, so colour reaches at most three pixels into
    /// a transparent region.
    /// </summary>
    private const int BleedPasses = 3;

    /// <summary>
    /// X and Y locate the sprite's own top left pixel, inside its padding, not the corner of the
    /// packed rectangle.
    /// </summary>
    private sealed record Placement(SpriteImage Sprite, int Page, int X, int Y);

    /// <summary>Writes atlas_N.qoi and atlas.json into <paramref name="atlasDir"/>; returns the written file names.</summary>
    public static IReadOnlyList<string> Build(IReadOnlyList<SpriteImage> sprites, string atlasDir)
    {
        // Unique names keep the index unambiguous and also make the sort below a total order.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (SpriteImage s in sprites)
        {
            if (!names.Add(s.Name))
            {
                throw new InvalidOperationException($"duplicate sprite name {s.Name}");
            }
        }

        var order = new List<SpriteImage>(sprites);
        // Larger sprites go first, by longer side, then by area, leaving small ones to fill the
        // gaps. List.Sort is not stable, so the final ordinal comparison of names is what keeps
        // the layout identical from run to run.
        order.Sort((a, b) =>
        {
            int c = Math.Max(b.Bitmap.Width, b.Bitmap.Height).CompareTo(Math.Max(a.Bitmap.Width, a.Bitmap.Height));
            if (c != 0)
            {
                return c;
            }
            c = (b.Bitmap.Width * b.Bitmap.Height).CompareTo(a.Bitmap.Width * a.Bitmap.Height);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });

        var packers = new List<MaxRectsPacker>();
        var placements = new List<Placement>();
        foreach (SpriteImage s in order)
        {
            int w = s.Bitmap.Width + 2 * Padding, h = s.Bitmap.Height + 2 * Padding;
            if (w > MaxPageSize || h > MaxPageSize)
            {
                throw new InvalidOperationException($"sprite {s.Name} is larger than a page");
            }
            int page = -1;
            MaxRectsPacker.Rect rect = default;
            // The first page that accepts the rectangle wins, so a small sprite late in the order
            // can still land on page 0.
            for (int p = 0; p < packers.Count && page < 0; p++)
            {
                if (packers[p].TryInsert(w, h, out rect))
                {
                    page = p;
                }
            }
            if (page < 0)
            {
                packers.Add(new MaxRectsPacker(MaxPageSize, MaxPageSize));
                page = packers.Count - 1;
                // The result can go unchecked because the page is empty and the size test above
                // has already rejected anything larger than it.
                packers[page].TryInsert(w, h, out rect);
            }
            placements.Add(new Placement(s, page, rect.X + Padding, rect.Y + Padding));
        }

        // Pages left by an earlier run are not removed here; AssetGenerator.Generate deletes them
        // before it calls Build.
        Directory.CreateDirectory(atlasDir);
        var written = new List<string>();
        var pageNames = new List<string>();
        for (int p = 0; p < packers.Count; p++)
        {
            int usedW = 1, usedH = 1;
            foreach (Placement pl in placements)
            {
                if (pl.Page == p)
                {
                    // X already includes the left padding, so only the right one is added: a 60
                    // pixel wide sprite at X = 2 uses 64 columns.
                    usedW = Math.Max(usedW, pl.X + pl.Sprite.Bitmap.Width + Padding);
                    usedH = Math.Max(usedH, pl.Y + pl.Sprite.Bitmap.Height + Padding);
                }
            }
            int pageW = PowerOfTwo(usedW), pageH = PowerOfTwo(usedH);
            byte[] pixels = ComposePage(placements, p, pageW, pageH);
            // QOI: the game reads it without the slow decode a PNG page costs at every start.
            string name = $"atlas_{p}.qoi";
            File.WriteAllBytes(Path.Combine(atlasDir, name), QoiCodec.Encode(pageW, pageH, pixels));
            pageNames.Add(name);
            written.Add(name);
        }

        File.WriteAllText(Path.Combine(atlasDir, "atlas.json"), IndexJson(pageNames, placements), new UTF8Encoding(false));
        written.Add("atlas.json");
        return written;
    }

    /// <summary>
    /// Rounds up to a power of two, with 64 as the minimum: 10 gives 64, 64 stays 64 and 65 gives
    /// 128.
    /// </summary>
    private static int PowerOfTwo(int v)
    {
        int p = 64;
        while (p < v)
        {
            p <<= 1;
        }
        return p;
    }

    /// <summary>Copies each sprite, extrudes its edge pixels into the padding ring, unpremultiplies and bleeds colour into transparent pixels.</summary>
    private static byte[] ComposePage(List<Placement> placements, int page, int pageW, int pageH)
    {
        var px = new byte[pageW * pageH * 4];
        foreach (Placement pl in placements)
        {
            if (pl.Page != page)
            {
                continue;
            }
            var bmp = pl.Sprite.Bitmap;
            ReadOnlySpan<byte> src = bmp.GetPixelSpan();
            int w = bmp.Width, h = bmp.Height, srcStride = bmp.RowBytes;
            for (int dy = -Padding; dy < h + Padding; dy++)
            {
                // Clamping repeats the nearest edge pixel across the ring, so with Padding = 2
                // rows -2 and -1 both read row 0, and corners repeat the corner pixel.
                int sy = Math.Clamp(dy, 0, h - 1);
                for (int dx = -Padding; dx < w + Padding; dx++)
                {
                    int sx = Math.Clamp(dx, 0, w - 1);
                    // Source rows are stepped by RowBytes, which may exceed width * 4, while page
                    // rows are tightly packed.
                    int si = sy * srcStride + sx * 4;
                    int di = ((pl.Y + dy) * pageW + pl.X + dx) * 4;
                    px[di] = src[si];
                    px[di + 1] = src[si + 1];
                    px[di + 2] = src[si + 2];
                    px[di + 3] = src[si + 3];
                }
            }
        }

        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0)
            {
                px[i] = px[i + 1] = px[i + 2] = 0;
            }
            else if (a < 255)
            {
                // Divides by alpha, rounding to nearest: a premultiplied 64 at alpha 128 becomes
                // (16320 + 64) / 128 = 128. The cap matters only where a channel exceeds its
                // alpha.
                px[i] = (byte)Math.Min(255, (px[i] * 255 + a / 2) / a);
                px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + a / 2) / a);
                px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + a / 2) / a);
            }
        }
        // Must follow the division above, since Bleed averages straight colours.
        Bleed(px, pageW, pageH);
        return px;
    }

    // Transparent pixels take the average colour of their coloured neighbours, so bilinear
    // filtering of straight-alpha textures does not pull dark fringes into sprite edges.
    private static void Bleed(byte[] px, int w, int h)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < filled.Length; i++)
        {
            filled[i] = px[i * 4 + 3] > 0;
        }
        // New colours wait here until the scan ends; written at once, they would feed later pixels
        // of the same pass and smear right and down.
        var fresh = new List<(int Index, byte R, byte G, byte B)>();
        for (int pass = 0; pass < BleedPasses; pass++)
        {
            fresh.Clear();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int idx = y * w + x;
                    if (filled[idx])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int oy = -1; oy <= 1; oy++)
                    {
                        int ny = y + oy;
                        if (ny < 0 || ny >= h)
                        {
                            continue;
                        }
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            int nx = x + ox;
                            if ((ox == 0 && oy == 0) || nx < 0 || nx >= w || !filled[ny * w + nx])
                            {
                                continue;
                            }
                            int ni = (ny * w + nx) * 4;
                            r += px[ni];
                            g += px[ni + 1];
                            b += px[ni + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        fresh.Add((idx, (byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
                    }
                }
            }
            foreach (var (index, r, g, b) in fresh)
            {
                // Alpha stays 0, so the pixel remains invisible, but marking it filled lets the
                // next pass spread from it.
                px[index * 4] = r;
                px[index * 4 + 1] = g;
                px[index * 4 + 2] = b;
                filled[index] = true;
            }
        }
    }

    private static string IndexJson(List<string> pages, List<Placement> placements)
    {
        // Sorts a copy, leaving the caller's list in packing order.
        var sorted = new List<Placement>(placements);
        sorted.Sort((a, b) => string.CompareOrdinal(a.Sprite.Name, b.Sprite.Name));
        var sb = new StringBuilder();
        sb.Append("{\n  \"pages\": [");
        for (int i = 0; i < pages.Count; i++)
        {
            sb.Append(i > 0 ? ", " : "").Append('"').Append(pages[i]).Append('"');
        }
        sb.Append("],\n  \"regions\": [\n");
        for (int i = 0; i < sorted.Count; i++)
        {
            Placement pl = sorted[i];
            SpriteImage s = pl.Sprite;
            // Position and size leave out the padding. Here y counts down from the page's top,
            // whereas pivotY counts up from the sprite's bottom edge.
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{ \"name\": \"{s.Name}\", \"page\": {pl.Page}, \"x\": {pl.X}, \"y\": {pl.Y}, \"w\": {s.Bitmap.Width}, \"h\": {s.Bitmap.Height}, ");
            sb.Append(CultureInfo.InvariantCulture,
                $"\"pivotX\": {Num(s.PivotX)}, \"pivotY\": {Num(s.PivotY)}, \"ppu\": {s.Ppu}, ");
            sb.Append(CultureInfo.InvariantCulture,
                $"\"border\": [{s.Border[0]}, {s.Border[1]}, {s.Border[2]}, {s.Border[3]}] }}");
            sb.Append(i + 1 < sorted.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Keeps at most four decimals, and the invariant culture guarantees a point as separator, as
    /// JSON requires: 0.5 stays 0.5 and 1 has no decimals.
    /// </summary>
    private static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
