using System.Buffers.Binary;
using System.Text;

namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// Cuts an OpenType font with CID-keyed CFF outlines (a face of a .ttc or an .otf) down to the glyphs of a set
/// of characters. Subroutines are inlined into the kept glyphs, so the subset carries no subroutine tables and
/// stays small; layout tables (GSUB, GPOS, vertical metrics) are dropped, since the game lays text out by
/// advances alone. The output depends only on the input bytes, the character set and the line box asked for: glyphs
/// keep their original order, every offset is written at a fixed width, and the source's own timestamps are copied.
/// </summary>
public static class CffFontSubsetter
{
    /// <summary>
    /// The subset of face <paramref name="faceName"/> (its full name, e.g. "Noto Sans CJK SC Bold") for the characters.
    /// <paramref name="lineBox"/>, when given, replaces the horizontal header's ascender and descender (font units):
    /// a renderer that sizes a face by its ascender minus descender, as raylib's does, then draws it at that scale.
    /// </summary>
    public static byte[] Subset(byte[] file, string faceName, IEnumerable<int> codepoints, (short Ascender, short Descender)? lineBox = null)
    {
        int face = FindFace(file, faceName);
        Dictionary<string, (int Offset, int Length)> tables = Tables(file, face);
        foreach (string need in new[] { "CFF ", "cmap", "head", "hhea", "hmtx", "maxp", "name", "OS/2", "post" })
        {
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"font face {faceName} has no '{need}' table");
        }

        Dictionary<int, int> cmap = ReadCmap(Slice(file, tables["cmap"]));
        var map = new SortedDictionary<int, int>();
        foreach (int cp in codepoints)
        {
            if (cmap.TryGetValue(cp, out int gid) && gid != 0) map[cp] = gid;
        }
        var oldGids = new SortedSet<int> { 0 };
        foreach (int gid in map.Values) oldGids.Add(gid);
        int[] order = [.. oldGids];
        var newGid = new Dictionary<int, int>();
        for (int i = 0; i < order.Length; i++) newGid[order[i]] = i;

        byte[] cff = Cff.Subset(Slice(file, tables["CFF "]), order);

