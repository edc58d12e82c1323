using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class ShownTextsTests
{
    private static string Joined()
    {
        var texts = new List<string>();
        ShownTexts.Collect(texts);
        return string.Join("\n", texts);
    }

    [Fact]
    public void Texts_titles_and_gear_texts_are_collected_but_names_are_not()
    {
        using var bed = new UITestBed();
        Assert.True(ShownTexts.known);
        string all = Joined();
        // A text child, a button title, a controller's text gear value.
        Assert.Contains("Hello", all, StringComparison.Ordinal);
        Assert.Contains("OK", all, StringComparison.Ordinal);
        Assert.Contains("OWNED", all, StringComparison.Ordinal);
        // Component and child names are never drawn.
        Assert.DoesNotContain("okBtn", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Panel", all, StringComparison.Ordinal);
    }

    // The game's tables name components in Chinese whatever the language; only the shown texts may decide the glyphs.
    [Theory]
    [InlineData("en", "CLICK OR PRESS ENTER TO PLAY", '金')]
    [InlineData("zh", "点击", 'Ж')]
    [InlineData("ru", "ИГРАТЬ", '金')]
    public void The_installed_language_decides_which_scripts_appear(string code, string expected, char absent)
    {
        using var bed = new UITestBed();
        UIPackage.AddPackage("ui/UI");
        UIPackage.SetStringsSource(File.ReadAllText(Assets.FullPath("text/Lang/" + code + ".xml")));
        string all = Joined();
        Assert.Contains(expected, all, StringComparison.Ordinal);
        Assert.DoesNotContain(absent, all);
    }
}
