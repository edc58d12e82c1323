using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Graphics that measure like another but draw nothing: a walk over a hidden page through it does the page's first
/// layout, text measuring and first-call code paths ahead, without a picture.
/// </summary>
public sealed class DiscardingGraphics(IGraphics inner) : IGraphics
{
    /// <inheritdoc/>
    public int width => inner.width;

    /// <inheritdoc/>
    public int height => inner.height;

    /// <inheritdoc/>
    public int largestWidth => inner.largestWidth;

    /// <inheritdoc/>
    public int largestHeight => inner.largestHeight;

    /// <inheritdoc/>
    public ITexture? LoadTexture(string assetPath) => inner.LoadTexture(assetPath);

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded) => inner.LoadTexture(encoded);

    /// <inheritdoc/>
    public ITexture? CreateTexture(DecodedPicture picture) => inner.CreateTexture(picture);

    /// <inheritdoc/>
    public void UnloadTexture(ITexture texture) => inner.UnloadTexture(texture);

    /// <inheritdoc/>
    public IFont? LoadFont(string assetPath, int baseSize) => inner.LoadFont(assetPath, baseSize);

    /// <inheritdoc/>
    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

    /// <inheritdoc/>
    public void BeginFrame(Color clear) { }

    /// <inheritdoc/>
    public void EndFrame() { }

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint) { }

    /// <inheritdoc/>
    public void FillRect(in Rect dest, Color color) { }

    /// <inheritdoc/>
    public void FillRoundedRect(in Rect dest, float radius, Color color) { }

    /// <inheritdoc/>
    public void FillCircle(Vector2 centre, float radius, Color color) { }

    /// <inheritdoc/>
    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color) { }

    /// <inheritdoc/>
    public void PushClip(in Rect clip) { }

    /// <inheritdoc/>
    public void PopClip() { }
}
