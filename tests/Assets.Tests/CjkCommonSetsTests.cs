using SkiaSharp;
using TallyTrail.AssetGen;
using TallyTrail.AssetGen.Fonts;

namespace TallyTrail.Assets.Tests;

public class CjkCommonSetsTests
{
    private static bool IsHan(int c) => c is >= 0x4E00 and <= 0x9FFF;

    private static bool IsSyllable(int c) => c is >= 0xAC00 and <= 0xD7A3;

    // The standards' own counts: a code page read wrong (another page, a fallback character, a lead byte off by one)
    // changes them (JIS X 0208 has 6,355 kanji in its rows 16 to 84 and 仝 among its symbols). Then characters a name
    // would plausibly use that the string tables do not.
    [Theory]
    [InlineData("zh", 6763, 0, "鑫冯龚ぁヶ")]
    [InlineData("tw", 5401, 0, "馮龔")]
    [InlineData("ja", 6356, 0, "凛ゑヶ")]
    [InlineData("ko", 0, 11172, "똠쀍햏ㅋ")]
    public void Each_script_keeps_its_standards_count_of_characters_and_the_names_that_need_them(string language, int han, int syllables, string sample)
    {
        SortedSet<int> set = CjkCommonSets.For(language);
        // Big5's symbol rows hold a few radicals that are Han characters too.
        Assert.InRange(set.Count(IsHan), han, han + 10);
        Assert.Equal(syllables, set.Count(IsSyllable));
        Assert.Contains(CjkCommonSets.MissingBox, set);
        foreach (System.Text.Rune r in sample.EnumerateRunes()) Assert.True(set.Contains(r.Value), $"{language} lacks {r}");
        Assert.DoesNotContain(0xFFFD, set);
        Assert.DoesNotContain((int)'?', set);
        Assert.DoesNotContain(set, c => c is >= 0xE000 and <= 0xF8FF);
    }

    [Fact]
    public void A_language_without_its_own_cjk_face_has_no_common_set()
    {
        Assert.Empty(CjkCommonSets.For("en"));
        Assert.Empty(CjkCommonSets.For("zh-TW"));
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("tw")]
    [InlineData("ja")]
    [InlineData("ko")]
    public void Each_bundled_face_draws_every_character_of_its_scripts_common_set_that_its_source_has(string language)
    {
        FontCatalog.CjkFace f = FontCatalog.CjkFaces.Single(x => x.Language == language);
        int index = CffFontSubsetter.FaceNames(File.ReadAllBytes(CjkSubset.SourcePath)).IndexOf(f.SourceFace);
        using SKTypeface source = SKTypeface.FromFile(CjkSubset.SourcePath, index);
        using SKTypeface bundled = SKTypeface.FromFile(Path.Combine(RepoPaths.Assets, "fonts", f.File));
        int[] common = [.. CjkCommonSets.For(language)];
        ushort[] inSource = source.GetGlyphs(common);
        ushort[] inBundle = bundled.GetGlyphs(common);
        var lost = new List<string>();
        for (int i = 0; i < common.Length; i++)
        {
            if (inSource[i] != 0 && inBundle[i] == 0) lost.Add(char.ConvertFromUtf32(common[i]));
        }
        Assert.True(lost.Count == 0, $"{f.File} lacks {lost.Count} characters of its set, such as {string.Join("", lost.Take(20))}");
        // The source faces miss next to none of them: the sets are the ones the faces were made for.
        int absent = inSource.Count(g => g == 0);
        Assert.True(absent < common.Length / 100, $"the source face lacks {absent} of {common.Length}, such as {string.Join(" ", common.Where((c, i) => inSource[i] == 0).Take(10).Select(c => c.ToString("X4")))}");
    }
}
