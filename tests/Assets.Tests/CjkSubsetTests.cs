/*
 * Checks the bundled CJK fonts against the language tables they must cover and against the source
 * collection they are cut from. Most tests run once per face: Face finds its catalogue entry,
 * PathOf its file, and TablesOf and Texts supply the strings it has to draw. Shapes are compared
 * by drawing the same text with two typefaces through Render and matching the bytes, while sizes
 * are compared through Ink in fractions of the line box. Tests that reach for the source
 * collection fail when it is not installed, so the machine running them needs that font.
 */
using System.Text;
using SkiaSharp;
using TallyTrail.AssetGen;
using TallyTrail.AssetGen.Fonts;

namespace TallyTrail.Assets.Tests;

public class CjkSubsetTests
{
    private static readonly string[] s_cjkTables = ["zh", "tw", "ja", "ko"];

    /// <summary>
    /// The theories find this member by name, so it has to stay public and static. It holds
    /// language codes, which each test turns back into a face.
    /// </summary>
    public static readonly TheoryData<string> faces = new(FontCatalog.CjkFaces.Select(f => f.Language));

    /// <summary>
    /// Single throws when a language has no face or more than one, so codes must be unique in the
    /// catalogue.
    /// </summary>
    private static FontCatalog.CjkFace Face(string language) => FontCatalog.CjkFaces.Single(f => f.Language == language);

    private static string PathOf(FontCatalog.CjkFace face) => Path.Combine(RepoPaths.Assets, "fonts", face.File);

