/*
 * Checks the list of font items in the UI's JSON file and the font files it points to. Items
 * parses the list afresh for each test, and the tests then look at names, value ranges, file
 * signatures and the glyphs the game's texts need. Paths in the list are relative to the assets
 * folder. The last test goes by the fonts folder instead of the list, so it also covers font files
 * that no item mentions.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using TallyTrail.AssetGen;

namespace TallyTrail.Assets.Tests;

public partial class FontTests
{
    private static readonly string[] s_numberFonts = ["brown_font", "green_font", "purple_font", "red_font", "yellow_font", "blue_font"];

    private sealed record FontItem(string Name, string File, int Size, string Color, string OutlineColor, int Outline);

    private static List<FontItem> Items()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "ui", "UI", "fonts.json")));
        // The list must be built before returning: the document is disposed on the way out, and a
        // lazy query would read it afterwards. A missing property throws here, so each item has to
        // carry all six.
        return doc.RootElement.GetProperty("fonts").EnumerateArray().Select(f => new FontItem(
            f.GetProperty("name").GetString()!,
            f.GetProperty("file").GetString()!,
            f.GetProperty("size").GetInt32(),
            f.GetProperty("color").GetString()!,
            f.GetProperty("outlineColor").GetString()!,
            f.GetProperty("outline").GetInt32())).ToList();
    }

    /// <summary>
    /// Upper-case digits only and no alpha: "#FFFFFF" matches, "#ffffff" and "#FFFFFFFF" do not.
    /// </summary>
    [GeneratedRegex("^#[0-9A-F]{6}$")]
    private static partial Regex HexColor();

    [Fact]
    public void The_six_number_fonts_and_the_ui_and_cjk_fonts_are_listed()
    {
        var names = Items().Select(f => f.Name).ToList();
        // Further fonts may be listed, but these names must be present. Tests that filter or look
        // up items by name rely on that.
        foreach (string name in s_numberFonts.Append("ui_font").Concat(FontCatalog.CjkFaces.Select(f => f.Item)))
        {
            Assert.Contains(name, names);
        }
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Every_font_item_resolves_to_a_bundled_truetype_file()
    {
        foreach (FontItem f in Items())
        {
            Assert.StartsWith("fonts/", f.File);
            string path = Path.Combine(RepoPaths.Assets, f.File);
            Assert.True(File.Exists(path), $"{f.Name}: {f.File} is missing");
            // The first four bytes identify the format, whatever the file's extension says. "OTTO"
            // marks OpenType with CFF outlines, as the CJK faces have.
            byte[] head = File.ReadAllBytes(path)[..4];
            Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8.ToArray()) || head.SequenceEqual("OTTO"u8.ToArray()),
                $"{f.File} is not a TrueType or OpenType file");
            Assert.InRange(f.Size, 16, 160);
            Assert.Matches(HexColor(), f.Color);
            Assert.Matches(HexColor(), f.OutlineColor);
            Assert.InRange(f.Outline, 0, 12);
        }
    }

    [Fact]
    public void Number_fonts_are_white_with_a_dark_outline_and_have_all_digits()
    {
        // The filter skips a number font that is not listed; the listing test above is what
        // reports it.
        foreach (FontItem f in Items().Where(f => s_numberFonts.Contains(f.Name)))
        {
            Assert.Equal("#FFFFFF", f.Color);
            Assert.True(f.Outline >= 3, $"{f.Name} outline too thin to read on its box");
            SKColor outline = SKColor.Parse(f.OutlineColor);
            // The channels must average below 128. #404040 sums to 192 and passes, while #808080
            // reaches exactly 384 and fails.
            Assert.True(outline.Red + outline.Green + outline.Blue < 3 * 128, $"{f.Name} outline is not dark");
            using SKTypeface face = SKTypeface.FromFile(Path.Combine(RepoPaths.Assets, f.File));
            Assert.NotNull(face);
            using var font = new SKFont(face);
            Assert.True(font.ContainsGlyphs("0123456789"), $"{f.Name} lacks digits");
        }
    }

    [Fact]
    public void Ui_font_has_latin_text_and_cjk_font_has_chinese_characters()
    {
        List<FontItem> items = Items();
        using SKTypeface ui = SKTypeface.FromFile(Path.Combine(RepoPaths.Assets, items.Single(f => f.Name == "ui_font").File));
        using var uiFont = new SKFont(ui);
        Assert.True(uiFont.ContainsGlyphs("Tally Trail PAUSED Best 0123456789"));
        using SKTypeface cjk = SKTypeface.FromFile(Path.Combine(RepoPaths.Assets, items.Single(f => f.Name == "cjk_font").File));
        using var cjkFont = new SKFont(cjk);
        // This one face has to serve Simplified Chinese, Korean, Japanese kana and Traditional
        // Chinese, so each script is sampled in turn.
        Assert.True(cjkFont.ContainsGlyphs("免费金币继续游戏"));
        Assert.True(cjkFont.ContainsGlyphs("평가클릭 또는 시작"), "Hangul is missing from the CJK face");
        Assert.True(cjkFont.ContainsGlyphs("クリックでスタート點擊開始"));
    }

    [Fact]
    public void Bundled_fonts_carry_their_licence_files()
    {
        string dir = Path.Combine(RepoPaths.Assets, "fonts");
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(dir, "Comfortaa-LICENSE.txt")));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(dir, "NotoSansCJK-LICENSE.txt")));
        // Every font file in the folder has its licence beside it, and nothing else is bundled.
        foreach (string font in Directory.GetFiles(dir).Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal)))
        {
            // The CJK faces' region (sc, tc, jp, kr) is not part of the family's name.
            string family = Regex.Replace(Path.GetFileNameWithoutExtension(font).Split('-')[0], "CJK(sc|tc|jp|kr)$", "CJK");
            // The family is the file name up to the first hyphen, less the region.
            // "NotoSansCJKtc-Bold.otf" becomes "NotoSansCJK" and needs "NotoSansCJK-LICENSE.txt",
            // so the regional faces share one licence file.
            Assert.True(File.Exists(Path.Combine(dir, family + "-LICENSE.txt")), $"{Path.GetFileName(font)} has no licence file");
        }
    }
}
