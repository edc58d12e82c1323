using StbImageSharp;

namespace TallyTrail.Platform.Rendering;

/// <summary>Reads the size of a PNG or JPEG picture from its header, without decoding it (to refuse huge pictures before they are decoded).</summary>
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
}
