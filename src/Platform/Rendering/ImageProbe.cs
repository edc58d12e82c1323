using System.Buffers.Binary;
using StbImageSharp;

namespace TallyTrail.Platform.Rendering;

/// <summary>Reads the size of a PNG, JPEG or QOI picture from its header, without decoding it (to refuse huge pictures before they are decoded).</summary>
public static class ImageProbe
{
    /// <summary>The picture's width and height in pixels from its header; false when the bytes are not a PNG or JPEG with a readable header.</summary>
    public static bool TryReadSize(byte[]? encoded, out int width, out int height)
    {
        width = height = 0;
        if (encoded == null || encoded.Length < 8) return false;
        try
        {
            using var ms = new MemoryStream(encoded, false);
            ImageInfo? info = ImageInfo.FromStream(ms);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return false;
            width = i.Width;
            height = i.Height;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Length in bytes of a QOI picture's header.</summary>
    public const int qoiHeaderLength = 14;

    /// <summary>
    /// The width and height in pixels of a QOI picture (the form of the game's own atlas pages) from its 14-byte
    /// header; false when the bytes do not start a QOI picture of 3 or 4 channels.
    /// </summary>
    public static bool TryReadQoiSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (header.Length < qoiHeaderLength || !header[..4].SequenceEqual("qoif"u8) || header[12] is not (3 or 4) || header[13] > 1) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(header[4..]), h = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
