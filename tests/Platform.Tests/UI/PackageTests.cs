/*
 * Checks how UI packages are loaded, looked up, built into objects and translated through a string
 * table. A test first opens a UITestBed, because the static UIPackage calls work on the engine
 * that is current and expect the Test package to be loaded in it; disposing the bed ends that
 * setup. Failures are mostly judged by two signs together: a null result and a line in
 * bed.world.log, where warnings start with "W:". Some tests go on to load the game's own package,
 * ui/UI, beside the Test one.
 */
using System.Numerics;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Tests.Support;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public sealed class PackageTests
{
    [Fact]
    public void Items_are_found_by_name_and_by_either_form_of_url()
    {
        using var bed = new UITestBed();
        Assert.Equal("ui://t3stpk01pnl001", UIPackage.GetItemURL("Test", "Panel"));
        GObject coin = UIPackage.CreateObjectFromURL("ui://t3stpk01oebi3y")!;
        Assert.Equal("Coin", coin.name);
        Assert.Equal("ui://t3stpk01oebi3y", coin.resourceURL);
        Assert.Same(UIPackage.GetItemByURL("ui://Test/Coin"), UIPackage.GetItemByURL("ui://t3stpk01oebi3y"));
        Assert.Equal("ui://t3stpk01oebi3y", UIPackage.NormalizeURL("ui://Test/Coin"));
        // Adding a path that is already loaded hands back the same package object, so a second
        // call makes no duplicate.
        Assert.Same(bed.package, UIPackage.AddPackage(UITestBed.packagePath));
    }

    [Theory]
    [InlineData("Test", "Missing")]
    [InlineData("Nope", "Panel")]
    public void Asking_for_what_is_not_there_gives_null_and_a_warning(string pkg, string item)
    {
        using var bed = new UITestBed();
        Assert.Null(UIPackage.CreateObject(pkg, item));
        Assert.Null(UIPackage.GetItemURL(pkg, item));
        // Both calls above write to the same log, so one warning from either of them satisfies
        // this check.
        Assert.Contains(bed.world.log, l => l.StartsWith("W:", StringComparison.Ordinal));
    }

    [Fact]
    public void Component_files_merge_into_the_package_and_a_repeated_name_keeps_the_first()
    {
        using var bed = new UITestBed();
        var label = (GComponent)UIPackage.CreateObject("Test", "Label")!;
        Assert.Equal("plain", label.GetChild("txt")!.text);
        string labelUrl = UIPackage.GetItemURL("Test", "Label")!;
        // The repeated "Coin" of the later file is dropped: the first one, 72 wide, stays.
        Assert.Equal(72f, UIPackage.CreateObject("Test", "Coin")!.width);
        Assert.Contains(bed.world.log, l => l.Contains("repeats the item Coin", StringComparison.Ordinal));

        // Ids made from names are the same at every load, so URLs written down keep working.
        using (var other = new Engine())
        using (other.Enter())
        {
            UIPackage.AddPackage(UITestBed.packagePath);
            Assert.Equal(labelUrl, UIPackage.GetItemURL("Test", "Label"));
        }
    }

    [Fact]
    public void Children_are_found_by_name_with_their_declared_kind_place_and_size()
    {
        using var bed = new UITestBed();
        GComponent panel = bed.Create("Panel");
        GButton ok = panel.GetChild("okBtn")!.asButton!;
        Assert.Equal(new Vector2(100f, 300f), ok.xy);
        Assert.Equal(new Vector2(200f, 100f), ok.size);
        Assert.Equal("OK", ok.title);
        Assert.Equal("OK", ok.GetChild("title")!.asTextField!.text);
        Assert.NotNull(ok.GetChild("bg")!.asImage!.sprite);
        // A dot in the path steps into a child component: scorePanel is found first, then scoreTxt
        // inside it. The position checked next is relative to scorePanel, not to the whole panel.
        Assert.Equal("0", panel.GetChildByPath("scorePanel.scoreTxt")!.asTextField!.text);
        Assert.Equal(new Vector2(10f, 10f), panel.GetChild("scorePanel")!.asCom!.GetChild("scoreTxt")!.xy);
        Assert.NotNull(panel.GetChild("pic")!.asLoader);
        Assert.NotNull(panel.GetChild("host")!.asGraph);
        Assert.Equal(8f, panel.GetChild("lock")!.asImage!.sprite!.rect.width);
        Assert.Null(panel.GetChild("nothing"));
        Assert.Null(panel.GetChildByPath("scorePanel.nothing"));
        Assert.Equal(ButtonMode.Check, panel.GetChild("soundBtn")!.asButton!.mode);
    }

    [Fact]
    public void A_malformed_package_is_refused_with_a_warning()
    {
        using var bed = new UITestBed();
        // The random part of the name keeps test runs that overlap from sharing a directory.
        string dir = Path.Combine(Path.GetTempPath(), "tallytrail-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The JSON itself is well formed; only the child kind "spaceship" is unknown. The
            // refusal therefore comes from reading the content, not from a syntax error.
            File.WriteAllText(Path.Combine(dir, "package.json"), "{ \"id\": \"bad00001\", \"name\": \"Bad\", \"components\": [ { \"name\": \"X\", \"children\": [ { \"kind\": \"spaceship\" } ] } ] }");
            Assert.Null(UIPackage.AddPackage(dir));
            // A refused package must leave nothing registered under its name, not even the parts
            // read before the bad child.
            Assert.Null(UIPackage.GetByName("Bad"));
            Assert.Contains(bed.world.log, l => l.Contains("could not be read", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_game_package_has_its_id_sounds_fonts_and_number_labels()
    {
        using var bed = new UITestBed();
        // Counted before the package is added, so a warning given while loading fails the test as
        // well as one given while building.
        int before = bed.world.log.Count;
        UIPackage ui = UIPackage.AddPackage("ui/UI")!;
        Assert.Equal("v1lkls1y", ui.id);
        foreach (string sound in new[] { "bgm", "btn_click", "gold", "block", "food" })
        {
            Assert.IsAssignableFrom<IAudioClip>(UIPackage.GetItemAsset("UI", sound));
        }
        Assert.NotNull(UIPackage.CreateObject("UI", "NumLabel")!.asCom!.GetChild("txt")!.asTextField);
        Assert.NotNull(UIPackage.CreateObject("UI", "BlockNum")!.asCom!.GetChild("numTxt")!.asTextField);
        Assert.StartsWith("ui://v1lkls1y", UIPackage.GetItemURL("UI", "brown_font"));
        Assert.Equal(before, bed.world.log.Count);
    }

    [Fact]
    public void Every_component_of_the_game_package_builds_without_warnings()
    {
        using var bed = new UITestBed();
        UIPackage ui = UIPackage.AddPackage("ui/UI")!;
        // Counted after loading, unlike in the test above, so only warnings from building the
        // components matter here.
        int before = bed.world.log.Count;
        foreach (PackageItem item in ui.items)
        {
            if (item.type == PackageItemType.Component) Assert.NotNull(ui.CreateObject(item.name));
        }
        Assert.Equal(before, bed.world.log.Count);
    }

    [Fact]
    public void A_string_table_changes_the_texts_of_components_made_after_it_is_installed()
    {
        using var bed = new UITestBed();
        GComponent before = bed.Create("Panel");
        // A key is a component, a hyphen and a child. The component may be given by name (Panel)
        // or by item id (pnl001), and a nested child by its dotted path.
        UIPackage.SetStringsSource("""
            <strings>
              <string name="Panel-title">Bonjour</string>
              <string name="pnl001-okBtn">D'accord</string>
              <string name="Panel-scorePanel.scoreTxt">zéro</string>
            </strings>
            """);
        GComponent after = bed.Create("Panel");
        Assert.Equal("Bonjour", after.GetChild("title")!.text);
        Assert.Equal("D'accord", after.GetChild("okBtn")!.asButton!.title);
        Assert.Equal("zéro", after.GetChildByPath("scorePanel.scoreTxt")!.text);
        // The table has no entry for dj, so that child keeps the text declared in the package.
        Assert.Equal("100", after.GetChild("dj")!.text);
        // Texts are replaced while a component is being built, so a panel made before the table
        // was installed keeps its old ones.
        Assert.Equal("Hello", before.GetChild("title")!.text);
        Assert.Equal("OK", before.GetChild("okBtn")!.asButton!.title);
    }

    [Fact]
    public void A_malformed_string_table_throws_and_the_installed_one_stays()
    {
        using var bed = new UITestBed();
        UIPackage.SetStringsSource("<strings><string name=\"Panel-title\">Hola</string></strings>");
        // The text stops in the middle of a tag, so parsing fails before the new table can replace
        // the installed one. The panel built next still reads Hola.
        Assert.Throws<StringsFormatException>(() => UIPackage.SetStringsSource("<strings><string name="));
        Assert.Equal("Hola", bed.Create("Panel").GetChild("title")!.text);
    }
}
