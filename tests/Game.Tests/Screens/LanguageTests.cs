/*
 * Checks how the game picks a language, how that language's string table reaches the texts of UI
 * components, and which font faces draw them. The simpler tests work on the engine this class
 * holds: they write a small package and tables to a temporary folder, or install a headless
 * device, and then question Lang. The rest boot the game to its menu in a harness and look at
 * labels, toasts and drawn text. Order matters throughout: assets or the device go in first, then
 * the language is chosen, and only then is a component created or read.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own path.
    /// The folder itself comes into being only when UseFixture runs.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tallytrail-lang-" + Guid.NewGuid().ToString("N"));

    // Each test has an engine of its own: the assets folder it points elsewhere is that engine's only.
    private readonly EnteredEngine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        // Tests that never call UseFixture have no folder to delete. The
        // DirectoryNotFoundException this raises is an IOException, so the catch below covers that
        // case as well as a file still in use.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    // A package with one text, and string tables for the given codes, each naming its own code.
    private void UseFixture(params string[] tables)
    {
        // The relative path ui/T has to match the one given to AddPackage at the end of this
        // method.
        Directory.CreateDirectory(Path.Combine(_root, "ui", "T"));
        File.WriteAllText(Path.Combine(_root, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "ui", "T", "package.json"),
            """{ "id": "t0t0", "name": "T", "components": [ { "name": "Probe", "width": 10, "height": 10, "children": [ { "name": "txt", "kind": "text", "text": "built-in" } ] } ] }""");
        Directory.CreateDirectory(Path.Combine(_root, "text", "Lang"));
        foreach (string code in tables)
        {
            // The key is the component's name, a dash and the child's name, so Probe-txt addresses
            // the child txt of Probe. Because the value is the table's own code, the text on
            // display tells which table was applied.
            File.WriteAllText(Path.Combine(_root, "text", "Lang", code + ".xml"), "<strings><string name=\"Probe-txt\">" + code + "</string></strings>");
        }
        // The root has to point at the fixture before AddPackage runs, since the package path is
        // relative.
        Assets.root = _root;
        UIPackage.AddPackage("ui/T");
    }

    /// <summary>
    /// Builds a new Probe on each call, so the text reflects the table installed at that moment.
    /// Call it after the language is set.
    /// </summary>
    private static string ProbeText() => UIPackage.CreateObject("T", "Probe")!.asCom!.GetChild("txt")!.text!;

    /// <summary>
    /// The expected language and the expected text are separate because they can differ. With only
    /// a fr table, a request for tw falls back to zh and Lang reports zh, yet there is no zh table
    /// either, so the label keeps its built-in text. With en and zh present, the same request ends
    /// at zh for both.
    /// </summary>
    [Theory]
    [InlineData(new[] { "en", "zh" }, "tw", "zh", "zh")]
    [InlineData(new[] { "en", "zh", "tw" }, "tw", "tw", "tw")]
    [InlineData(new[] { "en", "zh" }, "es", "en", "en")]
    [InlineData(new[] { "en", "zh" }, "", "en", "en")]
    [InlineData(new[] { "en", "zh" }, null, "en", "en")]
    [InlineData(new[] { "en", "fr" }, "fr", "fr", "fr")]
    [InlineData(new[] { "fr" }, "tw", "zh", "built-in")]
    [InlineData(new[] { "fr" }, "ko", "en", "built-in")]
    [InlineData(new string[0], "en", "en", "built-in")]
    public void TablesFallBackFromTraditionalToSimplifiedAndFromEverythingElseToEnglish(string[] tables, string? requested, string language, string shown)
    {
        UseFixture(tables);
        Lang.SetSystemLanguage(requested);
        Assert.Equal(language, Lang.language);
        Assert.Equal(shown, ProbeText());
    }

    [Fact]
    public void AMalformedTableKeepsTheOneInstalled()
    {
        UseFixture("fr");
        Lang.SetSystemLanguage("fr");
        // The XML breaks off before its closing tags, so it cannot be parsed. The fr table
        // installed just before must survive this call and the next.
        Lang.SetUiLangaugeTxt("<strings><string name=\"Probe-txt\">broken");
        Lang.SetUiLangaugeTxt("");
        Assert.Equal("fr", ProbeText());
    }

    /// <summary>
    /// A setting wins over the device and may be a code in either case (TW), a language name
    /// (Japanese) or a locale (zh_TW.UTF-8 gives tw, de_DE gives de). A blank one leaves the
    /// device's choice, as German with two spaces gives de. A forced language without a table code,
    /// such as es on a French device, gives en and not the device's fr.
    /// </summary>
    [Theory]
    [InlineData("English", "", "en")]
    [InlineData("Chinese", "", "zh")]
    [InlineData("ChineseSimplified", "", "zh")]
    [InlineData("ChineseTraditional", "", "tw")]
    [InlineData("French", "", "fr")]
    [InlineData("German", "", "de")]
    [InlineData("Japanese", "", "ja")]
    [InlineData("Korean", "", "ko")]
    [InlineData("Russian", "", "ru")]
    [InlineData("Spanish", "", "en")]
    [InlineData("Unknown", "", "en")]
    [InlineData("Klingon", "", "en")]
    [InlineData("English", "fr", "fr")]
    [InlineData("English", "TW", "tw")]
    [InlineData("English", "Japanese", "ja")]
    [InlineData("English", "zh_TW.UTF-8", "tw")]
    [InlineData("English", "de_DE", "de")]
    [InlineData("French", "es", "en")]
    [InlineData("German", "  ", "de")]
    public void TheDeviceLanguageUnlessTheSettingForcesAnother(string device, string setting, string code)
    {
        Engine.current.Install(device: new HeadlessDevice(Path.GetTempPath(), device));
        // A zero-length setting is not stored at all, so those rows cover the case of a missing
        // key, while the row with two spaces does store its blank value.
        if (setting.Length > 0) Settings.Set(Lang.languageSettingKey, setting);
        Assert.Equal(code, Lang.GetLanguage());
    }

    [Fact]
    public void TheSystemLanguageIsReadAgainWhileItIsUnknown()
    {
        var device = new HeadlessDevice(Path.GetTempPath(), "Unknown");
        Engine.current.Install(device: device);
        // Unknown yields en, but that answer must not be remembered: the next call has to ask the
        // device again.
        Assert.Equal("en", Lang.GetLanguage());
        device.systemLanguage = "Korean";
        Assert.Equal("ko", Lang.GetLanguage());
        // Once a known language has been read it sticks, so GetLanguage stays at ko after this
        // change, while GetCurrSystemLangauge follows the device and reports French.
        device.systemLanguage = "French";
        Assert.Equal("ko", Lang.GetLanguage());
        Assert.Equal(SystemLanguage.French, Lang.GetCurrSystemLangauge());
    }

    [Theory]
    [InlineData("French", "CLIQUE OU ENTRÉE POUR JOUER", "fonts/Comfortaa-Bold.ttf")]
    [InlineData("Russian", "КЛИК ИЛИ ENTER — ИГРАТЬ", "fonts/Comfortaa-Bold.ttf")]
    [InlineData("ChineseSimplified", "点击或按 Enter 开始", "fonts/NotoSansCJKsc-Bold-Subset.otf")]
    [InlineData("Japanese", "クリックかEnterでスタート", "fonts/NotoSansCJKjp-Bold-Subset.otf")]
    [InlineData("ChineseTraditional", "點擊或按 Enter 開始", "fonts/NotoSansCJKtc-Bold-Subset.otf")]
    [InlineData("Korean", "클릭 또는 Enter로 시작", "fonts/NotoSansCJKkr-Bold-Subset.otf")]
    [InlineData("Spanish", "CLICK OR PRESS ENTER TO PLAY", "fonts/Comfortaa-Bold.ttf")]
    public void TheScreensShowTheDeviceLanguageInAFontThatHasItsGlyphs(string device, string tapPrompt, string font)
    {
        // The language goes into the options because the boot already chooses texts and fonts by
        // it. Spanish, which has no table of its own, must come out with the English prompt.
        using var h = ScreenDriver.NewHarness(new HarnessOptions { systemLanguage = device });
        h.BootToMenu();
        GTextField prompt = ScreenDriver.Child(MenuUI.inst!.uiView, "tapTip.txt").asTextField!;
        Assert.Equal(tapPrompt, prompt.text);
        Assert.Equal(font, prompt.font);
    }

    // A toast or an ad card is written in the Latin face; its CJK characters come from the fallback face.
    [Theory]
    [InlineData("ChineseSimplified", "fonts/NotoSansCJKsc-Bold-Subset.otf")]
    [InlineData("ChineseTraditional", "fonts/NotoSansCJKtc-Bold-Subset.otf")]
    [InlineData("Japanese", "fonts/NotoSansCJKjp-Bold-Subset.otf")]
    [InlineData("Korean", "fonts/NotoSansCJKkr-Bold-Subset.otf")]
    [InlineData("French", "fonts/NotoSansCJKsc-Bold-Subset.otf")]
    public void CjkCharactersMissingFromTheLatinFaceComeFromTheLanguagesOwnFaceFirst(string device, string face)
    {
        using var h = ScreenDriver.NewHarness(new HarnessOptions { systemLanguage = device });
        h.BootToMenu();
        // French has no CJK face of its own, so its row expects the Simplified Chinese file; the
        // four CJK rows each expect their own.
        Assert.Equal(face, FontManager.FallbackFile());
    }

    [Fact]
    public void AfterTheBootTextsWithoutAFontOfTheirOwnTakeTheFontList()
    {
        using var h = ScreenDriver.NewHarness(new HarnessOptions { systemLanguage = "Japanese" });
        h.BootToMenu();
        Assert.Equal(TallyTrail.Framework.Engine.InitGameEngine.defaultFontList, UIConfig.defaultFont);
    }

    [Fact]
    public void EveryTableTranslatesEveryText()
    {
        // The first code, en, is the reference that the other tables are measured against below.
        string[] codes = ["en", "zh", "tw", "fr", "de", "ja", "ko", "ru"];
        var names = new List<HashSet<string>>();
        foreach (string code in codes)
        {
            string? xml = TallyTrail.Platform.Scene.Resources.LoadText("Lang/" + code);
            Assert.NotNull(xml);
            var doc = System.Xml.Linq.XDocument.Parse(xml);
            var set = new HashSet<string>();
            foreach (System.Xml.Linq.XElement e in doc.Root!.Elements("string"))
            {
                // A blank translation fails here, and the message gives the table's code and the
                // text's name.
                Assert.False(string.IsNullOrWhiteSpace(e.Value), code + ": " + (string?)e.Attribute("name"));
                set.Add((string)e.Attribute("name")!);
            }
            names.Add(set);
        }
        // SetEquals works in both directions, so a table fails for a missing name as well as for
        // an extra one.
        for (int i = 1; i < names.Count; i++) Assert.True(names[0].SetEquals(names[i]), codes[i] + " lacks or adds texts");
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("ja")]
    public void EveryTextOfATableLandsOnItsComponent(string code)
    {
        using var h = ScreenDriver.NewHarness();
        h.BootToMenu();
        string xml = TallyTrail.Platform.Scene.Resources.LoadText("Lang/" + code)!;
        // Set after the boot, so the menu already on screen is no use for the check; the loop
        // creates a new component for each text instead.
        Lang.SetSystemLanguage(code);
        foreach (System.Xml.Linq.XElement e in System.Xml.Linq.XDocument.Parse(xml).Root!.Elements("string"))
        {
            string name = (string)e.Attribute("name")!;
            // The first dash parts the owner from the path to its child: Probe-txt has it at index
            // 5, giving Probe and txt. A name without a dash gives -1, and the slice below then
            // throws, which fails the test.
            int dash = name.IndexOf('-');
            // Texts that no component owns (the toast, the ad card, the replay overlay) are looked up by name where they are drawn.
            if (name.StartsWith("Toast-", StringComparison.Ordinal) || name.StartsWith("AdCard-", StringComparison.Ordinal) || name.StartsWith("Replay-", StringComparison.Ordinal) || name.StartsWith("Tip-", StringComparison.Ordinal)) continue;
            // A prompt's pad wording replaces its text once a pad was used.
            if (name.EndsWith(".pad", StringComparison.Ordinal) && name.Contains("tapTip", StringComparison.Ordinal)) continue;
            // The settings' values and messages, the statistics' marks, the boards' and the daily course's lines, the languages' own names and the keys' names are set from code.
            if (name.StartsWith("Settings-", StringComparison.Ordinal) || name.StartsWith("Stats-", StringComparison.Ordinal) || name.StartsWith("Run-", StringComparison.Ordinal) || name.StartsWith("Online-", StringComparison.Ordinal) || name.StartsWith("Daily-", StringComparison.Ordinal) || name.StartsWith("Lang-", StringComparison.Ordinal) || name.StartsWith("Key-", StringComparison.Ordinal) || name.StartsWith("Pad-", StringComparison.Ordinal)) continue;
            GComponent owner = UIPackage.CreateObject("UI", name[..dash])!.asCom!;
            GObject target = ScreenDriver.Child(owner, name[(dash + 1)..]);
            Assert.Equal(e.Value, target.text);
        }
    }

    private static string TableText(string code, string name)
    {
        string xml = TallyTrail.Platform.Scene.Resources.LoadText("Lang/" + code)!;
        foreach (System.Xml.Linq.XElement e in System.Xml.Linq.XDocument.Parse(xml).Root!.Elements("string"))
        {
            if ((string)e.Attribute("name")! == name) return e.Value;
        }
        // Throwing makes a missing name fail the calling test with the code and the name, instead
        // of handing back a null to compare.
        throw new Xunit.Sdk.XunitException(code + " has no text " + name);
    }

    [Theory]
    [InlineData("English", "en")]
    [InlineData("ChineseSimplified", "zh")]
    [InlineData("ChineseTraditional", "tw")]
    [InlineData("French", "fr")]
    [InlineData("German", "de")]
    [InlineData("Japanese", "ja")]
    [InlineData("Korean", "ko")]
    [InlineData("Russian", "ru")]
    public void TheQuitToastAndTheAdCardSpeakTheDeviceLanguage(string device, string code)
    {
        using var h = ScreenDriver.NewHarness(new HarnessOptions { systemLanguage = device });
        h.BootToMenu();
        h.Press(BackKey.action);
        string toast = TableText(code, AndroidOneKeyDownExitApp.pressAgainName);
        Assert.Contains(h.toasts, t => t.text == toast);
        // Outside English the translation must differ from the built-in wording, or the toast
        // check above would also pass on untranslated text.
        if (code != "en") Assert.NotEqual(AndroidOneKeyDownExitApp.pressAgainText, toast);

        var drawn = new List<string>();
        // Ad texts are checked by what is drawn, not through components: the hook collects each
        // text passed to it until the list is cleared.
        h.graphics.onText = (t, _) => drawn.Add(t);
        foreach (bool rewarded in new[] { false, true })
        {
            TallyTrail.Platform.Ads.MobileAds.Initialize("app~1");
            var request = new TallyTrail.Platform.Ads.AdRequest.Builder().AddTestDevice(TallyTrail.Platform.Ads.AdRequest.TestDeviceSimulator).Build();
            if (rewarded)
            {
                TallyTrail.Platform.Ads.RewardBasedVideoAd video = TallyTrail.Platform.Ads.RewardBasedVideoAd.Instance;
                video.LoadAd(request, "unit/video");
                // Simulated time has to pass between LoadAd and Show so that the ad can finish
                // loading; the interstitial branch does the same.
                h.StepSeconds(3f);
                video.Show();
            }
            else
            {
                var ad = new TallyTrail.Platform.Ads.InterstitialAd("unit/full");
                ad.LoadAd(request);
                h.StepSeconds(3f);
                ad.Show();
            }
            // Drops what was drawn before the ad was up, so the assertions see only frames with
            // the card on screen.
            drawn.Clear();
            h.StepSeconds(0.2f);
            // Both kinds share the first two texts; the format name and the closing hint depend on
            // the kind.
            string[] names = rewarded
                ? [TallyTrail.Platform.Ads.AdsModule.advertisementText, TallyTrail.Platform.Ads.AdsModule.testAdText, TallyTrail.Platform.Ads.AdsModule.rewardedVideoText, TallyTrail.Platform.Ads.AdsModule.rewardHintText]
                : [TallyTrail.Platform.Ads.AdsModule.advertisementText, TallyTrail.Platform.Ads.AdsModule.testAdText, TallyTrail.Platform.Ads.AdsModule.interstitialText, TallyTrail.Platform.Ads.AdsModule.closesHintText];
            foreach (string name in names) Assert.Contains(TableText(code, name), drawn);
            if (code != "en") Assert.DoesNotContain("Advertisement", drawn);
            // Steps until the ad may be closed or is gone, since a null showing does not match the
            // pattern either. The limit of 60 * 30 = 1800 steps keeps a stuck ad from hanging the
            // test.
            for (int i = 0; i < 60 * 30 && TallyTrail.Platform.Ads.AdsModule.showing is { isClosable: false }; i++) h.Step();
            if (rewarded) Assert.True(TallyTrail.Platform.Ads.AdsModule.isShowing, "a rewarded video waits for its close button");
            drawn.Clear();
            h.Step();
            // The rewarded video is known to be up here, but an interstitial may have ended by
            // itself, so its close text is checked only if it is still showing.
            if (TallyTrail.Platform.Ads.AdsModule.isShowing) Assert.Contains(TableText(code, TallyTrail.Platform.Ads.AdsModule.closeText), drawn);
            // Closes whatever is left so that the next pass starts without an ad.
            TallyTrail.Platform.Ads.AdsModule.Close();
            h.Step();
        }
    }
}