    private static IEnumerable<string> Texts(string code)
    {
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(RepoPaths.Assets, "text", "Lang", code + ".xml"));
        return doc.Root!.Elements("string").Select(e => e.Value);
    }

    /// <summary>
    /// Gives one grey byte per pixel on a canvas of fixed size, so two results have equal length
    /// and can be compared directly. Size, hinting and origin must stay the same for both
    /// typefaces; with hinting off, the outlines and advances decide the picture.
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

    private static SKTypeface Source(FontCatalog.CjkFace face)
    {
        if (!File.Exists(CjkSubset.SourcePath))
        {
            Assert.Fail($"the CJK source font {CjkSubset.SourcePath} is missing (Debian's fonts-noto-cjk)");
        }
        // The source is a collection of several faces, and a typeface is opened by its position in
        // it. IndexOf gives -1 for an unknown name, which is caught before the position is used.
        // The caller disposes the result.
        int index = CffFontSubsetter.FaceNames(File.ReadAllBytes(CjkSubset.SourcePath)).IndexOf(face.SourceFace);
        Assert.True(index >= 0, face.SourceFace + " is not in the source collection");
        return SKTypeface.FromFile(CjkSubset.SourcePath, index);
    }

    // The tables a face must cover: its own, or all of them for the face that stands in for the others.
    private static IEnumerable<string> TablesOf(FontCatalog.CjkFace face) => face.StandsInForOthers ? s_cjkTables : [face.Language];

    [Theory]
    [MemberData(nameof(faces))]
    public void Each_face_is_its_regions_bold_face_and_has_every_character_of_its_tables(string language)
    {
        FontCatalog.CjkFace f = Face(language);
        using SKTypeface face = SKTypeface.FromFile(PathOf(f));
        Assert.NotNull(face);
        // The catalogue name ends in " Bold", while the family name read from the font carries no
        // style, so the suffix is cut off first. The weight is checked separately.
        Assert.Equal(f.SourceFace[..^" Bold".Length], face.FamilyName);
        Assert.True(face.FontStyle.Weight >= (int)SKFontStyleWeight.Bold, "the CJK face is not bold");
        using var font = new SKFont(face);
        var missing = new List<string>();
        foreach (string code in TablesOf(f))
        {
            foreach (string text in Texts(code))
            {
                // Going by runes keeps a character outside the 16-bit range whole instead of
                // testing its two surrogates separately.
                foreach (Rune r in text.EnumerateRunes())
                {
                    // Whitespace draws nothing and is exempt. Missing characters are collected
                    // instead of failing at once, so one run reports the full list.
                    if (!Rune.IsWhiteSpace(r) && !font.ContainsGlyphs(r.ToString())) missing.Add($"{code}: U+{r.Value:X4} in \"{text}\"");
                }
            }
        }
        Assert.True(missing.Count == 0, f.File + " lacks characters; regenerate the assets:\n" + string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(faces))]
    public void Each_subset_draws_its_tables_texts_exactly_as_its_source_face_does(string language)
    {
        FontCatalog.CjkFace f = Face(language);
        using SKTypeface source = Source(f);
        using SKTypeface subset = SKTypeface.FromFile(PathOf(f));
        var differ = new List<string>();
        foreach (string code in TablesOf(f))
        {
            // The added line brings in digits, a multiplication sign and a colon even where a
            // table has none.
            foreach (string text in Texts(code).Append("0123456789 ×2 10:00 OK"))
            {
                if (!Render(source, text).AsSpan().SequenceEqual(Render(subset, text))) differ.Add($"{code}: \"{text}\"");
            }
        }
        Assert.True(differ.Count == 0, f.File + " draws differently from its source:\n" + string.Join("\n", differ));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("tw")]
    public void Japanese_and_traditional_chinese_draw_han_characters_in_their_own_shapes_not_the_simplified_ones(string language)
    {
        using SKTypeface own = SKTypeface.FromFile(PathOf(Face(language)));
        using SKTypeface simplified = SKTypeface.FromFile(PathOf(Face("zh")));
        var differing = new List<string>();
        foreach (Rune r in Texts(language).SelectMany(t => t.EnumerateRunes()).Distinct())
        {
            // Ideographs only: kana and Latin are the same in every region.
            if (r.Value is < 0x4E00 or > 0x9FFF) continue;
            // Each character is drawn alone, so a difference belongs to that character and not to
            // a neighbour that shifted it.
            if (!Render(own, r.ToString()).AsSpan().SequenceEqual(Render(simplified, r.ToString()))) differing.Add(r.ToString());
        }
        Assert.True(differing.Count >= 3, $"{language}: only {differing.Count} Han characters differ from the Simplified Chinese face");
    }

    // Ink extent of characters in font units, as a fraction of the line box the game scales each face by
    // (ascender minus descender, as raylib's rasteriser does): the top of the ink from the top of the line.
    private static (float height, float top) Ink(string file, string text)
    {
        byte[] bytes = File.ReadAllBytes(file);
        CffFontSubsetter.VerticalMetrics m = CffFontSubsetter.Metrics(bytes);
        using SKTypeface face = SKTypeface.FromFile(file);
        // A font size equal to the units per em makes one pixel one font unit, so the glyph bounds
        // can be combined with the font's own metrics.
        using var font = new SKFont(face, face.UnitsPerEm);
        ushort[] glyphs = font.GetGlyphs(text);
        var bounds = new SKRect[glyphs.Length];
        font.GetGlyphWidths(glyphs, null, bounds);
        // The median keeps one unusually tall or flat glyph from deciding the result. Six letters
        // give index 3, the fourth smallest. The text must not be empty, or there is no element to
        // take.
        float height = bounds.Select(b => b.Height).Order().ElementAt(glyphs.Length / 2);
        float top = bounds.Select(b => b.Top).Order().ElementAt(glyphs.Length / 2);
        // The y axis points down, so ink above the baseline has a negative top. With an ascender
        // of 900 and a top of -700, the ink starts 200 units below the top of the line.
        return (height / m.LineBox, (m.Ascender + top) / m.LineBox);
    }

    [Theory]
    [MemberData(nameof(faces))]
    public void Each_face_draws_capitals_as_tall_as_the_latin_face_on_its_baseline_and_its_own_script_larger(string language)
    {
        FontCatalog.CjkFace f = Face(language);
        string latin = Path.Combine(RepoPaths.Assets, "fonts", FontCatalog.DisplayFont);
        (float latinCaps, float latinTop) = Ink(latin, "HEIKNT");
        (float caps, float top) = Ink(PathOf(f), "HEIKNT");
        Assert.InRange(caps / latinCaps, 0.97f, 1.03f);
        // Tops are measured from the top of the line box. With nearly equal cap heights, nearly
        // equal tops put both baselines at the same height when the two faces share a line.
        Assert.InRange(top - latinTop, -0.02f, 0.02f);
        // The language's own letters (ideographs, kana, Hangul) against the Latin capitals beside them.
        string own = string.Concat(Texts(language).SelectMany(t => t.EnumerateRunes()).Where(r => r.Value >= 0x3040).Distinct().Take(40));
        (float script, _) = Ink(PathOf(f), own);
        // Where Latin capitals fill 0.6 of their line box, the script's median glyph must fill
        // 0.63 to 0.81 of its own.
        Assert.InRange(script / latinCaps, 1.05f, 1.35f);
    }

    [Theory]
    [MemberData(nameof(faces))]
    public void Each_subset_keeps_only_its_tables_and_its_scripts_common_set_and_carries_no_subroutines_or_layout_tables(string language)
    {
        FontCatalog.CjkFace f = Face(language);
        byte[] file = File.ReadAllBytes(PathOf(f));
        Assert.True(file.AsSpan(0, 4).SequenceEqual("OTTO"u8), "not an OpenType font with CFF outlines");
        // The tables' characters and the script's common set; the whole source face is some 16 MB.
        Assert.InRange(file.Length, 10_000, 3_000_000);
        using SKTypeface face = SKTypeface.FromFile(PathOf(f));
        using var font = new SKFont(face);
        Assert.False(font.ContainsGlyphs("龘"), "a character no table uses was kept");
        // Table tags arrive as numbers with the first letter in the highest byte. On a
        // little-endian machine GetBytes gives the letters backwards, so they are reversed before
        // being read as text. The tag "CFF " includes its trailing space.
        var tags = face.GetTableTags().Select(t => Encoding.ASCII.GetString(BitConverter.GetBytes(t).Reverse().ToArray())).ToHashSet();
        Assert.Contains("CFF ", tags);
        Assert.DoesNotContain("GSUB", tags);
        Assert.DoesNotContain("vmtx", tags);
        SortedSet<int> kept = CjkSubset.Characters(RepoPaths.Assets, f.StandsInForOthers ? null : f.Language);
        kept.UnionWith(CjkCommonSets.For(f.Language));
        // The extra one is the glyph for missing characters, which belongs to no character. The
        // count is an upper limit, since characters can share a glyph or be absent from the
        // source.
        Assert.InRange(face.GlyphCount, 100, kept.Count + 1);
    }

    [Fact]
    public void Cutting_the_same_source_twice_gives_the_same_bytes_and_a_different_text_or_line_box_a_different_font()
    {
        if (!File.Exists(CjkSubset.SourcePath))
        {
            Assert.Fail($"the CJK source font {CjkSubset.SourcePath} is missing (Debian's fonts-noto-cjk)");
        }
        byte[] src = File.ReadAllBytes(CjkSubset.SourcePath);
        string faceName = Face("zh").SourceFace;
        int[] chars = [.. "游戏结束게임".EnumerateRunes().Select(r => r.Value)];
        byte[] a = CffFontSubsetter.Subset(src, faceName, chars);
        byte[] b = CffFontSubsetter.Subset(src, faceName, chars);
        // Equal input must give identical bytes, so regenerating an unchanged font leaves its file
        // unchanged.
        Assert.Equal(a, b);
        byte[] c = CffFontSubsetter.Subset(src, faceName, chars.Append('龘'));
        Assert.NotEqual(a, c);
        byte[] boxed = CffFontSubsetter.Subset(src, faceName, chars, (800, -200));
        // The last argument replaces the ascender and descender only; the cap height must remain
        // that of the font cut without it.
        Assert.Equal(new CffFontSubsetter.VerticalMetrics(800, -200, CffFontSubsetter.Metrics(a).CapHeight), CffFontSubsetter.Metrics(boxed));
        Assert.Throws<InvalidDataException>(() => CffFontSubsetter.Subset(src, "No Such Face", chars));
    }
}
