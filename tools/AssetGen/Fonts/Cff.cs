/*
 * Rebuilds a CFF table in memory: Subset parses the source through ReadIndex, ParseDict and
 * ReadFdSelect, picks the glyphs named by order, and writes a new table with WriteIndex and
 * ByteWriter. Dictionaries early in the data hold offsets to parts that come later, so sizes are
 * first measured with dummy offsets and the real ones are filled in afterwards. The final writes
 * have to follow the same sequence in which those offsets were added up.
 */
using System.Buffers.Binary;

namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// Reads a CID-keyed CFF table and writes one with only some of its glyphs: each kept charstring has its
/// subroutine calls replaced by the subroutines' bodies, the kept glyphs' font dictionaries are carried over
/// without their Subrs, and glyph i of the result is glyph order[i] of the source (CID = glyph index).
/// </summary>
internal static class Cff
{
    private const int OpCharset = 15, OpCharStrings = 17, OpPrivate = 18, OpSubrs = 19;
    /// <summary>
    /// Escaped operators carry 0x0C in the high byte, the form that ParseDict builds and
    /// ByteWriter.Op splits again.
    /// </summary>
    private const int OpRos = 0x0C1E, OpCidCount = 0x0C22, OpFdArray = 0x0C24, OpFdSelect = 0x0C25, OpFontName = 0x0C26;
    private const int OpFontBBox = 5;

    private sealed class Dict
    {
        /// <summary>
        /// Operand bytes are kept beside the decoded values: the bytes are copied to the output,
        /// the values serve lookups such as offsets and sizes.
        /// </summary>
        public readonly List<(int Op, byte[] Operands, double[] Values)> entries = [];

        public double[]? Get(int op)
        {
            foreach (var e in entries) if (e.Op == op) return e.Values;
            return null;
        }
    }