        ReadOnlySpan<byte> hhea = Slice(file, tables["hhea"]);
        ReadOnlySpan<byte> hmtx = Slice(file, tables["hmtx"]);
        int oldMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var newHmtx = new byte[order.Length * 4];
        for (int i = 0; i < order.Length; i++)
        {
            int g = order[i];
            int adv = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(Math.Min(g, oldMetrics - 1) * 4)..]);
            int lsb = g < oldMetrics
                ? BinaryPrimitives.ReadInt16BigEndian(hmtx[((g * 4) + 2)..])
                : BinaryPrimitives.ReadInt16BigEndian(hmtx[((oldMetrics * 4) + ((g - oldMetrics) * 2))..]);
            BinaryPrimitives.WriteUInt16BigEndian(newHmtx.AsSpan(i * 4), (ushort)adv);
            BinaryPrimitives.WriteInt16BigEndian(newHmtx.AsSpan((i * 4) + 2), (short)lsb);
        }
        byte[] newHhea = hhea.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(newHhea.AsSpan(34), (ushort)order.Length);
        if (lineBox is { } box)
        {
            BinaryPrimitives.WriteInt16BigEndian(newHhea.AsSpan(4), box.Ascender);
            BinaryPrimitives.WriteInt16BigEndian(newHhea.AsSpan(6), box.Descender);
        }

        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)order.Length);

        byte[] post = Slice(file, tables["post"])[..32].ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(post, 0x00030000);

        byte[] head = Slice(file, tables["head"]).ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0);

        var glyphMap = new SortedDictionary<int, int>();
        foreach (var (cp, gid) in map) glyphMap[cp] = newGid[gid];

        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["CFF "] = cff,
            ["OS/2"] = Slice(file, tables["OS/2"]).ToArray(),
            ["cmap"] = WriteCmap(glyphMap),
            ["head"] = head,
            ["hhea"] = newHhea,
            ["hmtx"] = newHmtx,
            ["maxp"] = maxp,
            ["name"] = Slice(file, tables["name"]).ToArray(),
            ["post"] = post,
        };
        return WriteSfnt(output);
    }

    /// <summary>A face's vertical design metrics, in font units: the horizontal header's ascender and descender (descender negative) and the capitals' height.</summary>
    public readonly record struct VerticalMetrics(int Ascender, int Descender, int CapHeight)
    {
        /// <summary>The height a renderer that sizes by the line box scales to the pixel size, in font units.</summary>
        public int LineBox => Ascender - Descender;
    }

    /// <summary>The vertical metrics of a face (by full name, or the only face of a plain font file when null).</summary>
    public static VerticalMetrics Metrics(byte[] file, string? faceName = null)
    {
        Dictionary<string, (int Offset, int Length)> tables = Tables(file, faceName == null ? 0 : FindFace(file, faceName));
        if (!tables.TryGetValue("hhea", out var hheaAt) || !tables.TryGetValue("OS/2", out var os2At))
        {
            throw new InvalidDataException("the font has no 'hhea' or 'OS/2' table");
        }
        ReadOnlySpan<byte> hhea = Slice(file, hheaAt), os2 = Slice(file, os2At);
        // The capitals' height is in the OS/2 table from its version 2 on.
        if (BinaryPrimitives.ReadUInt16BigEndian(os2) < 2 || os2.Length < 90) throw new InvalidDataException("the font's OS/2 table gives no capital height");
        return new VerticalMetrics(BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), BinaryPrimitives.ReadInt16BigEndian(hhea[6..]), BinaryPrimitives.ReadInt16BigEndian(os2[88..]));
    }

    /// <summary>The full names (name id 4) of the faces in a font file, in face order.</summary>
    public static List<string> FaceNames(byte[] file)
    {
        var names = new List<string>();
        for (int i = 0; i < FaceCount(file); i++) names.Add(FullName(file, i));
        return names;
    }

    /// <summary>
    /// A collection starts with "ttcf" and has its face count at byte 8 and the face offsets from
    /// byte 12; another file counts as one face at offset 0.
    /// </summary>
    private static int FaceCount(byte[] file) =>
        file.AsSpan(0, 4).SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)) : 1;

    private static int FaceOffset(byte[] file, int face) =>
        file.AsSpan(0, 4).SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + (4 * face))) : 0;

    private static int FindFace(byte[] file, string faceName)
    {
        for (int i = 0; i < FaceCount(file); i++)
        {
            if (FullName(file, i) == faceName) return i;
        }
        throw new InvalidDataException($"no face named '{faceName}' in the font file");
    }

    private static Dictionary<string, (int, int)> Tables(byte[] file, int face)
    {
        int at = FaceOffset(file, face);
        int count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = at + 12 + (16 * i);
            string tag = Encoding.ASCII.GetString(file, rec, 4);
            // Offsets count from the start of the file, even inside a collection, so Slice needs
            // no face offset.
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 12)));
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Slice(byte[] file, (int Offset, int Length) t) => file.AsSpan(t.Offset, t.Length);

    private static string FullName(byte[] file, int face)
    {
        ReadOnlySpan<byte> name = Slice(file, Tables(file, face)["name"]);
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = name.Slice(6 + (12 * i), 12);
            ushort platform = BinaryPrimitives.ReadUInt16BigEndian(r), language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            ushort id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            // Accepts only the Windows record in US English, whose text is big-endian UTF-16;
            // without one the name is empty.
            if (platform == 3 && language == 0x409 && id == 4)
            {
                int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]), off = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                return Encoding.BigEndianUnicode.GetString(name.Slice(strings + off, len));
            }
        }
        return "";
    }

    // Format 12 (all planes) wins over format 4 (the BMP); either is enough for the faces this reads.
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = cmap.Slice(4 + (8 * i), 8);
            ushort platform = BinaryPrimitives.ReadUInt16BigEndian(r), encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[off..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 replaces whatever was chosen before, format 4 only while no format 12 is
            // held; between equal formats the later record wins.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = off;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode cmap of format 4 or 12");
        var map = new Dictionary<int, int>();
        ReadOnlySpan<byte> t = cmap[best..];
        if (bestFormat == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (int g = 0; g < groups; g++)
            {
                ReadOnlySpan<byte> grp = t.Slice(16 + (12 * g), 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp), end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                int gid = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                // Glyph ids run on with the characters: a group from 0x20 to 0x22 with first glyph
                // 5 maps 0x22 to 7.
                for (int c = start; c <= end; c++) map[c] = gid + (c - start);
            }
            return map;
        }
        int segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // The extra 2 bytes step over the reserved word between the end codes and the start codes.
        int ends = 14, starts = ends + (2 * segs) + 2, deltas = starts + (2 * segs), ranges = deltas + (2 * segs);
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + (2 * s))..]), start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + (2 * s))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + (2 * s))..]);
            int rangeAt = ranges + (2 * s), range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            // 0xFFFF belongs to the closing segment and is no real character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // A zero range means the glyph is character plus delta, modulo 65536. Otherwise
                // range is a distance in bytes from its own position to the segment's glyph array,
                // where 0 stands for a missing glyph and must not have delta added.
                int gid = range == 0 ? (c + delta) & 0xFFFF : BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + (2 * (c - start)))..]);
                if (range != 0 && gid != 0) gid = (gid + delta) & 0xFFFF;
                if (gid != 0) map[c] = gid;
            }
        }
        return map;
    }

    // A format 4 subtable for the BMP (platform 3, encoding 1) and a format 12 for everything (3, 10), each
    // character its own segment or group: the sets are a few hundred characters.
    private static byte[] WriteCmap(SortedDictionary<int, int> map)
    {
        var bmp = new List<(int Cp, int Gid)>();
        var all = new List<(int Cp, int Gid)>();
        foreach (var (cp, gid) in map)
        {
            all.Add((cp, gid));
            // Format 4 holds 16-bit codes and reserves 0xFFFF for its closing segment, so higher
            // characters go to format 12 alone.
            if (cp < 0xFFFF) bmp.Add((cp, gid));
        }
        int segs = bmp.Count + 1;
        var f4 = new ByteWriter();
        // The length is 14 header bytes, the 2-byte reserved word and 8 bytes per segment: 3
        // segments make 40.
        f4.U16(4); f4.U16(16 + (8 * segs)); f4.U16(0); f4.U16(2 * segs);
        // Binary search hints built on the largest power of two within segs: 5 segments give pow 4
        // and log 2, written as 8, 2 and 2.
        int pow = 1, log = 0;
        while (pow * 2 <= segs) { pow *= 2; log++; }
        f4.U16(2 * pow); f4.U16(log); f4.U16((2 * segs) - (2 * pow));
        foreach (var (cp, _) in bmp) f4.U16(cp);
        f4.U16(0xFFFF);
        f4.U16(0);
        foreach (var (cp, _) in bmp) f4.U16(cp);
        f4.U16(0xFFFF);
        // The delta wraps modulo 65536: glyph 3 for character 65 stores 65474, and 65 + 65474
        // comes back to 3.
        foreach (var (cp, gid) in bmp) f4.U16((gid - cp) & 0xFFFF);
        // Delta 1 sends the closing 0xFFFF to glyph 0.
        f4.U16(1);
        for (int i = 0; i < segs; i++) f4.U16(0);

        var f12 = new ByteWriter();
        f12.U16(12); f12.U16(0); f12.U32((uint)(16 + (12 * all.Count))); f12.U32(0); f12.U32((uint)all.Count);
        foreach (var (cp, gid) in all)
        {
            f12.U32((uint)cp); f12.U32((uint)cp); f12.U32((uint)gid);
        }

        var w = new ByteWriter();
        w.U16(0); w.U16(2);
        // The first subtable starts after the 4-byte header and two 8-byte records; the second
        // follows f4 directly, so f4 must be complete here.
        w.U16(3); w.U16(1); w.U32(4 + 16);
        w.U16(3); w.U16(10); w.U32((uint)(4 + 16 + f4.Length));
        w.Bytes(f4.ToArray());
        w.Bytes(f12.ToArray());
        return w.ToArray();
    }

    private static byte[] WriteSfnt(SortedDictionary<string, byte[]> tables)
    {
        int n = tables.Count;
        // Same kind of search hints, in units of 16-byte records: 9 tables give 128, 3 and 16.
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        var w = new ByteWriter();
        w.Bytes("OTTO"u8.ToArray());
        w.U16(n); w.U16(pow * 16); w.U16(log); w.U16((n * 16) - (pow * 16));
        int offset = 12 + (16 * n);
        var placed = new List<(byte[] Data, int Offset)>();
        foreach (var (tag, data) in tables)
        {
            w.Bytes(Encoding.ASCII.GetBytes(tag));
            w.U32(Checksum(data));
            w.U32((uint)offset);
            w.U32((uint)data.Length);
            placed.Add((data, offset));
            // Tables start on 4-byte boundaries, so a length of 10 advances by 12 while the
            // directory keeps 10. The padding loop below must agree with this.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (data, _) in placed)
        {
            w.Bytes(data);
            while (w.Length % 4 != 0) w.U8(0);
        }
        byte[] font = w.ToArray();
        int headAt = placed[tables.Keys.ToList().IndexOf("head")].Offset;
        // Makes the 32-bit sum of the whole font equal 0xB1B0AFBA, so it has to be the last change
        // to the bytes. placed and Keys share the dictionary's order, which makes the index valid
        // for both.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(headAt + 8), unchecked(0xB1B0AFBA - Checksum(font)));
        return font;
    }

    private static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            // Sums big-endian 32-bit words modulo 2^32, with bytes past the end read as zero,
            // which matches the padding in the file: 01 02 03 counts as 0x01020300.
            uint v = 0;
            for (int k = 0; k < 4; k++) v = (v << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum = unchecked(sum + v);
        }
        return sum;
    }
}
