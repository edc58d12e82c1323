using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>How an outlined text is drawn: eight copies in the outline's colour around it, then the text.</summary>
public static class TextOutline
{
    /// <summary>Draws text at pos with an outline of outline pixels (the diagonal copies at the same distance).</summary>
    public static void Draw(IGraphics g, IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color, float outline, Color outlineColor)
    {
        float d = outline * 0.7071f;
        g.DrawText(font, text, pos + new Vector2(outline, 0f), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(-outline, 0f), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(0f, outline), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(0f, -outline), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(d, d), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(-d, d), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(d, -d), size, spacing, outlineColor);
        g.DrawText(font, text, pos + new Vector2(-d, -d), size, spacing, outlineColor);
        g.DrawText(font, text, pos, size, spacing, color);
    }
}
