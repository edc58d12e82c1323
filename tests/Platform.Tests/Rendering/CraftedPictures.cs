using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace TallyTrail.Platform.Tests.Rendering;

/// <summary>Pictures made to break a decoder: sound ones to mutate, and hand-built hostile ones.</summary>
internal static class CraftedPictures
{
    /// <summary>A marker length that runs past the end: a decoder that trusts it skips forever.</summary>
    public static byte[] HangingJpeg => [0xFF, 0xD8, 0xFF, 0xE1, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private static readonly Lazy<byte[]> _jpeg = new(() => Encode(SKEncodedImageFormat.Jpeg, 96, 80));
    private static readonly Lazy<byte[]> _png = new(() => Encode(SKEncodedImageFormat.Png, 80, 48));
    private static readonly Lazy<byte[]> _bomb = new(MakeBomb);

    /// <summary>A sound JPEG, 96 × 80.</summary>
    public static byte[] Jpeg => _jpeg.Value;

    /// <summary>A sound PNG with alpha, 80 × 48.</summary>
    public static byte[] Png => _png.Value;

    /// <summary>Declares 2048 × 2048 RGBA but its data inflates to 256 MB, in well under 2 MB.</summary>
    public static byte[] Bomb => _bomb.Value;

    private static byte[] Encode(SKEncodedImageFormat format, int w, int h)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) bitmap.SetPixel(x, y, new SKColor((byte)(x * 3), (byte)(y * 5), (byte)(x ^ y), (byte)(128 + (x % 128))));
        }
        using SKData data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A PNG with the given header fields and raw (already filtered) scanline bytes.</summary>
    public static byte[] MakePng(int w, int h, byte depth, byte colorType, ReadOnlySpan<byte> zlibData, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)h);
        header[8] = depth;
        header[9] = colorType;
        header[12] = interlace;
        Chunk(ms, "IHDR", header);
        Chunk(ms, "IDAT", zlibData);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] Zlib(long zeros)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] block = new byte[1 << 20];
            for (long left = zeros; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
        }
        return ms.ToArray();
    }

    private static byte[] MakeBomb() => MakePng(2048, 2048, 8, 6, Zlib(256L << 20));

    /// <summary>A JPEG frame header declaring the given size, in an otherwise empty file.</summary>
    public static byte[] JpegDeclaring(int w, int h) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
        0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01,
        0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x11, 0x03, 0x11, 0x00, 0x3F, 0x00,
        0x12, 0x34, 0xFF, 0xD9,
    ];

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write([0, 0, 0, 0]);
    }
}
