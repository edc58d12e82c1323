namespace TallyTrail.Platform.UI;

/// <summary>
/// The look of a text field's text. Take it with <see cref="GTextField.textFormat"/>, change it, and set it back.
/// A named font item (such as "brown_font") brings its own colour and outline, which replace these.
/// </summary>
public struct TextFormat
{
    /// <summary>A font item's name or "ui://" URL, a list of family names separated by commas, or a TTF path under assets/; null for the default font.</summary>
    public string? font;

    /// <summary>Line height in design pixels; 0 takes the font item's size (24 without one).</summary>
    public float size;

    /// <summary>Text colour (used unless the font item has its own).</summary>
    public Color color;

    /// <summary>Outline width in design pixels (0: none; used unless the font item has its own).</summary>
    public float outline;

    /// <summary>Outline colour.</summary>
    public Color outlineColor;

    /// <summary>Extra design pixels between glyphs.</summary>
    public float letterSpacing;

    /// <summary>Extra design pixels between lines.</summary>
    public float lineSpacing;

    /// <summary>A format with a font, size and colour.</summary>
    public TextFormat(string? font, float size, Color color)
    {
        this.font = font;
        this.size = size;
        this.color = color;
        outline = 0f;
        outlineColor = Color.black;
        letterSpacing = 0f;
        lineSpacing = 0f;
    }
}
