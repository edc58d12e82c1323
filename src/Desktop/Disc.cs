using Raylib_cs;

namespace TallyTrail.Desktop;

/// <summary>
/// The white disc with an anti-aliased rim that rounded rectangles and circles are drawn from (the picture is a render
/// texture, which raylib cannot multisample), with its mipmaps so small circles stay smooth too. Drawn on the CPU,
/// on any thread: software GL drivers take several times longer to make the mipmaps themselves.
/// </summary>
internal static unsafe class Disc
{
    /// <summary>The disc's side in pixels.</summary>
    public const int size = 512;

    /// <summary>
    /// The disc's pixels (grey and alpha, in raylib's memory, with mipmaps); the caller unloads the image. Two bytes a
    /// pixel rather than four: the grey is always white, and the driver spreads it over red, green and blue.
    /// </summary>
    public static Image Draw()
    {
        byte* pixels = (byte*)Raylib.MemAlloc(size * size * 2);
        float centre = size * 0.5f, rim = centre - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float coverage = Math.Clamp(rim - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                int i = ((y * size) + x) * 2;
                pixels[i] = 255;
                pixels[i + 1] = (byte)((coverage * 255f) + 0.5f);
            }
        }
        var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(&image);
        return image;
    }
}
