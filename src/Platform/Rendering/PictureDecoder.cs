using StbImageSharp;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Decodes untrusted PNG and JPEG bytes (downloaded or cached pictures) into pixels, on any thread. The bytes
/// pass <see cref="PictureCheck"/> first, so the size is known and bounded before anything is allocated and the
/// decoder only reads a structure that was checked; the result must have the declared size.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The largest width and height taken, in pixels.</summary>
    public const int maxSide = 2048;

    /// <summary>The pixels of a picture within maxSide × maxSide, or null with the reason in problem. Never throws for bad bytes.</summary>
    public static DecodedPicture? Decode(byte[] encoded, out string problem, int maxSide = PictureDecoder.maxSide)
    {
        if (!PictureCheck.TryCheck(encoded, Math.Min(maxSide, PictureDecoder.maxSide), out int w, out int h, out problem)) return null;
        ImageResult img;
        try
        {
            using var ms = new MemoryStream(encoded, false);
            img = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException
            or NullReferenceException or OverflowException or NotSupportedException)
        {
            problem = "cannot be decoded (" + e.GetType().Name + ")";
            return null;
        }
        if (img == null || img.Width != w || img.Height != h || img.Data == null || img.Data.Length != (long)w * h * 4)
        {
            problem = "decodes to another size than it declares";
            return null;
        }
        problem = "";
        return new DecodedPicture(w, h, img.Data);
    }
}
