using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted, on a sorting layer.</summary>
public sealed class SpriteRenderer : WorldDrawable
{
    /// <summary>The sprite drawn; nothing is drawn while it is null.</summary>
    public Sprite? sprite;

    /// <summary>Tint and alpha multiplied into the sprite.</summary>
    public Color color = Color.white;

    /// <summary>How the sprite fills its area.</summary>
    public SpriteDrawMode drawMode;

    /// <summary>With <see cref="SpriteDrawMode.Sliced"/>, the drawn size in world units (before the transform's scale).</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Mirrors the sprite horizontally.</summary>
    public bool flipX;

    /// <summary>The drawn size in world units, with the transform's scale.</summary>
    public Vector2 boundsSize
    {
        get
        {
            Vector3 s = transform.lossyScale;
            Vector2 natural = drawMode == SpriteDrawMode.Sliced ? size : sprite?.size ?? Vector2.Zero;
            return new Vector2(MathF.Abs(natural.X * s.X), MathF.Abs(natural.Y * s.Y));
        }
    }

    /// <inheritdoc/>
    public override void Draw(IGraphics g, Camera camera)
    {
        Sprite? sp = sprite;
        if (sp?.texture == null || color.a <= 0f) return;
        float ppu = camera.pixelsPerUnit, ppuX = camera.pixelsPerUnitX;
        Vector3 s = transform.lossyScale;
        Vector2 screen = camera.WorldToScreenPoint(transform.position);
        if (drawMode == SpriteDrawMode.Sliced)
        {
            float w = size.X * s.X * ppuX, h = size.Y * s.Y * ppu;
            var dest = new Rect(screen.X - (sp.pivot.X * w), screen.Y - ((1f - sp.pivot.Y) * h), w, h);
            if (OffPicture(g, screen, MathF.Abs(w) + MathF.Abs(h))) return;
            NineSlice.Draw(g, sp, dest, ppu / sp.pixelsPerUnit, color);
            return;
        }
        float dw = sp.rect.width / sp.pixelsPerUnit * s.X * ppuX;
        float dh = sp.rect.height / sp.pixelsPerUnit * s.Y * ppu;
        Rect src = flipX ? new Rect(sp.rect.x, sp.rect.y, -sp.rect.width, sp.rect.height) : sp.rect;
        if (OffPicture(g, screen, MathF.Abs(dw) + MathF.Abs(dh))) return;
        var origin = new Vector2(sp.pivot.X * MathF.Abs(dw), (1f - sp.pivot.Y) * MathF.Abs(dh));
        g.DrawTexture(sp.texture, src, new Rect(screen.X, screen.Y, MathF.Abs(dw), MathF.Abs(dh)), origin, -transform.rotation, color);
    }

    // True when nothing of a sprite within reach pixels of its pivot (however it is turned) can fall on the picture:
    // most balls of a long snake are far below the screen, and each would still cost the picture a quad.
    private static bool OffPicture(IGraphics g, Vector2 pivot, float reach) =>
        pivot.X + reach < 0f || pivot.Y + reach < 0f || pivot.X - reach > g.width || pivot.Y - reach > g.height;
}
