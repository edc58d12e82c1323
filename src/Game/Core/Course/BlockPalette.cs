using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// The colours a block's number is read against, as the boxes are painted (brown, green, purple, red, yellow, blue,
/// in <see cref="BlockManager.ColorIndex"/>'s order): the face under the number, lighter at its top and a little
/// darker at its bottom; and the numerals of the two palettes. The course's background is here too, for the snake.
/// </summary>
public static class BlockPalette
{
    /// <summary>Each box's face colour (the middle of the number), its top, and its bottom.</summary>
    public static readonly (Color face, Color top, Color bottom)[] boxes =
    [
        (Hex("#D98C4A"), Hex("#F5B97A"), Darken(Hex("#D98C4A"))),
        (Hex("#3CC95C"), Hex("#86EE8F"), Darken(Hex("#3CC95C"))),
        (Hex("#9A5BFF"), Hex("#C7A2FF"), Darken(Hex("#9A5BFF"))),
        (Hex("#FF4B5C"), Hex("#FF8F97"), Darken(Hex("#FF4B5C"))),
        (Hex("#FFBE2A"), Hex("#FFE37C"), Darken(Hex("#FFBE2A"))),
        (Hex("#3A9BFF"), Hex("#86C8FF"), Darken(Hex("#3A9BFF"))),
    ];

    /// <summary>The numerals of the usual palette (white, with a dark outline of the box's colour).</summary>
    public static readonly Color numeral = Color.white;

    /// <summary>The numerals of the high-contrast palette (see the "hc_font" item).</summary>
    public static readonly Color highContrastNumeral = Color.black;

    /// <summary>The course's background at its darkest and lightest (the starfield's navy and its glows).</summary>
    public static readonly Color backgroundDark = Hex("#161A45"), backgroundLight = Hex("#262B75");

    // The boxes' faces darken by 6 % towards their lip.
    private static Color Darken(Color c) => new(c.r * 0.94f, c.g * 0.94f, c.b * 0.94f);

    private static Color Hex(string hex) => Color.FromHex(hex, Color.black);
}
