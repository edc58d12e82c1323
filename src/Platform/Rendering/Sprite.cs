namespace TallyTrail.Platform.Rendering;

/// <summary>A named region of an atlas page: pixel rectangle, pivot, pixels per world unit and nine-slice borders.</summary>
public sealed class Sprite
{
    /// <summary>The region's name in the atlas index.</summary>
    public string name { get; }

    /// <summary>The page texture; null headless when the page could not be read.</summary>
    public ITexture? texture { get; }

    /// <summary>The region on its page, in texture pixels (top-left origin).</summary>
    public Rect rect { get; }

    /// <summary>The pivot, normalised: (0.5, 0.5) is the centre, y measured from the bottom.</summary>
    public System.Numerics.Vector2 pivot { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice insets in pixels: left, top, right, bottom.</summary>
    public (float left, float top, float right, float bottom) border { get; }

    /// <summary>The sprite's natural size in world units.</summary>
    public System.Numerics.Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Makes a sprite over a region of a texture.</summary>
    public Sprite(string name, ITexture? texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit, (float, float, float, float) border)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0f ? 100f : pixelsPerUnit;
        this.border = border;
    }

    /// <summary>The sprite's name.</summary>
    public override string ToString() => name;
}
