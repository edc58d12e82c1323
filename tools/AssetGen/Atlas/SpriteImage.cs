using SkiaSharp;

namespace TallyTrail.AssetGen.Atlas;

/// <summary>One sprite before packing: its pixels (premultiplied RGBA) and its index values.</summary>
/// <param name="Name">the region name the game looks up</param>
/// <param name="Bitmap">the pixels, premultiplied RGBA 8888</param>
/// <param name="PivotX">normalised pivot, 0 = left edge</param>
/// <param name="PivotY">normalised pivot, 0 = bottom edge</param>
/// <param name="Ppu">pixels per world unit</param>
/// <param name="Border">nine-slice insets in pixels: left, top, right, bottom</param>
internal sealed record SpriteImage(string Name, SKBitmap Bitmap, float PivotX, float PivotY, int Ppu, int[] Border)
{
    public static SpriteImage World(string name, SKBitmap bitmap, int ppu = 128) =>
        new(name, bitmap, 0.5f, 0.5f, ppu, [0, 0, 0, 0]);

    public static SpriteImage Ui(string name, SKBitmap bitmap) =>
        new(name, bitmap, 0.5f, 0.5f, 100, [0, 0, 0, 0]);

    public static SpriteImage Sliced(string name, SKBitmap bitmap, int ppu, int left, int top, int right, int bottom) =>
        new(name, bitmap, 0.5f, 0.5f, ppu, [left, top, right, bottom]);
}
