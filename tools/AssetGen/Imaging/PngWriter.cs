/*
 * Builds a complete PNG in memory from raw RGBA pixels. Encode checks the buffer length, has
 * FilterRows turn each row into a filter byte plus residuals, compresses that with
 * Deflate.ZlibCompress and frames the parts with WriteChunk. The chunk order IHDR, IDAT, IEND is
 * required by the format. The CRC table is filled at type initialisation and only read afterwards,
 * so calls share no changing state.
 */
using System.Buffers.Binary;

namespace TallyTrail.AssetGen.Imaging;

/// <summary>Writes 8-bit RGBA PNG files with no ancillary chunks, so equal pixels give equal bytes.</summary>
internal static class PngWriter
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>Encodes straight (non-premultiplied) RGBA pixels, 4 bytes per pixel, rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer size does not match the image size", nameof(rgba));
        }
        byte[] filtered = FilterRows(width, height, rgba);
        byte[] idat = Deflate.ZlibCompress(filtered);

        // The fixed parts take 57 bytes (signature 8, IHDR 25, IDAT framing 12, IEND 12), so the
        // stream does not need to grow.
        using var output = new MemoryStream(idat.Length + 64);
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA; the three bytes left at zero select deflate,
        // the standard filter set and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(output, "IHDR", ihdr);
        WriteChunk(output, "IDAT", idat);
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Tries all five PNG filters on each row and keeps the one whose residuals have the smallest
    /// sum of absolute values, a cheap guess at what compresses best.
    /// </summary>
    private static byte[] FilterRows(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        var result = new byte[(stride + 1) * height];
        var candidate = new byte[5][];
        for (int f = 0; f < 5; f++)
        {
            candidate[f] = new byte[stride];
        }
        var zeroRow = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? rgba.Slice((y - 1) * stride, stride) : zeroRow;
            int bestFilter = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                byte[] dst = candidate[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours are 4 bytes back so that a channel is predicted from the same
                    // channel; outside the image they count as 0.
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = up[i];
                    int c = i >= 4 ? up[i - 4] : 0;
                    int predictor = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // Wraps modulo 256, which a decoder undoes by adding: 3 - 5 is stored as 254
                    // and scores 2.
                    byte v = (byte)(row[i] - predictor);
                    dst[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison gives ties to the lower filter number, keeping the output
                // repeatable.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                }
            }
            int offset = y * (stride + 1);
            result[offset] = (byte)bestFilter;
            candidate[bestFilter].CopyTo(result, offset + 1);
        }
        return result;
    }

    /// <summary>
    /// Returns the neighbour nearest to a + b - c. For 10, 20, 15 the estimate is 15, so c wins.
    /// Decoders repeat the tie order a, b, c, so it must not change.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
        for (int i = 0; i < 4; i++)
        {
            header[4 + i] = (byte)type[i];
        }
        output.Write(header);
        output.Write(data);
        uint crc = 0xFFFFFFFFu;
        crc = UpdateCrc(crc, header[4..]);
        crc = UpdateCrc(crc, data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
