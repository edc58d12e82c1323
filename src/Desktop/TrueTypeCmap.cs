using System.Buffers.Binary;

namespace TallyTrail.Desktop;

/// <summary>
/// The set of characters a TrueType/OpenType font maps to a glyph, read from its cmap table, so text can fall back
/// to another font before a missing glyph is drawn as a blank.
/// </summary>
internal sealed class TrueTypeCmap
{
    private readonly int[] _starts;
    private readonly int[] _ends;

    private TrueTypeCmap(int[] starts, int[] ends)
    {
        _starts = starts;
        _ends = ends;
    }

    /// <summary>A font that maps nothing (an unreadable file).</summary>
    public static readonly TrueTypeCmap empty = new([], []);

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < _starts[mid]) hi = mid - 1;
            else if (codepoint > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the cmap of a font file's bytes; a file that is not a readable font maps nothing.</summary>
    public static TrueTypeCmap Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadOrThrow(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or lying table: treat the font as mapping nothing rather than guess.
            return empty;
        }
    }

    // A cmap larger than this is not one a font of ours carries (a full CJK face's is about 100 KB).
    private const int MaxCmapBytes = 4 << 20;

    /// <summary>
    /// Reads the cmap of a font file, and only it and the table directory: the CJK faces are megabytes, of which the
    /// cmap is a few hundred kilobytes. A file that is missing, unreadable or not a readable font maps nothing.
    /// </summary>
    public static TrueTypeCmap ReadFile(string path)
    {
        try
        {
            using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            long fileLength = RandomAccess.GetLength(file);
            Span<byte> head = stackalloc byte[16];
            if (RandomAccess.Read(file, head, 0) < 12) return empty;
            long fontStart = head[..4].SequenceEqual("ttcf"u8) ? U32(head, 12) : 0;
            if (fontStart != 0 && RandomAccess.Read(file, head[..12], fontStart) < 12) return empty;
            int numTables = U16(head, 4);
            byte[] directory = new byte[numTables * 16];
            if (RandomAccess.Read(file, directory, fontStart + 12) < directory.Length) return empty;
            for (int i = 0; i < numTables; i++)
            {
                ReadOnlySpan<byte> rec = directory.AsSpan(i * 16, 16);
                if (!rec[..4].SequenceEqual("cmap"u8)) continue;
                long offset = U32(rec, 8), length = U32(rec, 12);
                if (length > MaxCmapBytes || offset + length > fileLength) return empty;
                // The table alone behind a one-table directory that points at it: the same reader serves both.
                byte[] font = new byte[28 + length];
                U16To(font, 4, 1);
                "cmap"u8.CopyTo(font.AsSpan(12));
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)length);
                if (RandomAccess.Read(file, font.AsSpan(28), offset) < length) return empty;
                return Read(font);
            }
            return empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return empty;
        }
    }

    private static void U16To(byte[] b, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);

    private static TrueTypeCmap ReadOrThrow(ReadOnlySpan<byte> font)
    {
        int fontStart = 0;
        if (font.Length >= 16 && font[..4].SequenceEqual("ttcf"u8)) fontStart = (int)U32(font, 12);
        int numTables = U16(font, fontStart + 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = fontStart + 12 + (i * 16);
            if (font.Slice(rec, 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)U32(font, rec + 8);
                break;
            }
        }
        if (cmap < 0) return empty;

        int subtables = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            int format = U16(font, offset);
            // Prefer the full Unicode tables (format 12) over the BMP-only ones (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0) return empty;

        var ranges = new List<(int start, int end)>();
        if (U16(font, best) == 12) ReadFormat12(font, best, ranges);
        else ReadFormat4(font, best, ranges);
        return FromRanges(ranges);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int at, List<(int, int)> ranges)
    {
        long groups = U32(font, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = checked(at + 16 + (int)(g * 12));
            int start = (int)U32(font, rec), end = (int)U32(font, rec + 4);
            uint firstGlyph = U32(font, rec + 8);
            // A group that starts at glyph 0 maps its first character to .notdef, which is not a real glyph.
            if (firstGlyph == 0) start++;
            if (end >= start) ranges.Add((start, end));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int at, List<(int, int)> ranges)
    {
        int segCount = U16(font, at + 6) / 2;
        int endCodes = at + 14;
        int startCodes = endCodes + (segCount * 2) + 2;
        int deltas = startCodes + (segCount * 2);
        int rangeOffsets = deltas + (segCount * 2);
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(font, endCodes + (s * 2));
            int start = U16(font, startCodes + (s * 2));
            int delta = (short)U16(font, deltas + (s * 2));
            int rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(font, rangeOffsetAt);
            int runStart = -1;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int glyphAt = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = U16(font, glyphAt);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    if (runStart < 0) runStart = c;
                }
                else if (runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0) ranges.Add((runStart, Math.Min(end, 0xFFFE)));
        }
    }

    private static TrueTypeCmap FromRanges(List<(int start, int end)> ranges)
    {
        ranges.Sort(static (a, b) => a.start.CompareTo(b.start));
        var starts = new List<int>(ranges.Count);
        var ends = new List<int>(ranges.Count);
        foreach ((int start, int end) in ranges)
        {
            if (ends.Count > 0 && start <= ends[^1] + 1)
            {
                ends[^1] = Math.Max(ends[^1], end);
                continue;
            }
            starts.Add(start);
            ends.Add(end);
        }
        return new TrueTypeCmap([.. starts], [.. ends]);
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
