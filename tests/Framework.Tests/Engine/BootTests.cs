/*
 * Runs the game's first scene in a harness and checks what the boot does: the order and arguments
 * of its service calls, the debug and overlay switches it turns off, and the change to Main.
 * Services are static delegates on BootServices; a test that watches them installs recorders
 * before it loads the scene, and each recorder appends a line to the shared _calls list. The calls
 * are complete when LoadScene returns, while the change to Main needs a further Step. xUnit builds
 * a new instance for each test, so list and harness start fresh.
 */
using TallyTrail.Framework.Engine;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Engine;

/// <summary>The real boot scene of the game, run through the harness.</summary>
public sealed class BootTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { scene = null });
    private readonly List<string> _calls = [];

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Must run before the boot scene is loaded, because the calls happen during that load. Each
    /// line starts with its own word, which lets a test compare the whole order or pick out one
    /// call by its prefix.
    /// </summary>
    private void InstallRecordingServices()
    {
        BootServices.setUIDefaultFont = fonts => _calls.Add("font " + fonts);
        // Records its own call so that an unexpected question for the language would add a line
        // and break the exact list comparison.
        BootServices.getLanguage = () =>
        {
            _calls.Add("getLanguage");
            return "EN";
        };
        BootServices.autoSetSystemLanguage = () => _calls.Add("language");
        BootServices.bmobConfigInit = () =>
        {
            // The remote parameters run their loading routine on the root, which makes it here.
            _calls.Add("bmob root=" + GameEngine.inst.name);
        };
        BootServices.setAppID = (pack, ios) => _calls.Add($"appid {pack} {ios}");
        BootServices.adManagerInit = (app, banner, full, video, uIos, uAndroid) => _calls.Add($"ads {app} {banner} {full} {video} {uIos} {uAndroid}");
        BootServices.setBmobAdConfig = (appkey, restkey) => _calls.Add($"owner {appkey} {restkey}");
    }

    [Fact]
    public void The_boot_calls_the_services_in_order_with_the_build_settings_and_then_loads_Main()
    {
        // Each setting gets a different value, so two arguments passed in the wrong order would
        // change the recorded line.
        Settings.Set("App:AndroidPackage", "org.example.pack");
        Settings.Set("App:IosStoreId", "1122334455");
        Settings.Set("Ads:AdMob:AppId", "app~1");
        Settings.Set("Ads:AdMob:BannerId", "app/banner");
        Settings.Set("Ads:AdMob:InterstitialId", "app/full");
        Settings.Set("Ads:AdMob:RewardedId", "app/video");
        Settings.Set("Ads:UnityAds:IosGameId", "1000001");
        Settings.Set("Ads:UnityAds:AndroidGameId", "1000002");
        Settings.Set("AdOwner:AppId", "aaaa");
        Settings.Set("AdOwner:RestKey", "bbbb");
        InstallRecordingServices();
        // Debug and the overlay start switched on, so the two False assertions below can pass only
        // if the boot turned them off.
        LG.Debug = true;
        GameEngine.ShowFPS(true);

        _h.LoadScene(GameSetup.firstScene);

        // Logging goes off before the language line, so the language is never asked for.
        Assert.Equal(
            ["font Droid Sans Fallback,LTHYSZK,Helvetica-Bold,Microsoft YaHei,SimHei",
             "language",
             "bmob root=GameEngine",
             "appid org.example.pack 1122334455",
             "ads app~1 app/banner app/full app/video 1000001 1000002",
             "owner aaaa bbbb"],
            _calls);
        Assert.False(LG.Debug);
        Assert.False(GameEngine.isShowFPS);
        // ShowFPS(true) above leaves the colour black, so red here shows that the boot set a
        // colour itself.
        Assert.Equal(Color.red, GameEngine.FPSColor);

        // The boot object is still present after the load; the next Step completes the change to
        // Main and takes it away, while the root and its children remain.
        Assert.NotNull(_h.Find("InitGameEngine"));
        _h.Step();
        Assert.Equal("Main", SceneManager.activeScene.name);
        Assert.Null(_h.Find("InitGameEngine"));
        Assert.NotNull(_h.Find("GameEngine/Sounds"));
        Assert.NotNull(_h.Find("GameEngine/GlobalPools"));
        Assert.Single(_h.FindAll<GameEngine>());
    }

    [Fact]
    public void The_boot_reads_the_shipped_settings()
    {
        InstallRecordingServices();
        _h.LoadScene(GameSetup.firstScene);
        // Find gives null when no line has the prefix, and the pattern assertion then fails on it.
        string appid = _calls.Find(static c => c.StartsWith("appid ", StringComparison.Ordinal))!;
        string ads = _calls.Find(static c => c.StartsWith("ads ", StringComparison.Ordinal))!;
        string owner = _calls.Find(static c => c.StartsWith("owner ", StringComparison.Ordinal))!;

        Assert.Matches(@"^appid [a-z]+(\.[a-z]+)+ \d{10}$", appid);
        // Checks shape, not values: one app id with a tilde, three unit ids with a slash, then two
        // seven-digit ids, in the order the recorder writes them.
        Assert.Matches(@"^ads ca-app-pub-\d{16}~\d{10}( ca-app-pub-\d{16}/\d{10}){3} \d{7} \d{7}$", ads);
        Assert.Matches("^owner [0-9a-f]{32} [0-9a-f]{32}$", owner);
    }

    [Fact]
    public void Without_any_service_the_boot_still_makes_the_root_and_reaches_Main_silently()
    {
        _h.LoadScene(GameSetup.firstScene);
        Assert.NotNull(_h.Find("GameEngine"));
        _h.Step(2);

        Assert.Equal("Main", SceneManager.activeScene.name);
        Assert.Single(_h.FindAll<GameEngine>());
        Assert.Empty(_h.FindAll<InitGameEngine>());
        // Fragments of the framework's own log lines; the log may hold other lines, so each is
        // searched for separately.
        string[] frameworkTexts = ["GameEngine.", "BindComponents", "OnSetupEngineConfig", "Scene场景", "CurrLanguage"];
        Assert.DoesNotContain(_h.log, l => Array.Exists(frameworkTexts, t => l.Contains(t, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_overlay_asked_for_before_the_boot_is_switched_off_by_it()
    {
        // Stays 0 only if the factory is not called during the load or the three frames after it.
        int made = 0;
        GameEngine.fpsOverlayFactory = _ =>
        {
            made++;
            return null;
        };
        GameEngine.ShowFPS(true);
        _h.LoadScene(GameSetup.firstScene);
        _h.Step(3);
        Assert.Equal(0, made);
    }
}
