using StbImageSharp;

namespace TallyTrail.Desktop.Tests;

/// <summary>A decoded PNG, read pixel by pixel.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image) => _image = image;

    /// <summary>Decodes a PNG file as RGBA.</summary>
    public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    /// <summary>Width in pixels.</summary>
    public int width => _image.Width;

    /// <summary>Height in pixels.</summary>
    public int height => _image.Height;

    /// <summary>The colour at a pixel as 0xRRGGBB (alpha left out).</summary>
    public int At(int x, int y)
    {
        int i = ((y * _image.Width) + x) * 4;
        byte[] d = _image.Data;
        return (d[i] << 16) | (d[i + 1] << 8) | d[i + 2];
    }

    /// <summary>How many different colours the picture holds.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) seen.Add(At(x, y));
        }
        return seen.Count;
    }
}
