/*
 * Checks the bundled CJK font, a subset cut from a larger source font, against the texts of four
 * language tables. One test looks up a glyph for each character, another compares rendered pixels
 * with the source face, and the rest look at the file's contents and at the subsetter itself. The
 * tests that need the source font fail with a message when it is not installed.
 */
using System.Text;
using SkiaSharp;
using TallyTrail.AssetGen;
using TallyTrail.AssetGen.Fonts;

namespace TallyTrail.Assets.Tests;

public class CjkSubsetTests
{
    private static readonly string[] s_cjkTables = ["zh", "tw", "ja", "ko"];

    private static string Subset => Path.Combine(RepoPaths.Assets, "fonts", FontCatalog.CjkFont);

    /// <summary>
    /// Takes the value of each string element directly under the root of the language file. The
    /// file is loaded again on each call.
    /// </summary>
    private static IEnumerable<string> Texts(string code)
    {
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(RepoPaths.Assets, "text", "Lang", code + ".xml"));
        return doc.Root!.Elements("string").Select(e => e.Value);
    }

    /// <summary>
    /// Draws black text on white into one grey byte per pixel. Size, position and smoothing are
    /// fixed and hinting is off, so two faces give equal bytes when their outlines and spacing
    /// agree.
    /// </summary>
    private static byte[] Render(SKTypeface face, string text)
    {
        using var font = new SKFont(face, 48) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        var info = new SKImageInfo(1400, 80, SKColorType.Gray8, SKAlphaType.Opaque);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.DrawText(text, 10, 60, font, paint);
        using SKImage img = surface.Snapshot();
        using SKBitmap bmp = SKBitmap.FromImage(img);
        return bmp.Bytes;
    }

    [Fact]
    public void Every_character_of_the_cjk_tables_is_in_the_one_cjk_face()
    {
        using SKTypeface face = SKTypeface.FromFile(Subset);
        Assert.NotNull(face);
        Assert.Equal("Noto Sans CJK SC", face.FamilyName);
        Assert.True(face.FontStyle.Weight >= (int)SKFontStyleWeight.Bold, "the CJK face is not bold");
        using var font = new SKFont(face);
        var missing = new List<string>();
        foreach (string code in s_cjkTables)
        {
            foreach (string text in Texts(code))
            {
                // Runes are whole code points; going by char would split characters outside the
                // basic plane into surrogates that no font maps.
                foreach (Rune r in text.EnumerateRunes())
                {
                    // Missing characters are collected rather than asserted one by one, so a
                    // single run reports them all.
                    if (!Rune.IsWhiteSpace(r) && !font.ContainsGlyphs(r.ToString())) missing.Add($"{code}: U+{r.Value:X4} in \"{text}\"");
                }
            }
        }
        Assert.True(missing.Count == 0, "the CJK subset lacks characters; regenerate the assets:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_subset_draws_every_table_text_exactly_as_the_source_face_does()
    {
        if (!File.Exists(CjkSubset.SourcePath))
        {
            Assert.Fail($"the CJK source font {CjkSubset.SourcePath} is missing (Debian's fonts-noto-cjk)");
        }
        // The source file holds several faces. The position of the wanted name in the list serves
        // as the face index when Skia opens the file, so the list must follow the file's own
        // order.
        int index = CffFontSubsetter.FaceNames(File.ReadAllBytes(CjkSubset.SourcePath)).IndexOf(CjkSubset.FaceName);
        using SKTypeface source = SKTypeface.FromFile(CjkSubset.SourcePath, index);
        using SKTypeface subset = SKTypeface.FromFile(Subset);
        var differ = new List<string>();
        foreach (string code in s_cjkTables)
        {
            // The extra line covers digits, the multiplication sign, a colon and Latin capitals
            // even if no table text uses them.
            foreach (string text in Texts(code).Append("0123456789 ×2 10:00 OK"))
            {
                if (!Render(source, text).AsSpan().SequenceEqual(Render(subset, text))) differ.Add($"{code}: \"{text}\"");
            }
        }
        Assert.True(differ.Count == 0, "the subset draws differently from its source:\n" + string.Join("\n", differ));
    }

    [Fact]
    public void The_subset_keeps_only_what_the_tables_use_and_carries_no_subroutines_or_layout_tables()
    {
        byte[] file = File.ReadAllBytes(Subset);
        Assert.True(file.AsSpan(0, 4).SequenceEqual("OTTO"u8), "not an OpenType font with CFF outlines");
        Assert.InRange(file.Length, 10_000, 400_000);
        using SKTypeface face = SKTypeface.FromFile(Subset);
        using var font = new SKFont(face);
        Assert.False(font.ContainsGlyphs("龘"), "a character no table uses was kept");
        // A tag is a number with its first letter in the top byte, which a little-endian machine
        // stores last; reversing the bytes restores the reading order. The trailing space in "CFF
        // " is part of the tag.
        var tags = face.GetTableTags().Select(t => Encoding.ASCII.GetString(BitConverter.GetBytes(t).Reverse().ToArray())).ToHashSet();
        Assert.Contains("CFF ", tags);
        Assert.DoesNotContain("GSUB", tags);
        Assert.DoesNotContain("vmtx", tags);
        // The upper limit is one glyph per wanted character plus glyph 0, which fonts reserve for
        // missing characters.
        Assert.InRange(face.GlyphCount, 200, CjkSubset.Characters(RepoPaths.Assets).Count + 1);
    }

    [Fact]
    public void Cutting_the_same_source_twice_gives_the_same_bytes_and_a_different_text_a_different_font()
    {
        if (!File.Exists(CjkSubset.SourcePath))
        {
            Assert.Fail($"the CJK source font {CjkSubset.SourcePath} is missing (Debian's fonts-noto-cjk)");
        }
        byte[] src = File.ReadAllBytes(CjkSubset.SourcePath);
        int[] chars = [.. "游戏结束게임".EnumerateRunes().Select(r => r.Value)];
        byte[] a = CffFontSubsetter.Subset(src, CjkSubset.FaceName, chars);
        byte[] b = CffFontSubsetter.Subset(src, CjkSubset.FaceName, chars);
        Assert.Equal(a, b);
        // One more character must change the output, which shows that the character list really
        // reaches the font.
        byte[] c = CffFontSubsetter.Subset(src, CjkSubset.FaceName, chars.Append('龘'));
        Assert.NotEqual(a, c);
        Assert.Throws<InvalidDataException>(() => CffFontSubsetter.Subset(src, "No Such Face", chars));
    }
}
