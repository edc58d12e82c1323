using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>A texture the host has loaded; its size is in pixels.</summary>
public interface ITexture
{
    /// <summary>Width in pixels.</summary>
    int width { get; }

    /// <summary>Height in pixels.</summary>
    int height { get; }
}

/// <summary>A TTF font the host has loaded at a base pixel size.</summary>
public interface IFont
{
    /// <summary>The size in pixels the glyphs were rasterised at.</summary>
    int baseSize { get; }
}

/// <summary>
/// The drawing surface. Every coordinate is in pixels of the game's picture, origin top-left, y down; rotation
/// is in degrees clockwise on screen. Implementations: the window's, and a headless one that draws nothing.
/// </summary>
public interface IGraphics
{
    /// <summary>Width of the picture in pixels.</summary>
    int width { get; }

    /// <summary>Height of the picture in pixels.</summary>
    int height { get; }

    /// <summary>The widest the picture can ever be on this host (its largest screen, whole), in pixels; at least <see cref="width"/>.</summary>
    int largestWidth => width;

    /// <summary>The tallest the picture can ever be on this host (its largest screen, whole), in pixels; at least <see cref="height"/>.</summary>
    int largestHeight => height;

    /// <summary>Loads a PNG, JPEG or QOI (".qoi", the atlas pages) file under assets/ by its relative path; null when it cannot be read or decoded.</summary>
    ITexture? LoadTexture(string assetPath);

    /// <summary>Decodes PNG or JPEG bytes into a texture; null when they cannot be decoded.</summary>
    ITexture? LoadTexture(ReadOnlySpan<byte> encoded);

    /// <summary>Makes a texture of decoded pixels (main thread); null when the host cannot. The pixels may be dropped afterwards.</summary>
    ITexture? CreateTexture(DecodedPicture picture) => null;

    /// <summary>Frees a texture.</summary>
    void UnloadTexture(ITexture texture);

    /// <summary>Loads a TTF file under assets/ at a base pixel size; null when it cannot be read.</summary>
    IFont? LoadFont(string assetPath, int baseSize);

    /// <summary>Starts a frame, clearing the picture to a colour.</summary>
    void BeginFrame(Color clear);

    /// <summary>Ends the frame.</summary>
    void EndFrame();

    /// <summary>
    /// Draws the source rectangle of a texture (texture pixels; a negative width or height mirrors it) into a
    /// destination of dest.width by dest.height pixels whose origin point (pixels from its top-left) lands on
    /// (dest.x, dest.y); the picture turns about that point.
    /// </summary>
    void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint);

    /// <summary>Fills a rectangle.</summary>
    void FillRect(in Rect dest, Color color);

    /// <summary>Fills a rounded rectangle; radius in pixels.</summary>
    void FillRoundedRect(in Rect dest, float radius, Color color);

    /// <summary>Fills a circle.</summary>
    void FillCircle(Vector2 centre, float radius, Color color);

    /// <summary>Draws text with its top-left at pos; size is the line height in pixels, spacing extra pixels between glyphs.</summary>
    void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color);

    /// <summary>
    /// Draws part of a text (length characters from start) with an outline: eight copies in outlineColor at
    /// outline pixels around pos, then the text itself in color, all as <see cref="DrawText"/> would. A device may
    /// keep the result of a text drawn the same way frame after frame and show it again in one quad.
    /// </summary>
    void DrawTextOutlined(IFont font, string text, int start, int length, Vector2 pos, float size, float spacing, Color color, float outline, Color outlineColor) =>
        TextOutline.Draw(this, font, text.AsSpan(start, length), pos, size, spacing, color, outline, outlineColor);

    /// <summary>The width and height text would take, in pixels.</summary>
    Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>; nested clips intersect.</summary>
    void PushClip(in Rect clip);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();
}
