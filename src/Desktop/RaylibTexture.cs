using Raylib_cs;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Desktop;

/// <summary>A texture in video memory; its id is 0 once unloaded.</summary>
internal sealed class RaylibTexture(Texture2D texture) : ITexture
{
    /// <summary>The raylib texture.</summary>
    public Texture2D texture = texture;

    /// <inheritdoc/>
    public int width => texture.Width;

    /// <inheritdoc/>
    public int height => texture.Height;
}
