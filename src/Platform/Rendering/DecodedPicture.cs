namespace TallyTrail.Platform.Rendering;

/// <summary>A decoded picture: width × height pixels of 8-bit red, green, blue and alpha, rows top to bottom.</summary>
public sealed class DecodedPicture(int width, int height, byte[] rgba)
{
    /// <summary>Width in pixels.</summary>
    public int width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int height { get; } = height;

    /// <summary>width × height × 4 bytes.</summary>
    public byte[] rgba { get; } = rgba;
}