    /// <summary>
    /// Expects order to hold valid glyph indexes of the source with glyph 0 first, since the
    /// charset written below leaves the first glyph out as .notdef.
    /// </summary>
    public static byte[] Subset(ReadOnlySpan<byte> cffSpan, int[] order)
    {
        byte[] cff = cffSpan.ToArray();
        int hdrSize = cff[2];
        int pos = hdrSize;
        List<byte[]> names = ReadIndex(cff, ref pos);
        List<byte[]> topDicts = ReadIndex(cff, ref pos);
        // Read only to move pos past the string INDEX to the global subroutines.
        ReadIndex(cff, ref pos);
        List<byte[]> globalSubrs = ReadIndex(cff, ref pos);
        Dict top = ParseDict(topDicts[0]);
        if (top.Get(OpRos) == null) throw new InvalidDataException("only CID-keyed CFF fonts are supported");

        int at = (int)top.Get(OpCharStrings)![0];
        List<byte[]> charStrings = ReadIndex(cff, ref at);
        at = (int)top.Get(OpFdArray)![0];
        List<byte[]> fdDicts = ReadIndex(cff, ref at);
        // FDSelect is expanded to one byte per glyph, so the charstrings have to be read first for
        // their count.
        byte[] fdSelect = ReadFdSelect(cff, (int)top.Get(OpFdSelect)![0], charStrings.Count);

        var fonts = new List<(Dict Font, Dict Private, List<byte[]> Subrs)>();
        foreach (byte[] raw in fdDicts)
        {
            Dict fd = ParseDict(raw);
            double[] priv = fd.Get(OpPrivate) ?? throw new InvalidDataException("font dictionary without Private");
            int size = (int)priv[0], offset = (int)priv[1];
            Dict p = ParseDict(cff.AsSpan(offset, size).ToArray());
            var subrs = new List<byte[]>();
            if (p.Get(OpSubrs) is { } s)
            {
                // The Subrs offset counts from the start of the Private dictionary, not of the
                // table.
                int so = offset + (int)s[0];
                subrs = ReadIndex(cff, ref so);
            }
            fonts.Add((fd, p, subrs));
        }

        // Only the font dictionaries the kept glyphs use, in order of first use.
        var fdMap = new Dictionary<int, int>();
        var usedFds = new List<int>();
        var newCharStrings = new List<byte[]>(order.Length);
        var newSelect = new byte[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            int gid = order[i];
            int fd = fdSelect[gid];
            // Glyphs that use source dictionaries 5, 2, 5 get 0, 1, 0, and usedFds becomes [5, 2].
            // The number fits a byte because the source numbers are bytes too.
            if (!fdMap.TryGetValue(fd, out int nfd))
            {
                nfd = usedFds.Count;
                fdMap[fd] = nfd;
                usedFds.Add(fd);
            }
            newSelect[i] = (byte)nfd;
            newCharStrings.Add(new CharStringFlattener(globalSubrs, fonts[fd].Subrs).Flatten(charStrings[gid]));
        }

        // Strings: the registry and ordering of the ROS, then the font names of the dictionaries.
        var strings = new List<byte[]> { "Adobe"u8.ToArray(), "Identity"u8.ToArray() };
        // CFF predefines string ids 0 to 390, so the list above starts at 391 and its order fixes
        // these two values.
        const int sidAdobe = 391, sidIdentity = 392;

        // Layout with fixed-width (5-byte) offsets, so sizes do not depend on where things land.
        byte[] Top(int charset, int select, int fdArray, int charStringsAt)
        {
            var d = new ByteWriter();
            d.Int(sidAdobe); d.Int(sidIdentity); d.Int(0); d.Op(OpRos);
            if (top.Get(OpFontBBox) is { } bbox)
            {
                foreach (double v in bbox) d.Int((int)Math.Round(v));
                d.Op(OpFontBBox);
            }
            d.Int(order.Length); d.Op(OpCidCount);
            d.Int5(charset); d.Op(OpCharset);
            d.Int5(select); d.Op(OpFdSelect);
            d.Int5(fdArray); d.Op(OpFdArray);
            d.Int5(charStringsAt); d.Op(OpCharStrings);
            return d.ToArray();
        }

        byte[] nameIndex = WriteIndex([names[0]]);
        byte[] stringIndex = WriteIndex(strings);
        byte[] globalIndex = WriteIndex([]);
        // Measured with zero offsets; Int5 makes the real dictionary equally long, so everything
        // behind it can be placed now.
        int topIndexSize = WriteIndex([Top(0, 0, 0, 0)]).Length;
        int charsetAt = 4 + nameIndex.Length + topIndexSize + stringIndex.Length + globalIndex.Length;

        var charset = new ByteWriter();
        if (order.Length > 1)
        {
            // A format 2 range: the first CID and how many follow it. Five glyphs give 1 and 3,
            // which covers CIDs 1 to 4. A lone .notdef leaves nothing to list, so format 0 without
            // entries is written instead.
            charset.U8(2); charset.U16(1); charset.U16(order.Length - 2);
        }
        else
        {
            charset.U8(0);
        }
        var select = new ByteWriter();
        select.U8(0);
        select.Bytes(newSelect);
        int selectAt = charsetAt + charset.Length;

        var privates = new List<byte[]>();
        foreach (int fd in usedFds)
        {
            var p = new ByteWriter();
            foreach (var e in fonts[fd].Private.entries)
            {
                // The subroutine calls are already inlined, and a copied offset would point at
                // data that is not written.
                if (e.Op == OpSubrs) continue;
                p.Bytes(e.Operands); p.Op(e.Op);
            }
            privates.Add(p.ToArray());
        }
        byte[] FdDict(int i, int privateAt)
        {
            var d = new ByteWriter();
            foreach (var e in fonts[usedFds[i]].Font.entries)
            {
                // FontName's operand is an id into the source's strings, which are not copied.
                // Private is appended below with its new size and offset.
                if (e.Op is OpPrivate or OpFontName) continue;
                d.Bytes(e.Operands); d.Op(e.Op);
            }
            d.Int5(privates[i].Length); d.Int5(privateAt); d.Op(OpPrivate);
            return d.ToArray();
        }
        int fdArrayAt = selectAt + select.Length;
        var fdDummy = new List<byte[]>();
        for (int i = 0; i < usedFds.Count; i++) fdDummy.Add(FdDict(i, 0));
        int fdArraySize = WriteIndex(fdDummy).Length;
        int privateAt = fdArrayAt + fdArraySize;
        var fdReal = new List<byte[]>();
        int pAt = privateAt;
        for (int i = 0; i < usedFds.Count; i++)
        {
            fdReal.Add(FdDict(i, pAt));
            pAt += privates[i].Length;
        }
        int charStringsAt = pAt;

        var w = new ByteWriter();
        w.U8(1); w.U8(0); w.U8(4); w.U8(4);
        w.Bytes(nameIndex);
        w.Bytes(WriteIndex([Top(charsetAt, selectAt, fdArrayAt, charStringsAt)]));
        w.Bytes(stringIndex);
        w.Bytes(globalIndex);
        w.Bytes(charset.ToArray());
        w.Bytes(select.ToArray());
        w.Bytes(WriteIndex(fdReal));
        foreach (byte[] p in privates) w.Bytes(p);
        w.Bytes(WriteIndex(newCharStrings));
        return w.ToArray();
    }

