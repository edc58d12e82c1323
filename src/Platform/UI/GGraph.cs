using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A shape (rectangle, rounded rectangle, circle or nothing) that takes touches; it can also host a scene object
/// through a <see cref="GoWrapper"/>, drawn at the shape's place.
/// </summary>
public sealed class GGraph : GObject, IColorGear
{
    private Color _color = Color.white;
    private GoWrapper? _wrapper;

    /// <summary>The shape drawn.</summary>
    public ShapeType shape = ShapeType.Rect;

    /// <summary>Corner radius of a rounded rectangle, in design pixels.</summary>
    public float cornerRadius;

    /// <summary>Width of the outline in design pixels (0: none).</summary>
    public float lineSize;

    /// <summary>Colour of the outline.</summary>
    public Color lineColor = Color.black;

    /// <summary>The fill colour.</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            UpdateGear(GearKind.Color);
        }
    }

    /// <summary>Makes the graph a rectangle of a size with an outline and a fill.</summary>
    public void DrawRect(float w, float h, float lineWidth, Color outline, Color fill)
    {
        SetSize(w, h);
        shape = ShapeType.Rect;
        lineSize = lineWidth;
        lineColor = outline;
        color = fill;
    }

    /// <summary>Makes the graph a rounded rectangle.</summary>
    public void DrawRoundRect(float w, float h, Color fill, float radius)
    {
        SetSize(w, h);
        shape = ShapeType.RoundRect;
        cornerRadius = radius;
        color = fill;
    }

    /// <summary>Hosts a scene object (through its wrapper) at the graph's place; null removes it.</summary>
    public void SetNativeObject(GoWrapper? wrapper)
    {
        if (_wrapper == wrapper) return;
        _wrapper?.Detach();
        _wrapper = wrapper;
    }

    internal override void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint)
    {
        if (!ctx.drawing) return;
        if (shape != ShapeType.Empty)
        {
            Color c = UIRenderContext.Apply(_color, alpha, tint);
            Rect r = UIRenderContext.Bounds(m, width, height);
            if (c.a > 0f)
            {
                switch (shape)
                {
                    case ShapeType.Rect:
                        ctx.g.FillRect(r, c);
                        break;
                    case ShapeType.RoundRect:
                        ctx.g.FillRoundedRect(r, cornerRadius * UIRenderContext.ScaleOf(m).Y, c);
                        break;
                    case ShapeType.Ellipse:
                        ctx.g.FillCircle(new Vector2(r.x + (r.width * 0.5f), r.y + (r.height * 0.5f)), MathF.Min(r.width, r.height) * 0.5f, c);
                        break;
                }
            }
            if (lineSize > 0f && shape != ShapeType.Ellipse)
            {
                Color lc = UIRenderContext.Apply(lineColor, alpha, tint);
                float t = lineSize * UIRenderContext.ScaleOf(m).Y;
                ctx.g.FillRect(new Rect(r.x, r.y, r.width, t), lc);
                ctx.g.FillRect(new Rect(r.x, r.yMax - t, r.width, t), lc);
                ctx.g.FillRect(new Rect(r.x, r.y + t, t, r.height - (2f * t)), lc);
                ctx.g.FillRect(new Rect(r.xMax - t, r.y + t, t, r.height - (2f * t)), lc);
            }
        }
        _wrapper?.Render(ctx, m, width, height, alpha, tint);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_disposed) return;
        SetNativeObject(null);
        base.Dispose();
    }
}
