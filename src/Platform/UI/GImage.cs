using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A picture: a package image or an atlas sprite, stretched to the object's size and tinted. A sprite with
/// nine-slice borders keeps its corners at their size and stretches its edges and centre.
/// </summary>
public sealed class GImage : GObject, IColorGear
{
    private Color _color = Color.white;

    /// <summary>The picture drawn; nothing is drawn while it is null.</summary>
    public Sprite? sprite;

    /// <summary>Mirrors the picture horizontally.</summary>
    public bool flipX;

    /// <summary>Mirrors the picture vertically.</summary>
    public bool flipY;

    /// <summary>Tint and alpha multiplied into the picture.</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            UpdateGear(GearKind.Color);
        }
    }

    internal override void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint)
    {
        Sprite? sp = sprite;
        if (sp?.texture == null || !ctx.drawing) return;
        Color c = UIRenderContext.Apply(_color, alpha, tint);
        if (c.a <= 0f) return;
        UIDraw.Sprite(ctx, sp, m, 0f, 0f, width, height, c, flipX, flipY);
    }
}

/// <summary>Sprite drawing shared by images, loaders and button icons.</summary>
internal static class UIDraw
{
    public static void Sprite(UIRenderContext ctx, Sprite sp, in Matrix3x2 m, float x, float y, float w, float h, Color c, bool flipX = false, bool flipY = false)
    {
        if (sp.texture == null) return;
        (float l, float t, float r, float b) = sp.border;
        bool sliced = l + t + r + b > 0f && (w != sp.rect.width || h != sp.rect.height) && m.M12 == 0f && m.M21 == 0f && !flipX && !flipY;
        if (sliced)
        {
            Vector2 p = Vector2.Transform(new Vector2(x, y), m);
            var dest = new Rect(p.X, p.Y, w * m.M11, h * m.M22);
            NineSlice.Draw(ctx.g, sp, dest, MathF.Min(m.M11, m.M22), c);
            return;
        }
        Rect src = sp.rect;
        if (flipX) src = new Rect(src.x, src.y, -src.width, src.height);
        if (flipY) src = new Rect(src.x, src.y, src.width, -src.height);
        ctx.DrawTexture(sp.texture, src, m, x, y, w, h, c);
    }
}