    private static byte[] ReadFdSelect(byte[] cff, int at, int glyphs)
    {
        var select = new byte[glyphs];
        int format = cff[at];
        if (format == 0)
        {
            Array.Copy(cff, at + 1, select, 0, glyphs);
            return select;
        }
        if (format != 3) throw new InvalidDataException("FDSelect format " + format + " is not supported");
        int ranges = BinaryPrimitives.ReadUInt16BigEndian(cff.AsSpan(at + 1));
        for (int r = 0; r < ranges; r++)
        {
            // A 3-byte record holds a first glyph and a dictionary number, and its range ends
            // where the next one starts or at the closing sentinel. Firsts 0 and 4 with sentinel
            // 10 cover glyphs 0-3 and 4-9.
            int first = BinaryPrimitives.ReadUInt16BigEndian(cff.AsSpan(at + 3 + (3 * r)));
            byte fd = cff[at + 5 + (3 * r)];
            int next = BinaryPrimitives.ReadUInt16BigEndian(cff.AsSpan(at + 6 + (3 * r)));
            for (int g = first; g < next && g < glyphs; g++) select[g] = fd;
        }
        return select;
    }

    /// <summary>
    /// Leaves pos on the byte after the INDEX; an empty INDEX is just its 2-byte count.
    /// </summary>
    internal static List<byte[]> ReadIndex(byte[] data, ref int pos)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos));
        pos += 2;
        var items = new List<byte[]>(count);
        if (count == 0) return items;
        int offSize = data[pos++];
        int offsets = pos;
        int Off(int i)
        {
            int v = 0;
            for (int k = 0; k < offSize; k++) v = (v << 8) | data[offsets + (i * offSize) + k];
            return v;
        }
        // Offsets count from the byte before the data, so the first is 1. For an INDEX at position
        // 0 with one-byte offsets 1, 4, 6, baseAt is 5, the items are bytes 6-8 and 9-10, and pos
        // ends at 11.
        int baseAt = offsets + ((count + 1) * offSize) - 1;
        for (int i = 0; i < count; i++)
        {
            int a = Off(i), b = Off(i + 1);
            items.Add(data.AsSpan(baseAt + a, b - a).ToArray());
        }
        pos = baseAt + Off(count);
        return items;
    }

    internal static byte[] WriteIndex(List<byte[]> items)
    {
        var w = new ByteWriter();
        w.U16(items.Count);
        if (items.Count == 0) return w.ToArray();
        // Starts at 1 because the last offset is one more than the data length: 254 bytes still
        // fit one-byte offsets, 255 need two.
        long total = 1;
        foreach (byte[] it in items) total += it.Length;
        int offSize = total < 0x100 ? 1 : total < 0x10000 ? 2 : total < 0x1000000 ? 3 : 4;
        w.U8(offSize);
        long off = 1;
        void Put(long v)
        {
            for (int k = offSize - 1; k >= 0; k--) w.U8((byte)(v >> (8 * k)));
        }
        Put(off);
        foreach (byte[] it in items)
        {
            off += it.Length;
            Put(off);
        }
        foreach (byte[] it in items) w.Bytes(it);
        return w.ToArray();
    }

    private static Dict ParseDict(byte[] data)
    {
        var dict = new Dict();
        int i = 0, operandStart = 0;
        var values = new List<double>();
        while (i < data.Length)
        {
            int b = data[i];
            // Operands precede their operator, so they gather in values until a byte up to 21
            // closes the entry.
            if (b <= 21)
            {
                int op = b;
                int end = i;
                i++;
                if (b == 12) op = 0x0C00 | data[i++];
                dict.entries.Add((op, data.AsSpan(operandStart, end - operandStart).ToArray(), [.. values]));
                values.Clear();
                operandStart = i;
                continue;
            }
            // The first byte selects the encoding: 247, 0 is 108 and 251, 0 is -108. A real number
            // (30) is skipped up to the byte with an 0xF nibble and enters values as 0; its digits
            // survive only in the raw operand bytes.
            if (b == 28) { values.Add((short)((data[i + 1] << 8) | data[i + 2])); i += 3; }
            else if (b == 29) { values.Add(BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i + 1))); i += 5; }
            else if (b == 30) { i++; values.Add(0); while (i < data.Length && (data[i] & 0x0F) != 0x0F && (data[i] & 0xF0) != 0xF0) i++; i++; }
            else if (b >= 32 && b <= 246) { values.Add(b - 139); i++; }
            else if (b >= 247 && b <= 250) { values.Add(((b - 247) * 256) + data[i + 1] + 108); i += 2; }
            else if (b >= 251 && b <= 254) { values.Add((-(b - 251) * 256) - data[i + 1] - 108); i += 2; }
            else throw new InvalidDataException("bad DICT byte " + b);
        }
        return dict;
    }
}
