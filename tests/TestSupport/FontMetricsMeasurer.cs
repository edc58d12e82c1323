/*
 * Computes text width and height from raw TrueType and OpenType tables, so tests can check layout
 * without a window. Measure and Covers both ask Chain for an ordered list of font files and take
 * the first face that maps a character. Load reads and parses each file at most once through Read,
 * and the chains are cached as well. Both caches last as long as the instance, so a font file
 * changed on disk later is not seen.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.TestSupport;

/// <summary>
/// Measures text as the window does: each glyph's advance from the font file (hmtx), scaled the way raylib
/// rasterises (pixel height = ascender − descender of hhea, advances truncated to whole pixels at the base size),
/// and characters the font lacks taken from the installed language's CJK face, the other bundled CJK faces, then any
/// other bundled font.
/// </summary>
public sealed class FontMetricsMeasurer : ITextMeasurer
{
    private sealed class Face
    {
        /// <summary>
        /// Code point to glyph index. A missing key means the font lacks the character, which sends
        /// the lookup on to the next face in the chain.
        /// </summary>
        public readonly Dictionary<int, int> cmap = [];
        /// <summary>
        /// Advance widths in font units, indexed by glyph; it can be shorter than the font's glyph
        /// count.
        /// </summary>
        public ushort[] advances = [];
        public int height;
    }

    /// <summary>
    /// Keyed by full path; a null value records a file that does not exist, so the disk is not
    /// asked again.
    /// </summary>
    private readonly Dictionary<string, Face?> _faces = new(StringComparer.Ordinal);
    /// <summary>
    /// The fallback file is part of the key, so a change of it builds a new chain instead of
    /// returning the old order.
    /// </summary>
    private readonly Dictionary<(string, int, string?), List<string>> _chains = [];

    /// <inheritdoc/>
    public Vector2 Measure(string assetPath, int baseSize, ReadOnlySpan<char> text, float size, float spacing)
    {
        List<string> chain = Chain(assetPath, baseSize);
        float scale = size / baseSize;
        float widest = 0f, line = 0f;
        int glyphs = 0, lines = 1;
        foreach (Rune r in text.ToString().EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                // Spacing goes only between glyphs: three glyphs get two gaps, and an empty line
                // counts as 0 rather than minus one gap.
                widest = MathF.Max(widest, glyphs == 0 ? 0f : line + ((glyphs - 1) * spacing));
                line = 0f;
                glyphs = 0;
                lines++;
                continue;
            }
            if (r.Value == '\r') continue;
            // A tab is measured as four spaces, and those count as four glyphs for spacing.
            int cp = r.Value == '\t' ? ' ' : r.Value;
            int repeat = r.Value == '\t' ? 4 : 1;
            // -1 marks "not found", because 0 is a valid advance for a glyph that takes no width.
            int advance = -1;
            foreach (string file in chain)
            {
                Face? f = Load(file);
                if (f != null && f.cmap.TryGetValue(cp, out int gid))
                {
                    // Glyphs past the end of the table share its last advance, as hmtx defines for
                    // runs of equal widths.
                    int units = f.advances[Math.Min(gid, f.advances.Length - 1)];
                    // Truncation comes before scaling to the requested size. With 550 units,
                    // height 1448 and base size 48, 18.23 becomes 18, which at size 24 gives 9,
                    // not 9.12.
                    advance = (int)(units * (float)baseSize / f.height);
                    break;
                }
            }
            if (advance < 0)
            {
                // The window draws its '?' for a character no font has; a text that needs one fails elsewhere.
                Face? primary = Load(chain[0]);
                advance = primary != null && primary.cmap.TryGetValue('?', out int q) ? (int)(primary.advances[q] * (float)baseSize / primary.height) : baseSize / 2;
            }
            line += advance * scale * repeat;
            glyphs += repeat;
        }
        widest = MathF.Max(widest, glyphs == 0 ? 0f : line + ((glyphs - 1) * spacing));
        // Lines start at 1, so empty text still measures one line high.
        return new Vector2(widest, lines * size);
    }

    /// <summary>Whether some bundled font in the chain of a font has the character.</summary>
    public bool Covers(string assetPath, int codepoint)
    {
        foreach (string file in Chain(assetPath, 48))
        {
            if (Load(file)?.cmap.ContainsKey(codepoint) == true) return true;
        }
        return false;
    }

    private List<string> Chain(string assetPath, int baseSize)
    {
        string? named = FontManager.FallbackFile();
        if (_chains.TryGetValue((assetPath, baseSize, named), out List<string>? chain)) return chain;
        string primary = Path.GetFullPath(Assets.FullPath(assetPath));
        chain = [primary];
        var cjk = new List<string>();
        var others = new List<string>();
        string folder = Path.Combine(Assets.root, "fonts");
        if (Directory.Exists(folder))
        {
            foreach (string f in Directory.EnumerateFiles(folder))
            {
                string full = Path.GetFullPath(f);
                string ext = Path.GetExtension(f).ToLowerInvariant();
                // The primary face already heads the chain, so it is not added twice.
                if (ext is not (".ttf" or ".otf") || full == primary) continue;
                (Path.GetFileName(f).StartsWith("NotoSansCJK", StringComparison.OrdinalIgnoreCase) ? cjk : others).Add(full);
            }
        }
        // Directory enumeration has no guaranteed order; sorting keeps the fallback choice the
        // same on every machine.
        cjk.Sort(StringComparer.Ordinal);
        others.Sort(StringComparer.Ordinal);
        // The installed language's face first, as the window orders them.
        if (named != null)
        {
            string first = Path.GetFullPath(Assets.FullPath(named));
            // Remove returns false when the named file is not among the CJK faces found, and the
            // order then stays as sorted.
            if (cjk.Remove(first)) cjk.Insert(0, first);
        }
        chain.AddRange(cjk);
        chain.AddRange(others);
        _chains[(assetPath, baseSize, named)] = chain;
        return chain;
    }

    private Face? Load(string path)
    {
        if (_faces.TryGetValue(path, out Face? face)) return face;
        face = null;
        if (File.Exists(path))
        {
            byte[] font = File.ReadAllBytes(path);
            face = Read(font);
        }
        _faces[path] = face;
        return face;
    }

    /// <summary>
    /// Parses the big-endian tables. The font must have hhea, hmtx and cmap, or the lookup by tag
    /// throws.
    /// </summary>
    private static Face Read(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header, 16 bytes per record, with the table's
            // offset at byte 8.
            int rec = 12 + (16 * i);
            at[Encoding.ASCII.GetString(font, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }
        var face = new Face();
        int hhea = at["hhea"];
        int ascender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
        // The descender is normally negative, so subtracting adds it: 1160 - (-288) = 1448.
        face.height = ascender - descender;
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(hhea + 34));
        int hmtx = at["hmtx"];
        face.advances = new ushort[metrics];
        // Each entry is 4 bytes, the advance and then a side bearing, which is skipped.
        for (int i = 0; i < metrics; i++) face.advances[i] = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(hmtx + (4 * i)));

        int cmap = at["cmap"];
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (8 * i);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 beats format 4 wherever it stands in the list, since format 4 cannot hold
            // code points above 0xFFFF. With neither, cmap stays empty and the face covers
            // nothing.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (bestFormat == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(best + 12));
            for (int g = 0; g < groups; g++)
            {
                int grp = best + 16 + (12 * g);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(grp)), end = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(grp + 4));
                int gid = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(grp + 8));
                // A group maps consecutive code points to consecutive glyphs: start 65 with glyph
                // 36 gives 67 glyph 38.
                for (int c = start; c <= end; c++) face.cmap[c] = gid + (c - start);
            }
        }
        else if (bestFormat == 4)
        {
            // The file stores twice the segment count.
            int segs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(best + 6)) / 2;
            // The extra 2 skips a padding word between the end codes and the start codes.
            int ends = best + 14, starts = ends + (2 * segs) + 2, deltas = starts + (2 * segs), ranges = deltas + (2 * segs);
            for (int s = 0; s < segs; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(ends + (2 * s))), start = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(starts + (2 * s)));
                int delta = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(deltas + (2 * s)));
                int rangeAt = ranges + (2 * s), range = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rangeAt));
                // 0xFFFF only closes the segment list and is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With range 0 the glyph is the code plus delta modulo 65536, so 65 with delta
                    // -29 gives 36. Otherwise range is a byte offset counted from its own position
                    // in the file.
                    int gid = range == 0 ? (c + delta) & 0xFFFF : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rangeAt + range + (2 * (c - start))));
                    if (range != 0 && gid != 0) gid = (gid + delta) & 0xFFFF;
                    // Glyph 0 is the missing-glyph box; leaving it out lets a later font supply
                    // the character.
                    if (gid != 0) face.cmap[c] = gid;
                }
            }
        }
        return face;
    }
}
