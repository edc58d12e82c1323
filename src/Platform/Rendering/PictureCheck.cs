/*
 * Decides whether an encoded picture may go on to a decoder by walking its bytes in order and
 * stopping at the first broken rule, with a short phrase for the caller to show. TryCheck picks
 * the walk from the leading bytes. The PNG walk notes where each image data chunk lies, works out
 * from the header how many bytes they must inflate to, then inflates them through ChunkStream and
 * only counts the output. The JPEG walk hops from marker to marker and scans over the coded data
 * without decoding it. Both pass the declared size through SizeOk before going on. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Checks a PNG or JPEG picture's whole structure before any decoder sees it: every chunk or segment must lie
/// inside the file, the declared size must be within a bound, the file must reach its end marker, and a PNG's
/// compressed data must inflate to exactly the bytes its size declares (a decompression bomb stops at that
/// size). A decoder then only ever reads what was checked, so a crafted length cannot make it loop or
/// allocate past the bound. Allocates at most one small buffer. Our own because the decoder library cannot serve
/// alone: it trusts the lengths it reads (a 16-byte JPEG whose marker length runs past its end keeps it looping for
/// good) and allocates for whatever size a header declares; the tests feed both hostile and mutated pictures.
/// </summary>
public static class PictureCheck
{
    /// <summary>
    /// Counts the header and end chunks too; exactly 10,000 chunks still pass, since the test is
    /// made after the increment.
    /// </summary>
    private const int _maxPngChunks = 10_000;
    /// <summary>
    /// Counts every marker met between scans, the end marker and those without a length included,
    /// but not the restart markers skipped inside coded data.
    /// </summary>
    private const int _maxJpegSegments = 2_000;
    /// <summary>
    /// Kept far lower than the segment limit because each scan of a progressive picture can send a
    /// decoder over the whole image again, however few bytes the scan takes.
    /// </summary>
    private const int _maxJpegScans = 64;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// True when the bytes are a complete, well-formed PNG or JPEG of at most maxSide × maxSide pixels; width and
    /// height are then its declared size. Otherwise problem says, in a few words, what is wrong.
    /// </summary>
    public static bool TryCheck(byte[] encoded, int maxSide, out int width, out int height, out string problem)
    {
        // On failure these may still hold the declared size, since the checks fill them in before
        // later steps can fail; only a true result makes them usable.
        width = height = 0;
        // Eight bytes is the length of the PNG signature, so the slice and the two index reads
        // below stay inside the array.
        if (encoded == null || encoded.Length < 8)
        {
            problem = "too short to be a picture";
            return false;
        }
        if (encoded.AsSpan(0, 8).SequenceEqual(PngSignature)) return CheckPng(encoded, maxSide, out width, out height, out problem);
        if (encoded[0] == 0xFF && encoded[1] == 0xD8) return CheckJpeg(encoded, maxSide, out width, out height, out problem);
        problem = "neither a PNG nor a JPEG";
        return false;
    }

    /// <summary>
    /// Sets problem to an empty string on success, so a caller going on after it must set problem
    /// again before it reports another failure.
    /// </summary>
    private static bool SizeOk(int w, int h, int maxSide, out string problem)
    {
        if (w <= 0 || h <= 0)
        {
            problem = "declares no size";
            return false;
        }
        if (w > maxSide || h > maxSide)
        {
            problem = $"declares {w}×{h} pixels, over {maxSide}×{maxSide}";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Walks the chunks from just after the signature. Each is a 4-byte big-endian length, a 4-byte
    /// type, the data and a 4-byte checksum, so one with no data takes 12 bytes. Nothing is
    /// inflated until the end chunk has been reached, and bytes after that chunk are not looked at.
    /// </summary>
    private static bool CheckPng(byte[] b, int maxSide, out int width, out int height, out string problem)
    {
        width = height = 0;
        int pos = 8;
        int chunks = 0;
        bool seenHeader = false, seenData = false, dataEnded = false;
        int bitDepth = 0, colorType = 0, interlace = 0;
        // Positions in b, not copies, in file order; the compressed data is one zlib stream that
        // may be cut at any byte between chunks.
        var idat = new List<(int offset, int length)>();
        while (true)
        {
            if (b.Length - pos < 12)
            {
                problem = "ends before its last chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            // The test above makes the right side zero or more, so the cast cannot wrap. Comparing
            // as unsigned keeps a length such as 0xFFFFFFFF huge instead of turning it into -1,
            // and makes the later cast to int exact.
            if (length > (uint)(b.Length - pos - 12))
            {
                problem = "has a chunk that runs past the end of the file";
                return false;
            }
            if (++chunks > _maxPngChunks)
            {
                problem = "has too many chunks";
                return false;
            }
            ReadOnlySpan<byte> type = b.AsSpan(pos + 4, 4);
            int data = pos + 8;
            int len = (int)length;
            // The first chunk must be the 13-byte header; that length is what allows the fixed
            // offsets up to data + 12 to be read.
            if (!seenHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13)
                {
                    problem = "does not start with its header chunk";
                    return false;
                }
                // Capped before the cast, so a width of 0x80000000 becomes int.MaxValue and counts
                // as too large, not as a negative number.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(data)), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(data + 4)), int.MaxValue);
                bitDepth = b[data + 8];
                colorType = b[data + 9];
                interlace = b[data + 12];
                if (!SizeOk(width, height, maxSide, out problem)) return false;
                // The bytes at 10 and 11 are the compression and filter methods, for which PNG
                // defines only 0; interlace is 0 for none or 1 for Adam7. RawBytes relies on the
                // colour type and depth having passed here.
                if (!ValidDepth(colorType, bitDepth) || b[data + 10] != 0 || b[data + 11] != 0 || interlace > 1)
                {
                    problem = "has a header with an unknown pixel format";
                    return false;
                }
                seenHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data chunks must follow one another directly: the first other chunk after
                // them sets dataEnded, and any later IDAT is refused.
                if (dataEnded)
                {
                    problem = "has its image data split by other chunks";
                    return false;
                }
                seenData = true;
                idat.Add((data, len));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!seenData)
                {
                    problem = "has no image data";
                    return false;
                }
                break;
            }
            else if (seenData)
            {
                dataEnded = true;
            }
            // Steps over the data and the checksum. The position grows by at least 12 each time
            // and never passes the end of the array, so the walk must finish.
            pos = data + len + 4;
        }

        long expected = RawBytes(width, height, colorType, bitDepth, interlace == 1);
        return InflatesTo(b, idat, expected, out problem);
    }

    /// <summary>
    /// The depths PNG allows for each colour type: 0 is grey, 2 RGB, 3 palette, 4 grey with alpha,
    /// 6 RGBA.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// The default of 1 covers grey and palette pixels, where one sample is a level or an index.
    /// </summary>
    private static int Channels(int colorType) => colorType switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    // The filtered scanlines' size: one filter byte per row plus the row's packed pixels, for each interlace pass.
    internal static long RawBytes(int w, int h, int colorType, int depth, bool interlaced)
    {
        // Example without interlace: 10×4 pixels of 1-bit grey give 10 bits a row, rounded up to 2
        // bytes, plus the filter byte, so 3 × 4 = 12. The sum is done in long because
        // 20,000×20,000 RGBA at 16 bits needs 3,200,020,000 bytes, more than an int holds.
        int bitsPerPixel = Channels(colorType) * depth;
        if (!interlaced) return h * (1 + (((long)w * bitsPerPixel) + 7) / 8);
        // Adam7 spreads the pixels over seven smaller pictures; pass p takes every dx-th column
        // from x0 and every dy-th row from y0. The four tables are read together by pass number.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            // Rounds up the count of columns the pass touches. For 5×5 pixels of 8-bit grey the
            // passes are 1×1, 1×1, 2×1, 1×2, 3×1, 2×3 and 5×2, which with their filter bytes make
            // 2 + 2 + 3 + 4 + 4 + 9 + 12 = 36.
            long pw = (w - x0[p] + dx[p] - 1) / dx[p];
            long ph = (h - y0[p] + dy[p] - 1) / dy[p];
            // A pass without columns has no rows in the data either, so its filter bytes must not
            // be counted.
            if (pw <= 0 || ph <= 0) continue;
            total += ph * (1 + ((pw * bitsPerPixel) + 7) / 8);
        }
        return total;
    }

    /// <summary>
    /// Reuses one buffer and throws its contents away, so memory use does not grow with the
    /// picture.
    /// </summary>
    private static bool InflatesTo(byte[] b, List<(int offset, int length)> parts, long expected, out string problem)
    {
        var compressed = new ChunkStream(b, parts);
        byte[] buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (true)
            {
                int n = z.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                total += n;
                // Tested after every read, so the output goes past the expected size by at most
                // one buffer before the work stops.
                if (total > expected)
                {
                    problem = "inflates past the size it declares";
                    return false;
                }
            }
        }
        catch (InvalidDataException)
        {
            problem = "has damaged compressed data";
            return false;
        }
        // Only a shortfall can get here, as an excess has already returned above.
        if (total != expected)
        {
            problem = "has less image data than its size declares";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// True for all the frame header markers, including codings refused later, so that those get
    /// their own message. C4, C8 and CC lie in the same range but do not start a frame.
    /// </summary>
    private static bool IsSof(byte m) => m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    private static bool CheckJpeg(byte[] b, int maxSide, out int width, out int height, out string problem)
    {
        width = height = 0;
        // Starts after the two-byte start marker. At the top of each round pos must stand on the
        // 0xFF that leads to the next marker.
        int pos = 2;
        int segments = 0, scans = 0;
        bool seenFrame = false;
        while (true)
        {
            if (pos >= b.Length || b[pos] != 0xFF)
            {
                problem = pos >= b.Length ? "ends before its end marker" : "has bytes where a marker should be";
                return false;
            }
            // Any number of 0xFF fill bytes may come before a marker.
            while (pos < b.Length && b[pos] == 0xFF) pos++;
            if (pos >= b.Length)
            {
                problem = "ends before its end marker";
                return false;
            }
            byte marker = b[pos++];
            if (++segments > _maxJpegSegments)
            {
                problem = "has too many segments";
                return false;
            }
            // A counted scan requires an earlier frame header, so width and height are set and
            // within the bound when this succeeds.
            if (marker == 0xD9)
            {
                if (scans == 0)
                {
                    problem = "has no image data";
                    return false;
                }
                problem = "";
                return true;
            }
            // Restart markers and 0x01 stand alone; reading a length after them would take the
            // next marker's bytes for one.
            if (marker is (>= 0xD0 and <= 0xD7) or 0x01) continue;
            if (marker is 0x00 or 0xD8)
            {
                problem = "has a misplaced marker";
                return false;
            }
            if (b.Length - pos < 2)
            {
                problem = "ends inside a segment";
                return false;
            }
            // The length counts its own two bytes, so less than 2 is impossible and the body is 2
            // shorter: a value of 17 leaves 15 bytes, a frame header of three components.
            int length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || length > b.Length - pos)
            {
                problem = "has a segment that runs past the end of the file";
                return false;
            }
            int body = pos + 2;
            int bodyLength = length - 2;
            if (IsSof(marker))
            {
                if (seenFrame)
                {
                    problem = "has two frame headers";
                    return false;
                }
                // Baseline, extended and progressive Huffman frames are what the decoder reads.
                if (marker is not (0xC0 or 0xC1 or 0xC2))
                {
                    problem = "uses a JPEG coding the game does not read";
                    return false;
                }
                if (bodyLength < 6)
                {
                    problem = "has a short frame header";
                    return false;
                }
                height = (b[body + 1] << 8) | b[body + 2];
                width = (b[body + 3] << 8) | b[body + 4];
                int components = b[body + 5];
                // The body holds the sample precision, height, width and component count in 6
                // bytes, then 3 bytes for each component. Matching the length exactly keeps the
                // loop below inside the segment.
                if (b[body] != 8 || components is not (1 or 3 or 4) || bodyLength != 6 + (3 * components))
                {
                    problem = "has a frame header the decoder does not read";
                    return false;
                }
                for (int c = 0; c < components; c++)
                {
                    // The second of a component's three bytes packs two factors: 0x21 means 2
                    // across and 1 down. JPEG allows 1 to 4 for each.
                    byte sampling = b[body + 7 + (3 * c)];
                    int hs = sampling >> 4, vs = sampling & 15;
                    if (hs is < 1 or > 4 || vs is < 1 or > 4)
                    {
                        problem = "has a frame header the decoder does not read";
                        return false;
                    }
                }
                if (!SizeOk(width, height, maxSide, out problem)) return false;
                seenFrame = true;
            }
            // Lands on the next marker for an ordinary segment, but on the first byte of coded
            // data after a scan header (0xDA), which carries no length for that data.
            pos = body + bodyLength;
            if (marker != 0xDA) continue;

            if (!seenFrame)
            {
                problem = "has image data before its frame header";
                return false;
            }
            // An empty body is read as 0 components, as b[body] would then lie outside the segment
            // and perhaps outside the file.
            int scanComponents = bodyLength > 0 ? b[body] : 0;
            // One count byte, two bytes per component and three closing bytes: three components
            // need a body of 10.
            if (scanComponents is < 1 or > 4 || bodyLength != 4 + (2 * scanComponents))
            {
                problem = "has a bad scan header";
                return false;
            }
            if (++scans > _maxJpegScans)
            {
                problem = "has too many scans";
                return false;
            }
            // The coded data runs to the next marker that is neither a stuffed zero nor a restart.
            while (true)
            {
                // The index is relative to pos. An 0xFF in the very last byte counts as a cut
                // file, because there is no byte after it to tell what it means.
                int ff = b.AsSpan(pos).IndexOf((byte)0xFF);
                if (ff < 0 || pos + ff + 1 >= b.Length)
                {
                    problem = "ends inside its image data";
                    return false;
                }
                pos += ff;
                byte next = b[pos + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
                {
                    pos += 2;
                    continue;
                }
                // Moves by one byte only, since the second 0xFF may itself begin the marker and
                // must be tested with the byte after it.
                if (next == 0xFF)
                {
                    pos++;
                    continue;
                }
                // Leaves pos on the marker's 0xFF, as the outer loop requires; it may be a further
                // scan, tables between scans or the end marker.
                break;
            }
        }
    }

    /// <summary>The image data chunks of a PNG read as one stream, without copying them.</summary>
    private sealed class ChunkStream(byte[] bytes, List<(int offset, int length)> parts) : Stream
    {
        /// <summary>
        /// The chunk being read and how many of its bytes have been handed out; they only move
        /// forward, so the stream can be read once.
        /// </summary>
        private int _part, _inPart;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            // A loop, not a single step, because chunks may be empty: with lengths 5, 0 and 3 it
            // goes from the first straight to the third. Returning 0 at the empty one would tell
            // the inflater that the data had ended.
            while (_part < parts.Count && _inPart >= parts[_part].length)
            {
                _part++;
                _inPart = 0;
            }
            if (_part >= parts.Count) return 0;
            (int start, int length) = parts[_part];
            // Hands out bytes from one chunk at most, so a read may return fewer than asked for;
            // the Stream contract allows that and the next call goes on from there.
            int n = Math.Min(destination.Length, length - _inPart);
            bytes.AsSpan(start + _inPart, n).CopyTo(destination);
            _inPart += n;
            return n;
        }
    }
}
