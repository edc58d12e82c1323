/*
 * Checks how AppConfig keeps the app's ids, counts starts and decides which store or rating page
 * to open. Most tests put a TestDevice with a chosen platform id into the running engine, write a
 * setting or a stored count, call AppConfig, and then read the result from Prefs, the log, the
 * toasts or the device's list of opened links. SetAppID both stores the ids and counts a run, so
 * the number of calls matters wherever a count is checked. The second class lets the real boot
 * make that call instead.
 */
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;
using PlatformEngine = TallyTrail.Platform.Engine;

namespace TallyTrail.Framework.Tests.Utils;

/// <summary>The app's identities, its store links, the run counter and the rate hook.</summary>
public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// No game is registered, so nothing has called SetAppID before a test does and the run counter
    /// starts out absent.
    /// </summary>
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Replaces the engine's device, after which AppConfig sees the given platform id. Links then
    /// land in the returned device and no longer in the harness's own, so a test that calls this
    /// must read openedUrls from the result. It has to run before the AppConfig call under test.
    /// </summary>
    private TestDevice UseDevice(string platformId)
    {
        var device = new TestDevice(platformId, _h.dataDir);
        PlatformEngine.current.Install(device: device);
        return device;
    }

    [Theory]
    [InlineData("Linux")]
    [InlineData("Windows")]
    [InlineData("Headless")]
    [InlineData("IPhonePlayer")]
    public void Each_start_counts_one_run_outside_Android(string platformId)
    {
        UseDevice(platformId);
        AppConfig.SetAppID("com.example.app", "1234567890");
        Assert.Equal(1, Prefs.GetInt(FrameworkStoreKeys.installRun.name, 0));
        // Starts two and three with the same ids: the count goes up per call, whether or not the
        // ids changed.
        AppConfig.SetAppID("com.example.app", "1234567890");
        AppConfig.SetAppID("com.example.app", "1234567890");
        Assert.Equal(3, Prefs.GetInt(FrameworkStoreKeys.installRun.name, 0));
        Assert.Equal("com.example.app", AppConfig.GetAndroidPackName());
        Assert.Equal("1234567890", AppConfig.GetIosAppId());
    }

    [Fact]
    public void A_stored_count_that_is_not_a_number_restarts_from_one()
    {
        // Text that cannot be read as a number counts as zero runs, so the next start stores 1.
        // The fallback of -1 in the check would show up if nothing readable had been written.
        Prefs.SetString(FrameworkStoreKeys.installRun.name, "many");
        AppConfig.AddRunCount();
        Assert.Equal(1, Prefs.GetInt(FrameworkStoreKeys.installRun.name, -1));
    }

    [Fact]
    public void On_Android_nothing_is_counted_and_the_rate_hook_stays_silent()
    {
        UseDevice("Android");
        // Logging is switched on so that the missing "Run cnt:" line proves the Android branch is
        // silent; with logging off it would be missing on any platform.
        LG.Debug = true;
        AppConfig.SetAppID("com.example.app", "1234567890");
        AppConfig.SetAppID("com.example.app", "1234567890");
        AppConfig.ShowRateDialog();

        Assert.False(Prefs.HasKey(FrameworkStoreKeys.installRun.name));
        Assert.DoesNotContain(_h.log, l => l.Contains("Run cnt:", StringComparison.Ordinal));
        Assert.Equal("com.example.app", AppConfig.GetAndroidPackName());
    }

    [Fact]
    public void The_prompt_is_due_from_the_third_start_with_the_default_threshold()
    {
        LG.Debug = true;
        var due = new List<bool>();
        for (int start = 1; start <= 4; start++)
        {
            AppConfig.SetAppID("com.example.app", "1234567890");
            // Remembers the log's length so that the checks look at the lines of this start alone;
            // otherwise the prompt line from start 3 would still be found at start 4.
            int before = _h.log.Count;
            AppConfig.ShowRateDialog();
            due.Add(_h.log.Skip(before).Any(l => l.Contains("显示好评...", StringComparison.Ordinal)));
            Assert.Contains("I: Run cnt:" + start, _h.log.Skip(before));
        }
        // With no remote parameter the threshold is 3: counts 1 and 2 fall short, 3 reaches it and
        // 4 stays past it.
        Assert.Equal([false, false, true, true], due);
    }

    /// <summary>
    /// Null, empty and non-numeric values fall back to 3, while spaces around a number are ignored,
    /// so " 2 " gives 2.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("", 3)]
    [InlineData("abc", 3)]
    [InlineData("5", 5)]
    [InlineData(" 2 ", 2)]
    [InlineData("1", 1)]
    public void The_threshold_comes_from_the_remote_parameter_with_3_as_its_fallback(string? remote, int threshold)
    {
        var asked = new List<string>();
        AppConfig.remoteParam = key =>
        {
            asked.Add(key);
            return remote;
        };
        Assert.Equal(threshold, AppConfig.RateRunCount());
        // The exact list also proves that the parameter is looked up once per call, under this one
        // key.
        Assert.Equal(["rate_run_count"], asked);
    }

    /// <summary>
    /// The comparison includes the threshold itself: "5" with 5 runs is due and with 4 is not.
    /// "abc" falls back to 3, so 3 runs are due and 2 are not.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, true)]
    [InlineData("abc", 2, false)]
    [InlineData("5", 4, false)]
    [InlineData("5", 5, true)]
    public void The_prompt_line_follows_the_count_and_the_threshold(string remote, int runs, bool due)
    {
        AppConfig.remoteParam = _ => remote;
        Prefs.SetInt(FrameworkStoreKeys.installRun.name, runs);
        LG.Debug = true;
        AppConfig.ShowRateDialog();
        Assert.Equal(due, _h.Logged("显示好评..."));
    }

    [Fact]
    public void With_logging_off_the_rate_hook_writes_nothing()
    {
        // Ten runs are well past the default threshold of 3, so the prompt would be due; what
        // keeps the log empty is LG.Debug, which this test leaves at its initial value.
        Prefs.SetInt(FrameworkStoreKeys.installRun.name, 10);
        AppConfig.ShowRateDialog();
        Assert.False(_h.Logged("显示好评..."));
        Assert.False(_h.Logged("Run cnt:"));
    }

    [Fact]
    public void On_Android_ding_opens_the_app_page_from_the_template()
    {
        TestDevice device = UseDevice(AppConfig.androidPlatformId);
        Settings.Set(AppConfig.appPageUrlKey, "https://store.example.org/app?id={0}&hl=en");
        AppConfig.SetAppID("org.example.tally_trail2", "1");
        AppConfig.Ding();
        Assert.Equal(["https://store.example.org/app?id=org.example.tally_trail2&hl=en"], device.openedUrls);
    }

    /// <summary>
    /// The name is put into a link, so characters with a meaning there must not pass:
    /// "com.example&amp;id=evil" would add a second id parameter. Letters means ASCII letters, as
    /// the "ä" case shows. The trailing newline is worth keeping as a case because a .NET pattern
    /// that ends in $ accepts one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("com.example app")]
    [InlineData("com.example&id=evil")]
    [InlineData("com/../../evil")]
    [InlineData("com.exämple")]
    [InlineData("com.example\n")]
    public void On_Android_ding_refuses_a_package_name_that_is_not_letters_digits_dots_and_underscores(string package)
    {
        TestDevice device = UseDevice(AppConfig.androidPlatformId);
        Settings.Set(AppConfig.appPageUrlKey, "https://store.example.org/app?id={0}");
        AppConfig.SetAppID(package, "1");
        AppConfig.Ding();
        Assert.Empty(device.openedUrls);
        Assert.Contains(_h.log, l => l.StartsWith("W: The rate page is not opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without {0} the package name has nowhere to go, and the link would be the same for every
    /// app, so nothing is opened.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("https://store.example.org/app")]
    public void On_Android_ding_refuses_a_template_without_its_placeholder(string template)
    {
        TestDevice device = UseDevice(AppConfig.androidPlatformId);
        Settings.Set(AppConfig.appPageUrlKey, template);
        AppConfig.SetAppID("com.example.app", "1");
        AppConfig.Ding();
        Assert.Empty(device.openedUrls);
    }

    // On the desktop the game's own page comes from its setting; without one there is nothing to rate on and
    // a press says so in a toast; a machine with no opener says so too.
    [Theory]
    [InlineData("https://tallytrail.example.org/rate", true, true, true)]
    [InlineData("https://store.steampowered.com/app/123456", true, false, true)]
    [InlineData("", false, false, false)]
    [InlineData("market://details?id=com.tallytrail.game", false, false, false)]
    [InlineData("javascript:alert(1)", false, false, false)]
    public void On_the_desktop_ding_opens_the_desktop_page_setting_or_says_in_a_toast_that_it_cannot(string page, bool canRate, bool opens, bool handedOn)
    {
        TestDevice device = UseDevice("Linux");
        // The device refuses links just in the case that is handed on but does not open. Where the
        // page itself is unusable the device stays willing, so the toast there must come from
        // AppConfig's own check.
        device.opensLinks = opens || !handedOn;
        Settings.Set(AppConfig.desktopPageUrlKey, page);
        Assert.Equal(canRate, AppConfig.RatePageUrl() != null);
        AppConfig.Ding();
        // A refused link is listed too, since TestDevice records the address before it returns its
        // answer.
        Assert.Equal(handedOn ? new[] { page } : Array.Empty<string>(), device.openedUrls);
        bool toast = Device.toasts.Any(t => t.text == "This link cannot be opened here");
        Assert.Equal(!opens, toast);
    }

    /// <summary>
    /// The second and last rows differ in one space inside the id, which is enough to make the
    /// address malformed.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://store.example.org/dev?id=Tally Trail", false)]
    [InlineData("", false)]
    [InlineData("https://store.example.org/dev?id=TallyTrail", true)]
    public void ShowAllApp_opens_only_a_well_formed_developer_page(string page, bool opened)
    {
        // No device is swapped in here, so the link is looked for on the harness's own device.
        Settings.Set(AppConfig.developerPageUrlKey, page);
        AppConfig.ShowAllApp();
        Assert.Equal(opened ? new[] { page } : Array.Empty<string>(), _h.device.openedUrls);
    }

    [Fact]
    public void The_shipped_settings_open_the_stores_pages_of_the_shipped_app_on_Android_and_no_rate_page_on_the_desktop()
    {
        TestDevice android = UseDevice(AppConfig.androidPlatformId);
        // The ids and page addresses are read from the settings as they stand, with no
        // Settings.Set before, so a change to the shipped values is tested here.
        AppConfig.SetAppID(Settings.Get(BootServices.androidPackageKey), Settings.Get(BootServices.iosStoreIdKey));
        AppConfig.Ding();
        AppConfig.ShowAllApp();
        Assert.Equal(2, android.openedUrls.Count);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + AppConfig.GetAndroidPackName(), android.openedUrls[0]);
        // Compares just the start of the address, so the developer named in the setting may change
        // without breaking the test.
        Assert.StartsWith("https://play.google.com/store/apps/dev", android.openedUrls[1], StringComparison.Ordinal);

        // The shipped build names no desktop page: the menu hides RATE there.
        UseDevice("Linux");
        Assert.Null(AppConfig.RatePageUrl());
    }
}

/// <summary>The identities as the real boot passes them.</summary>
public sealed class AppConfigBootTests : IDisposable
{
    /// <summary>
    /// Default options, unlike the harness above: the game is registered and its boot calls
    /// SetAppID itself.
    /// </summary>
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_boot_stores_the_settings_identities_and_counts_the_start()
    {
        Assert.Equal(Settings.Get(BootServices.androidPackageKey), AppConfig.GetAndroidPackName());
        Assert.Equal(Settings.Get(BootServices.iosStoreIdKey), AppConfig.GetIosAppId());
        Assert.True(AppConfig.IsValidPackageName(AppConfig.GetAndroidPackName()));
        Assert.Equal(1, Prefs.GetInt(FrameworkStoreKeys.installRun.name, 0));
        // Three frames bring the boot to the Main scene; the count must still be 1 afterwards, so
        // changing scene is not taken for another start.
        _h.Step(3);
        Assert.Equal("Main", SceneManager.activeScene.name);
        Assert.Equal(1, Prefs.GetInt(FrameworkStoreKeys.installRun.name, 0));
    }
}
