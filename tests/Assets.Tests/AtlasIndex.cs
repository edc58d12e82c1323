/*
 * Turns a folder's atlas.json into lists of pages and regions, and decodes a page only when its
 * pixels are first asked for. Load reads the index eagerly and keeps the folder, which PagePixels
 * later joins with the page's file name. The decoded bitmaps stay cached in the instance, and
 * Pixel reads single values out of them.
 */
using System.Text.Json;
using SkiaSharp;
using TallyTrail.AssetGen.Imaging;

namespace TallyTrail.Assets.Tests;

/// <summary>atlas.json as the game reads it, and its pages decoded to straight-alpha RGBA.</summary>
internal sealed class AtlasIndex
{
    public sealed record Region(string Name, int Page, int X, int Y, int W, int H, double PivotX, double PivotY, int Ppu, int[] Border);

    public List<string> Pages { get; } = [];
    public List<Region> Regions { get; } = [];
    public Dictionary<string, Region> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Lazy runs Load on first use, and every test that reads Committed then shares one instance
    /// and its decoded pages.
    /// </summary>
    private static readonly Lazy<AtlasIndex> s_committed = new(() => Load(RepoPaths.Atlas));
    private readonly Dictionary<int, SKBitmap> _pixels = [];
    private readonly string _dir;

    private AtlasIndex(string dir) => _dir = dir;

    public static AtlasIndex Committed => s_committed.Value;

    public static AtlasIndex Load(string dir)
    {
        var index = new AtlasIndex(dir);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "atlas.json")));
        foreach (JsonElement p in doc.RootElement.GetProperty("pages").EnumerateArray())
        {
            index.Pages.Add(p.GetString()!);
        }
        foreach (JsonElement r in doc.RootElement.GetProperty("regions").EnumerateArray())
        {
            var region = new Region(
                r.GetProperty("name").GetString()!,
                r.GetProperty("page").GetInt32(),
                r.GetProperty("x").GetInt32(),
                r.GetProperty("y").GetInt32(),
                r.GetProperty("w").GetInt32(),
                r.GetProperty("h").GetInt32(),
                r.GetProperty("pivotX").GetDouble(),
                r.GetProperty("pivotY").GetDouble(),
                r.GetProperty("ppu").GetInt32(),
                r.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray());
            index.Regions.Add(region);
            // Indexer assignment lets a repeated name replace the earlier region here, while
            // Regions keeps both.
            index.ByName[region.Name] = region;
        }
        return index;
    }

    /// <summary>The page's pixels, unpremultiplied RGBA 8888, decoded once.</summary>
    public SKBitmap PagePixels(int page)
    {
        // Held through the decode, so parallel callers never decode a page twice or change the
        // dictionary together.
        lock (_pixels)
        {
            if (!_pixels.TryGetValue(page, out SKBitmap? bmp))
            {
                bmp = QoiCodec.DecodeToBitmap(File.ReadAllBytes(Path.Combine(_dir, Pages[page])));
                _pixels[page] = bmp;
            }
            // The cache still holds this bitmap, so a caller that disposes it breaks later reads
            // of the page.
            return bmp;
        }
    }

    /// <summary>RGBA of a page pixel as one big-endian-ordered uint (R in the top byte).</summary>
    public static uint Pixel(SKBitmap page, int x, int y)
    {
        ReadOnlySpan<byte> px = page.GetPixelSpan();
        // RowBytes, not width times 4, steps between rows, since rows may be padded.
        int i = y * page.RowBytes + x * 4;
        // Bytes 11 22 33 FF (hex) give 0x112233FF.
        return ((uint)px[i] << 24) | ((uint)px[i + 1] << 16) | ((uint)px[i + 2] << 8) | px[i + 3];
    }
}
