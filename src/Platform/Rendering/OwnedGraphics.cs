using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// A view of a shared graphics device for an engine that lives shorter than the device (a replay watched beside
/// the player's game): it keeps the textures loaded through it and unloads those still alive when disposed, so
/// every watch gives back what it took. Fonts are left alone: the device shares them between its users.
/// </summary>
public sealed class OwnedGraphics(IGraphics inner) : IGraphics, IDisposable
{
    private readonly HashSet<ITexture> _owned = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures loaded through this view and not unloaded yet.</summary>
    public int ownedTextures => _owned.Count;

    /// <inheritdoc/>
    public int width => inner.width;

    /// <inheritdoc/>
    public int height => inner.height;

    /// <inheritdoc/>
    public int largestWidth => inner.largestWidth;

    /// <inheritdoc/>
    public int largestHeight => inner.largestHeight;

    private ITexture? Keep(ITexture? t)
    {
        if (t != null) _owned.Add(t);
        return t;
    }

    /// <inheritdoc/>
    public ITexture? LoadTexture(string assetPath) => Keep(inner.LoadTexture(assetPath));

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded) => Keep(inner.LoadTexture(encoded));

    /// <inheritdoc/>
    public ITexture? CreateTexture(DecodedPicture picture) => Keep(inner.CreateTexture(picture));

    /// <inheritdoc/>
    public void UnloadTexture(ITexture texture)
    {
        _owned.Remove(texture);
        inner.UnloadTexture(texture);
    }

    /// <inheritdoc/>
    public IFont? LoadFont(string assetPath, int baseSize) => inner.LoadFont(assetPath, baseSize);

    /// <inheritdoc/>
    public void BeginFrame(Color clear) => inner.BeginFrame(clear);

    /// <inheritdoc/>
    public void EndFrame() => inner.EndFrame();

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint) =>
        inner.DrawTexture(texture, source, dest, origin, rotation, tint);

    /// <inheritdoc/>
    public void FillRect(in Rect dest, Color color) => inner.FillRect(dest, color);

    /// <inheritdoc/>
    public void FillRoundedRect(in Rect dest, float radius, Color color) => inner.FillRoundedRect(dest, radius, color);

    /// <inheritdoc/>
    public void FillCircle(Vector2 centre, float radius, Color color) => inner.FillCircle(centre, radius, color);

    /// <inheritdoc/>
    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color) =>
        inner.DrawText(font, text, pos, size, spacing, color);

    /// <inheritdoc/>
    public void DrawTextOutlined(IFont font, string text, int start, int length, Vector2 pos, float size, float spacing, Color color, float outline, Color outlineColor) =>
        inner.DrawTextOutlined(font, text, start, length, pos, size, spacing, color, outline, outlineColor);

    /// <inheritdoc/>
    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

    /// <inheritdoc/>
    public void PushClip(in Rect clip) => inner.PushClip(clip);

    /// <inheritdoc/>
    public void PopClip() => inner.PopClip();

    /// <summary>Unloads every texture loaded through this view that is still alive.</summary>
    public void Dispose()
    {
        foreach (ITexture t in _owned) inner.UnloadTexture(t);
        _owned.Clear();
    }
}
