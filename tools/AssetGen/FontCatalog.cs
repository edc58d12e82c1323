using System.Text;

namespace TallyTrail.AssetGen;

/// <summary>The bundled fonts and the font items of the UI package "UI" (assets/ui/UI/fonts.json).</summary>
public static class FontCatalog
{
    /// <summary>The rounded display face for numbers, the UI and the logo (SIL OFL 1.1).</summary>
    public const string DisplayFont = "Comfortaa-Bold.ttf";

    /// <summary>
    /// A CJK face the generator cuts from Noto Sans CJK Bold (SIL OFL 1.1): the string table it serves, its font item,
    /// its file under fonts/, the face of the source collection, and whether it keeps every table's characters to
    /// stand in for CJK characters in the other languages.
    /// </summary>
    public readonly record struct CjkFace(string Language, string Item, string File, string SourceFace, bool StandsInForOthers);

    /// <summary>One face per CJK language, each in its own region's shapes; Simplified Chinese first, the stand-in.</summary>
    public static readonly CjkFace[] CjkFaces =
    [
        new("zh", "cjk_font", "NotoSansCJKsc-Bold-Subset.otf", "Noto Sans CJK SC Bold", true),
        new("tw", "cjk_font_tw", "NotoSansCJKtc-Bold-Subset.otf", "Noto Sans CJK TC Bold", false),
        new("ja", "cjk_font_ja", "NotoSansCJKjp-Bold-Subset.otf", "Noto Sans CJK JP Bold", false),
        new("ko", "cjk_font_ko", "NotoSansCJKkr-Bold-Subset.otf", "Noto Sans CJK KR Bold", false),
    ];

    /// <summary>Font item name, file under assets/, size in design pixels, fill colour, outline colour, outline width.</summary>
    public static readonly (string Name, string File, int Size, string Color, string Outline, int OutlineWidth)[] Fonts = Items();

    // The CJK items look as the Latin UI font does: the faces are sized to it, so the same size reads the same.
    private static (string, string, int, string, string, int)[] Items() =>
    [
        ("brown_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#5A3416", 6),
        ("green_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#145A24", 6),
        ("purple_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#3E1C7A", 6),
        ("red_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#701020", 6),
        ("yellow_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#7A4E00", 6),
        ("blue_font", "fonts/" + DisplayFont, 76, "#FFFFFF", "#0F3A78", 6),
        // The high-contrast numbers: dark numerals, at 4.5:1 or more on every box.
        ("hc_font", "fonts/" + DisplayFont, 76, "#000000", "#FFFFFF", 4),
        ("ui_font", "fonts/" + DisplayFont, 40, "#FFFFFF", "#1A1446", 3),
        .. CjkFaces.Select(f => (f.Item, "fonts/" + f.File, 40, "#FFFFFF", "#1A1446", 3)),
    ];

    public static string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"fonts\": [\n");
        for (int i = 0; i < Fonts.Length; i++)
        {
            var f = Fonts[i];
            sb.Append($"    {{ \"name\": \"{f.Name}\", \"file\": \"{f.File}\", \"size\": {f.Size}, \"color\": \"{f.Color}\", \"outlineColor\": \"{f.Outline}\", \"outline\": {f.OutlineWidth} }}");
            sb.Append(i + 1 < Fonts.Length ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
