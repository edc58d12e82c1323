using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>Measures text from a font file's own metrics, for a headless picture whose layout must match the window's.</summary>
public interface ITextMeasurer
{
    /// <summary>The width and height in pixels of a text in the font at a TTF path under assets/, rasterised at a base size and drawn at a pixel size with extra spacing between glyphs.</summary>
    Vector2 Measure(string assetPath, int baseSize, ReadOnlySpan<char> text, float size, float spacing);
}
