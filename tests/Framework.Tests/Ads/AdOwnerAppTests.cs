/*
 * Checks the cross-promotion dialog from its app list to the store link: parsing and saving the
 * list, picking an app, downloading, caching and decoding its picture, showing and cancelling the
 * dialog, and opening the store page. A typical dialog test starts a local server, creates an
 * AdsWorld, loads a list through OneApp or OneCachedApp, asks for a show and then steps frames
 * until the outcome is visible. AdOwnerApp, Prefs and Settings are static, so a test creates its
 * world first and only then sets values or loads a list. Downloads and decodes run as engine jobs
 * beside the frames, so a test that expects nothing to appear must wait for those jobs or step a
 * fixed time. BlackPng, Chunk and Crc32 build pictures of a chosen size, and HugePng and Hostile
 * give ones that must be refused.
 */
using System.Buffers.Binary;
using System.Text;
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Tests.Support;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Ads;

/// <summary>The cross-promotion: the app list's sources, the dialog's shows, the picture cache and the store link.</summary>
public sealed class AdOwnerAppTests
{
    /// <summary>
    /// The store id of the app in the one-app lists; HasPicture looks pictures up by this id, not
    /// by package or address.
    /// </summary>
    private const string Orbit = "1500000002";

    /// <summary>
    /// One line of the list in the order the parser expects: id, package, picture address. Nothing
    /// is escaped, so a comma inside a value would shift the fields after it.
    /// </summary>
    private static string Entry(string id, string pack, string url) => id + "," + pack + "," + url;

    /// <summary>
    /// Loads a list of one app with no top app, so a show has only this app to pick and the test
    /// needs no control over chance. With the default path the picture is cached as orbithop.jpg,
    /// the name that the cache checks look for.
    /// </summary>
    private static void OneApp(LocalHttpServer server, string path = "/files/orbithop.png") =>
        AdOwnerApp.ReadAdConfig(Entry(Orbit, "com.tallytrail.orbithop", server.Url(path)), "");

    [Fact]
    public void The_list_leaves_out_the_game_itself_and_incomplete_lines_and_is_saved()
    {
        using var w = new AdsWorld();
        // Six lines go in and three come out. The game's own entry, the two-field line and the
        // empty last line are left out, while a fourth field and a trailing carriage return are
        // cut off without losing the app.
        string list = string.Join("\n",
            Entry("1500000001", "com.a", "http://x/a.png"),
            Entry(AdsWorld.gameStoreId, AdsWorld.gamePackage, "http://x/self.png"),
            "1500000009,com.half",
            Entry("1500000003", "com.c", "http://x/c.png") + ",extra",
            Entry("1500000004", "com.d", "http://x/d.png") + "\r",
            "");
        int loaded = 0;
        G.RegisterEvent(AdOwnerApp.E_LoadConfigSucess, _ => loaded++);

        AdOwnerApp.ReadAdConfig(list, "");
        w.Step();

        Assert.Equal(["1500000001", "1500000003", "1500000004"], AdOwnerApp.appList.Select(a => a.appid));
        Assert.Equal("http://x/c.png", AdOwnerApp.appList[1].url);
        Assert.Equal("http://x/d.png", AdOwnerApp.appList[2].url);
        // The saved text is the list exactly as received, rejected lines and carriage return
        // included, so the same filtering has to run again whenever the saved copy is read.
        Assert.Equal(list, Prefs.GetString(FrameworkStoreKeys.adOwnerConfig.name));
        Assert.True(AdOwnerApp.isLoaded);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Without_a_cloud_list_the_saved_one_is_used_and_without_that_the_built_in_one()
    {
        using var w = new AdsWorld();
        Prefs.SetString(FrameworkStoreKeys.adOwnerConfig.name, Entry("1500000007", "com.saved", "http://x/s.png"));
        AdOwnerApp.ReadAdConfig("", "");
        Assert.Equal(["com.saved"], AdOwnerApp.appList.Select(a => a.packName));

        // The second world has to start without the list saved a few lines above; if Prefs carried
        // over, com.saved would come back here instead of the three built-in apps.
        using var fresh = new AdsWorld();
        AdOwnerApp.ReadAdConfig("", "");
        Assert.Equal(["com.tallytrail.stackdrop", "com.tallytrail.orbithop", "com.tallytrail.tiletumble"], AdOwnerApp.appList.Select(a => a.packName));
        Assert.False(AdOwnerApp.isExistTop);
    }

    [Theory]
    [InlineData("1500000002,com.top,http://x/top.png", true)]
    [InlineData(AdsWorld.gameStoreId + ",com.tallytrail.game,http://x/self.png", false)]
    [InlineData("1500000002,com.top", false)]
    [InlineData("", false)]
    public void A_top_app_is_used_unless_it_is_the_game_itself_or_incomplete(string top, bool used)
    {
        using var w = new AdsWorld();
        AdOwnerApp.ReadAdConfig(Entry("1500000001", "com.a", "http://x/a.png"), top);

        Assert.Equal(used, AdOwnerApp.isExistTop);
        // A refused top app is saved as an empty string, not as it was sent: "1500000002,com.top"
        // lacks its address and leaves "" behind.
        Assert.Equal(used ? top : "", Prefs.GetString(FrameworkStoreKeys.adOwnerTopConfig.name));
    }

    [Fact]
    public void The_cloud_answer_gives_the_list_and_the_top_app_and_a_broken_one_falls_back_to_the_built_in_list()
    {
        using var server = new LocalHttpServer();
        server.Serve("/1/cloudQuery", "{\"results\":[{\"adConfig\":\"1500000005,com.cloud,http://x/c.png\",\"isTop\":\"1500000006,com.best,http://x/b.png\"}]}");
        using (var w = new AdsWorld())
        {
            // Points the cloud query at the local server. It must be set before SetBmobAdConfig,
            // which starts the request, and again in each new world below.
            Settings.Set(BmobUtils.hostKey, server.origin);
            AdOwnerApp.SetBmobAdConfig("9c293253ea920709ccf90fd083ae9434", "8ef03cda6ebe4555835c0c011dfb160a");
            Assert.True(w.StepUntil(() => AdOwnerApp.isLoaded));

            Assert.Equal(["com.cloud"], AdOwnerApp.appList.Select(a => a.packName));
            Assert.Equal("com.best", AdOwnerApp.topApp.packName);
            Assert.Equal("1500000005,com.cloud,http://x/c.png", Prefs.GetString(FrameworkStoreKeys.adOwnerConfig.name));
            // The query travels form-encoded, with + for a space and %2c for the comma, so this is
            // "select * from t_ads limit 0,1": one row is asked for. Only the start is compared,
            // which leaves room for further parameters.
            Assert.Contains(server.requested, p => p.StartsWith("/1/cloudQuery?bql=select+*+from+t_ads+limit+0%2c1", StringComparison.Ordinal));
        }

        // A list sent with an error status is neither used nor saved.
        server.Serve("/1/cloudQuery", Encoding.UTF8.GetBytes("{\"results\":[{\"adConfig\":\"1500000009,com.evil,http://x/e.png\",\"isTop\":\"\"}]}"), status: 500);
        using (var w = new AdsWorld())
        {
            // A saved list makes the three possible sources tell apart: com.evil would mean the
            // error's body was read, the built-in names that the saved list was skipped, and only
            // com.saved is right.
            Prefs.SetString(FrameworkStoreKeys.adOwnerConfig.name, "1500000007,com.saved,http://x/s.png");
            Settings.Set(BmobUtils.hostKey, server.origin);
            AdOwnerApp.SetBmobAdConfig("a", "b");
            Assert.True(w.StepUntil(() => AdOwnerApp.isLoaded));
            Assert.Equal(["com.saved"], AdOwnerApp.appList.Select(a => a.packName));
            Assert.Equal("1500000007,com.saved,http://x/s.png", Prefs.GetString(FrameworkStoreKeys.adOwnerConfig.name));
        }

        // The closing brace is missing and a string stands where the rows belong. This world has
        // no saved list, so the fallback goes on to the three built-in apps.
        server.Serve("/1/cloudQuery", "{\"results\": \"not rows\"");
        using (var w = new AdsWorld())
        {
            Settings.Set(BmobUtils.hostKey, server.origin);
            AdOwnerApp.SetBmobAdConfig("a", "b");
            Assert.True(w.StepUntil(() => AdOwnerApp.isLoaded));
            Assert.Equal(3, AdOwnerApp.appList.Count);
            Assert.False(AdOwnerApp.isExistTop);
        }
    }

    [Fact]
    public void A_configured_top_app_is_picked_about_seventy_times_in_a_hundred()
    {
        using var w = new AdsWorld();
        AdOwnerApp.ReadAdConfig(Entry("1500000001", "com.a", "http://x/a.png") + "\n" + Entry("1500000003", "com.c", "http://x/c.png"), "1500000002,com.top,http://x/top.png");
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            string pack = AdOwnerApp.PickApp()!.packName;
            counts[pack] = counts.GetValueOrDefault(pack) + 1;
        }
        // Of 3000 picks the top app should get 70%, 2100, and the two others share the remaining
        // 30%, 450 each. With independent picks the standard deviations are about 25 and 20, so
        // bands of 120 and 90 either way are more than four deviations wide and a chance failure
        // is very rare.
        Assert.InRange(counts["com.top"], 1980, 2220);
        Assert.InRange(counts["com.a"], 360, 540);
        Assert.InRange(counts["com.c"], 360, 540);
    }

    [Fact]
    public void The_menus_show_fetches_the_picture_shows_it_caches_it_and_yes_opens_the_store_page()
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", AdsWorld.Png());
        using var w = new AdsWorld();
        OneApp(server);
        int shown = 0;
        G.RegisterEvent(AdOwnerApp.E_ShowOwnerAppDialogSucess, _ => shown++);

        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        // Long enough for the fade-in to end: the dialog counts as visible before that, but its
        // alpha is checked below to be exactly 1.
        w.StepSeconds(1.1f);

        Assert.Equal(1, shown);
        Assert.Equal(1f, AdOwnerApp.dialog!.alpha);
        Assert.NotNull(AdOwnerApp.dialog.GetChild("loader")!.asLoader!.texture);
        Assert.True(AdOwnerApp.HasPicture(Orbit));
        // The cache keeps the downloaded bytes unchanged, and its file name ends in .jpg even
        // though the address ends in .png, so the extension says nothing about the format.
        Assert.Equal(AdsWorld.Png(), File.ReadAllBytes(Path.Combine(w.cacheFolder, "orbithop.jpg")));
        // The panel takes the picture's shape within the screen, its buttons outside the picture, the modal
        // background over the whole screen.
        var root = Platform.UI.GRoot.inst;
        var loader = AdOwnerApp.dialog.GetChild("loader")!;
        var texture = loader.asLoader!.texture!;
        // The last argument is a number of decimals: both ratios are rounded to one decimal place
        // before they are compared, which absorbs the layout's rounding to whole sizes.
        Assert.Equal((float)texture.width / texture.height, loader.width / loader.height, 1);
        Assert.InRange(AdOwnerApp.dialog.width, 0.5f * root.width, root.width);
        Assert.InRange(AdOwnerApp.dialog.height, 0.1f * root.height, 0.7f * root.height);
        foreach (string button in new[] { "yesBtn", "noBtn" })
        {
            var b = AdOwnerApp.dialog.GetChild(button)!;
            // Two rectangles are apart when one lies wholly above, below, left or right of the
            // other. The positions can be compared directly because the button and the loader are
            // both children of the dialog.
            bool apart = b.y + b.height <= loader.y || b.y >= loader.y + loader.height || b.x >= loader.x + loader.width || b.x + b.width <= loader.x;
            Assert.True(apart, button + " covers the picture");
        }
        AssertCentredAndDimmed(AdOwnerApp.dialog);

        // The window changes shape while it shows: the dialog is laid out again, whole, centred, dimmed to every edge.
        foreach ((int sw, int sh) in new[] { (1280, 720), (400, 1000), (1000, 1000), (540, 960) })
        {
            w.input.screenWidth = sw;
            w.input.screenHeight = sh;
            w.StepSeconds(0.05f);
            AssertCentredAndDimmed(AdOwnerApp.dialog);
            Assert.Equal((float)texture.width / texture.height, loader.width / loader.height, 1);
        }

        AdOwnerApp.dialog.GetChild("yesBtn")!.asButton!.FireClick();
        // The dialog stays visible while it fades out, so the check that it has gone must come
        // after the fade, which 0.6 s covers.
        w.StepSeconds(0.6f);
        Assert.Equal(["market://details?id=com.tallytrail.orbithop"], w.device.openedUrls);
        Assert.False(AdOwnerApp.isDialogVisible);

        // The next show comes from memory, with no download.
        int requests = server.requested.Count;
        AdOwnerApp.ShowRandAppDialog("");
        // No frame is stepped since the call: with the picture in memory the show opens the dialog
        // before it returns, whereas the first show needed frames for its download and decode.
        Assert.True(AdOwnerApp.isDialogVisible);
        Assert.Equal(requests, server.requested.Count);
    }

    [Fact]
    public void Back_closes_the_dialog_as_no_does_once_and_opens_no_store_page()
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", AdsWorld.Png());
        using var w = new AdsWorld();
        OneApp(server);
        // With no dialog open the call returns false, which tells the caller that the back press
        // was not used here.
        Assert.False(AdOwnerApp.CloseByBack());

        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        Assert.True(AdOwnerApp.isDialogOpen);
        Assert.True(AdOwnerApp.CloseByBack());
        // Fading out it still shows, but it is no longer open: a second back is not for it.
        Assert.False(AdOwnerApp.isDialogOpen);
        Assert.False(AdOwnerApp.CloseByBack());
        w.StepSeconds(0.6f);
        Assert.False(AdOwnerApp.isDialogVisible);
        Assert.Empty(w.device.openedUrls);

        // A new show opens it again, and back closes that one too.
        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(AdOwnerApp.isDialogOpen);
        Assert.True(AdOwnerApp.CloseByBack());
    }

    [Fact]
    public void A_show_cancelled_before_the_picture_arrives_never_appears()
    {
        using var server = new LocalHttpServer();
        // The delay keeps the answer away long enough for the cancel below to come first; without
        // it the picture could arrive before the cancel and the test would check nothing.
        server.Serve("/files/orbithop.png", AdsWorld.Png(), delayMs: 400);
        using var w = new AdsWorld();
        OneApp(server);

        AdOwnerApp.ShowRandAppDialog("");
        w.Step();
        AdOwnerApp.CancelShowDialog();
        // Waits until the request has reached the server, so that the picture is really on its way
        // when the wait for the jobs begins.
        w.StepUntil(() => server.requested.Count > 0);
        // The download goes on after the cancel; once it has ended, its picture has had every chance to appear.
        Assert.True(w.engine.WaitForJobs(TimeSpan.FromSeconds(10)), "the download never ended");
        w.StepSeconds(0.5f);

        Assert.False(AdOwnerApp.isDialogVisible);
        // A cancelled show does not keep its picture in memory either. A scene change differs:
        // there the picture is kept and only the dialog stays away.
        Assert.False(AdOwnerApp.HasPicture(Orbit));
    }

    [Fact]
    public void The_built_in_list_shows_its_shipped_pictures_without_any_server()
    {
        using var w = new AdsWorld();
        AdOwnerApp.ReadAdConfig("", "");
        Assert.All(AdOwnerApp.appList, a => Assert.True(AdPictureDownload.IsAssetPicture(a.url), a.url));

        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        Assert.True(AdOwnerApp.HasPicture(AdOwnerApp.nowOwnerApp.appid));
    }

    [Theory]
    [InlineData("asset:ui/UI/images/promo_orbithop.png", true)]
    [InlineData("asset:../settings.json", false)]
    [InlineData("asset:/etc/passwd.png", false)]
    [InlineData("asset:ui/UI/../../../x.png", false)]
    [InlineData("asset:settings.json", false)]
    [InlineData("asset:ui/UI/images/a b.png", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_pictures_inside_the_assets_folder_are_read_by_an_asset_address(string url, bool fetchable)
    {
        // IsFetchable judges the address alone, while Fetch has to read the file too. The one
        // accepted row therefore also needs its picture to exist among the assets and to be no
        // larger than 1 MiB (1 << 20 bytes).
        Assert.Equal(fetchable, AdPictureDownload.IsFetchable(url));
        Assert.Equal(fetchable, AdPictureDownload.Fetch(url, TimeSpan.FromSeconds(1), 1 << 20) != null);
    }

    /// <summary>
    /// Names instead of bytes, so that each case is readable in the test results; Hostile turns a
    /// name into its bytes.
    /// </summary>
    public static TheoryData<string> HostilePictures => ["hanging jpeg", "huge png", "garbage"];

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void A_hostile_picture_is_dropped_and_logged_once_while_the_frames_go_on(string name)
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", Hostile(name));
        using var w = new AdsWorld();
        OneApp(server);

        ShowTwice(w);

        // The second show asked again and met the same refusal, which is not logged again.
        Assert.Equal(2, server.requested.Count(p => p == "/files/orbithop.png"));
        Assert.Single(w.log, l => l.Contains("dropped the picture of app " + Orbit, StringComparison.Ordinal));
    }

    /// <summary>
    /// The trait lets a run filter this check out: it measures real time and so depends on how busy
    /// the machine is, unlike the check above, which only counts requests and log lines.
    /// </summary>
    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(HostilePictures))]
    public void A_hostile_picture_never_holds_a_frame_up_for_a_second(string name)
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", Hostile(name));
        using var w = new AdsWorld();
        OneApp(server);

        TimeSpan longest = ShowTwice(w);

        Assert.True(longest < TimeSpan.FromSeconds(1), "a frame took " + longest);
    }

    /// <summary>
    /// A name that matches neither of the first two arms gets the HTML text, so a misspelt case
    /// would still run, but as "garbage".
    /// </summary>
    private static byte[] Hostile(string name) => name switch
    {
        "hanging jpeg" => [0xFF, 0xD8, 0xFF, 0xE1, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        "huge png" => HugePng(),
        _ => Encoding.ASCII.GetBytes("<html>not a picture</html>"),
    };

    // Two shows of the one app, each run frame by frame until it is over and no download or decode is left; the
    // picture shows neither time. Returns the longest frame meanwhile.
    private static TimeSpan ShowTwice(AdsWorld w)
    {
        TimeSpan longest = TimeSpan.Zero;
        for (int show = 0; show < 2; show++)
        {
            AdOwnerApp.ShowRandAppDialog("");
            // The deadline is set anew for each show, so a picture that never finishes fails the
            // test after 10 s instead of hanging it.
            DateTime end = DateTime.UtcNow.AddSeconds(10);
            // Both conditions are needed: a show may be over while its download or decode still
            // runs, and that job could yet slow down a later frame or deliver a picture.
            while (AdOwnerApp.isShowPending || w.engine.jobsRunning > 0)
            {
                Assert.True(DateTime.UtcNow < end, "the picture was neither shown nor dropped");
                var frame = System.Diagnostics.Stopwatch.StartNew();
                w.Step();
                // Only the step itself is timed. The sleep below lies outside the measurement and
                // gives the background jobs time to run between frames.
                if (frame.Elapsed > longest) longest = frame.Elapsed;
                Thread.Sleep(2);
            }
            Assert.False(AdOwnerApp.isDialogVisible);
            Assert.False(AdOwnerApp.HasPicture(Orbit));
        }
        return longest;
    }

    private static byte[] HugePng()
    {
        // ToArray makes a copy, so the change below does not touch the array that Png returned.
        // Offset 16 is where a PNG's width starts: 8 bytes of signature, 4 of chunk length and 4
        // of chunk type come before it.
        byte[] png = AdsWorld.Png().ToArray();
        // The header's width field becomes 100000.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000);
        return png;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_asked_before_the_list_has_arrived_runs_when_it_arrives_unless_a_run_cancelled_it(bool cancelled)
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", AdsWorld.Png());
        using var w = new AdsWorld();

        // No list is loaded yet, so this call can only leave a request behind; loading the list in
        // OneApp below is what sets it off.
        AdOwnerApp.ShowRandAppDialog("");
        if (cancelled) AdOwnerApp.CancelShowDialog();
        w.Step();
        Assert.Null(AdOwnerApp.dialog);
        OneApp(server);

        if (cancelled)
        {
            // That something does not appear cannot be waited for, so the test runs two seconds of
            // frames, in which an uncancelled show would have had its picture from the undelayed
            // server.
            w.StepSeconds(2f);
            Assert.False(AdOwnerApp.isDialogVisible);
        }
        else
        {
            Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        }
        // The waiting show must take its listener off in both cases, whether it ran or was
        // cancelled; one left behind would fire again on the next list and open a dialog nobody
        // asked for.
        Assert.Equal(0, CEventManager.Instance.ListenerCount(AdOwnerApp.E_LoadConfigSucess));
    }

    [Fact]
    public void A_picture_that_arrives_after_a_scene_change_is_not_shown()
    {
        using var server = new LocalHttpServer();
        // The 200 ms delay makes sure that the scene changes while the picture is still under way.
        server.Serve("/files/orbithop.png", AdsWorld.Png(), delayMs: 200);
        using var w = new AdsWorld();
        SceneManager.Register("Other", static () => { });
        OneApp(server);

        AdOwnerApp.ShowRandAppDialog("");
        SceneManager.LoadSceneNow("Other");
        // The download outlives the scene and its picture is kept for later shows; the show itself
        // belonged to the old scene and must not open in the new one.
        Assert.True(w.StepUntil(() => AdOwnerApp.HasPicture(Orbit)));
        w.Step();

        Assert.False(AdOwnerApp.isDialogVisible);
    }

    [Fact]
    public void The_show_in_place_of_an_interstitial_uses_only_cached_pictures_and_fetches_one_missing_picture()
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/a.png", AdsWorld.Png());
        server.Serve("/files/b.png", AdsWorld.Png());
        using var w = new AdsWorld();
        AdOwnerApp.ReadAdConfig(Entry("1500000001", "com.a", server.Url("/files/a.png")) + "\n" + Entry("1500000003", "com.b", server.Url("/files/b.png")), "");

        // Before the menu's show ever built the dialog nothing can show, but the first missing picture is fetched.
        AdOwnerApp.ShowRandLoadFinishDialog();
        Assert.True(w.StepUntil(() => AdOwnerApp.HasPicture("1500000001")));
        Assert.Null(AdOwnerApp.dialog);
        Assert.False(AdOwnerApp.HasPicture("1500000003"));
        // One call fetches one picture, the first missing one in list order, so b.png has not been
        // asked for yet.
        Assert.Equal(["/files/a.png"], server.requested);

        // The menu's show builds the dialog that the other kind of show depends on. It may pick
        // either app, so the wait also allows for b.png being downloaded.
        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        AdOwnerApp.dialog!.GetChild("noBtn")!.asButton!.FireClick();
        w.StepSeconds(0.6f);
        Assert.False(AdOwnerApp.isDialogVisible);

        AdOwnerApp.ShowRandLoadFinishDialog();
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        // Whichever app the menu picked before, this show may only choose one whose picture is
        // already in memory.
        Assert.True(AdOwnerApp.HasPicture(AdOwnerApp.nowOwnerApp.appid));
        AdOwnerApp.dialog!.GetChild("yesBtn")!.asButton!.FireClick();
        Assert.Equal("market://details?id=" + AdOwnerApp.nowOwnerApp.packName, w.device.openedUrls[^1]);
    }

    /// <summary>
    /// The first three bodies are unusable in themselves: 40 bytes of a PNG hold its 8-byte
    /// signature and 25-byte header chunk and break off within the next chunk. The last body is a
    /// good picture that becomes too big only because the test lowers the limit.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "not a picture", Encoding.UTF8.GetBytes("<html>Service unavailable</html>") },
        { "truncated png", AdsWorld.Png()[..40] },
        { "too many pixels", BlackPng(2100, 600) },
        { "over the size limit", AdsWorld.Png() },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_used_is_dropped_and_the_game_goes_on(string what, byte[] body)
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", body);
        using var w = new AdsWorld();
        // Matched by the case's name, so the two strings must stay the same. The ordinary test
        // picture has to be larger than 1000 bytes for this case to mean anything.
        if (what == "over the size limit") Settings.Set(AdPictureFiles.maxPictureBytesKey, "1000");
        OneApp(server);

        AdOwnerApp.ShowRandAppDialog("");
        // The show ends when its picture is shown or dropped; no download or decode is left behind it.
        Assert.True(w.StepUntil(() => !AdOwnerApp.isShowPending));
        Assert.True(w.engine.WaitForJobs(TimeSpan.FromSeconds(10)));
        w.Step();

        Assert.False(AdOwnerApp.isDialogVisible);
        Assert.False(AdOwnerApp.HasPicture(Orbit));
        Assert.False(File.Exists(Path.Combine(w.cacheFolder, "orbithop.jpg")));
        Assert.DoesNotContain(w.log, l => l.StartsWith("E:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_file_that_is_no_picture_is_deleted_and_fetched_anew_next_time()
    {
        using var server = new LocalHttpServer();
        server.Serve("/files/orbithop.png", AdsWorld.Png());
        using var w = new AdsWorld();
        OneApp(server);
        Directory.CreateDirectory(w.cacheFolder);
        string cached = Path.Combine(w.cacheFolder, "orbithop.jpg");
        // Placed under the name the download would be cached as, so the first show finds it and
        // decodes it instead of asking the server.
        File.WriteAllText(cached, "garbage");

        AdOwnerApp.ShowRandAppDialog("");
        // Decoding runs off the main thread; the refused file goes within a few frames.
        Assert.True(w.StepUntil(() => !File.Exists(cached), 2f));
        Assert.False(AdOwnerApp.isDialogVisible);

        // The first show ended without a picture and only removed the bad file; it takes this
        // second one to download the picture and write the file again.
        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w.StepUntil(() => AdOwnerApp.isDialogVisible));
        Assert.True(File.Exists(cached));
    }

    /// <summary>
    /// The row with a trailing newline catches a pattern that ends in $, which in .NET also matches
    /// just before a final newline. The Cyrillic row catches \w, which in .NET accepts letters of
    /// every alphabet.
    /// </summary>
    [Theory]
    [InlineData("com.tallytrail.orbithop", true)]
    [InlineData("com_x.y2", true)]
    [InlineData("", false)]
    [InlineData("com.x y", false)]
    [InlineData("com.x&id=evil", false)]
    [InlineData("../../evil", false)]
    [InlineData("com.x\n", false)]
    [InlineData("com.x\"", false)]
    [InlineData("приложение", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_store_link_opens_only_for_a_well_formed_package_name(string packName, bool opens)
    {
        using var w = new AdsWorld();

        Assert.Equal(opens, AdOwnerApp.ShowApp(new OwnerApp("1500000001", packName, "")));

        Assert.Equal(opens ? ["market://details?id=" + packName] : [], w.device.openedUrls);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("http://user:pw@127.0.0.1/x.png")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_pictures_are_fetched(string url)
    {
        Assert.False(AdPictureDownload.IsFetchable(url));
        // Fetch has to refuse these addresses on its own, whether or not its caller asked
        // IsFetchable first.
        Assert.Null(AdPictureDownload.Fetch(url, TimeSpan.FromSeconds(1), 1 << 20));
    }

    /// <summary>
    /// In order: an error status, an answer that takes 20 s against a 0.3 s time-out, and a body
    /// over 100 bytes with and without its length announced. Without the length, the limit can only
    /// be kept by counting bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData(404, 0, true, 1 << 20, 2f)]
    [InlineData(200, 20000, true, 1 << 20, 0.3f)]
    [InlineData(200, 0, true, 100, 2f)]
    [InlineData(200, 0, false, 100, 2f)]
    public void A_download_with_an_error_a_time_out_or_too_many_bytes_gives_nothing(int status, int delayMs, bool sendLength, int maxBytes, float timeout)
    {
        using var server = new LocalHttpServer();
        server.Serve("/p.png", AdsWorld.Png(), status, delayMs, sendLength);

        Assert.Null(AdPictureDownload.Fetch(server.Url("/p.png"), TimeSpan.FromSeconds(timeout), maxBytes));

        // The counter-check: the same picture, sent the same way but with status 200, no delay and
        // enough room, comes through whole, so the null above is due to the row's fault and not to
        // the server.
        server.Serve("/ok.png", AdsWorld.Png(), 200, 0, sendLength);
        Assert.Equal(AdsWorld.Png(), AdPictureDownload.Fetch(server.Url("/ok.png"), TimeSpan.FromSeconds(2), 1 << 20));
    }

    [Theory]
    [Trait("Category", "Slow")]
    [InlineData(404, 0, true, 1 << 20, 2f)]
    [InlineData(200, 20000, true, 1 << 20, 0.3f)]
    [InlineData(200, 0, true, 100, 2f)]
    [InlineData(200, 0, false, 100, 2f)]
    public void A_failing_download_gives_up_within_its_time_out_and_never_waits_out_a_slow_answer(int status, int delayMs, bool sendLength, int maxBytes, float timeout)
    {
        using var server = new LocalHttpServer();
        server.Serve("/p.png", AdsWorld.Png(), status, delayMs, sendLength);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.Null(AdPictureDownload.Fetch(server.Url("/p.png"), TimeSpan.FromSeconds(timeout), maxBytes));

        // Far above the time-outs yet below the slow answer: a fetch that ignored its time-out would wait 20 s.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the fetch took " + watch.Elapsed);
    }

    // A cached picture for the one app, so its show reads the file and decodes it without any server.
    private static void OneCachedApp(byte[] picture)
    {
        // The address only has to be well formed, since the file written below is found before any
        // download is tried.
        const string url = "http://127.0.0.1:9/files/orbithop.png";
        AdOwnerApp.ReadAdConfig(Entry(Orbit, "com.tallytrail.orbithop", url), "");
        // Asking AdOwnerApp for the path keeps the file where the show will look, even if the rule
        // for cache names changes.
        string path = AdOwnerApp.GetAdFileTmpCachePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, picture);
    }

    /// <summary>
    /// The sides shrink together until the picture fits: on 540 x 960 a 1200 x 600 picture is held
    /// to 454 wide and becomes 454 x 227, and a 400 x 1200 one is held to 596 high and becomes 199
    /// x 596. A monitor twice as large doubles the first result, and 300 x 200 already fits and is
    /// not enlarged.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1200, 600, 454, 227)]
    [InlineData(1080, 1920, 1200, 600, 908, 454)]
    [InlineData(540, 960, 400, 1200, 199, 596)]
    [InlineData(540, 960, 300, 200, 300, 200)]
    public void A_picture_becomes_a_texture_no_larger_than_the_biggest_screen_ever_draws_it(int screenW, int screenH, int w, int h, int textureW, int textureH)
    {
        using var w0 = new AdsWorld();
        var graphics = (HeadlessGraphics)Platform.Engine.current.graphics;
        // The window is small, but the monitor could show a picture of screenW × screenH.
        graphics.largestWidth = screenW;
        graphics.largestHeight = screenH;
        OneCachedApp(BlackPng(w, h));

        AdOwnerApp.ShowRandAppDialog("");
        Assert.True(w0.StepUntil(() => AdOwnerApp.isDialogVisible));

        ITexture shown = AdOwnerApp.dialog!.GetChild("loader")!.asLoader!.texture!;
        Assert.Equal((textureW, textureH), (shown.width, shown.height));
    }

    /// <summary>
    /// The two moments when a picture has no owner but its job: before the decoded pixels are
    /// handed over, and after the texture is made but before the show has taken it. A cancel at
    /// either has to free what the job holds.
    /// </summary>
    public enum CancelAt
    {
        WhileDecoding,
        InTheFrameItsTextureIsMade,
    }

    // Cancels the show in the first frame that finds a new texture alive, between the hand-over at the frame's
    // start and the routines' turn, when only the picture's job holds it.
    private sealed class CancelOnNewTexture : Behaviour
    {
        public HeadlessGraphics? graphics;
        public int before;
        public bool fired;

        protected override void Update()
        {
            // Does nothing until the test has set graphics and the count has risen above before.
            // The fired flag makes the cancel happen once and later proves that the moment was
            // reached.
            if (fired || graphics == null || graphics.liveTextures <= before) return;
            fired = true;
            AdOwnerApp.CancelShowDialog();
        }
    }

    [Theory]
    [InlineData(CancelAt.WhileDecoding)]
    [InlineData(CancelAt.InTheFrameItsTextureIsMade)]
    public void A_show_cancelled_before_its_picture_is_taken_leaves_no_texture_behind(CancelAt when)
    {
        using var w = new AdsWorld();
        var graphics = (HeadlessGraphics)Platform.Engine.current.graphics;
        OneCachedApp(BlackPng(1200, 600));
        AdOwnerApp.ShowRandAppDialog("");
        // Counted after the show was asked for, so textures made by that call belong to the
        // baseline and only the picture's own can raise the count.
        int before = graphics.liveTextures;
        CancelOnNewTexture? canceller = null;
        if (when == CancelAt.WhileDecoding) AdOwnerApp.CancelShowDialog();
        else
        {
            canceller = new SceneObject("Canceller").AddComponent<CancelOnNewTexture>();
            canceller.graphics = graphics;
            canceller.before = before;
        }

        // Long enough for the decode to come back to the main thread many times over.
        w.StepUntil(() => false, 2f);

        // Without this the second case would also pass if no texture had ever been made, as the
        // count would then be unchanged for the wrong reason.
        if (canceller != null) Assert.True(canceller.fired, "the picture's texture was never made");
        Assert.Equal(before, graphics.liveTextures);
        Assert.False(AdOwnerApp.isDialogVisible);
        Assert.False(AdOwnerApp.HasPicture(Orbit));
    }

    /// <summary>A decodable black RGB picture, written here so its size can exceed what the game accepts.</summary>
    private static byte[] BlackPng(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // A PNG header is 13 bytes: width, height, then one byte each for bit depth (8), colour
        // type (2, RGB) and three settings left at zero, the last of them meaning no interlacing.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(ms, "IHDR", header);
        var raw = new MemoryStream();
        // The stream must be disposed before raw is read below, because only then are the last
        // compressed bytes written out.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            // Each row is one filter byte and three bytes per pixel, 6301 bytes for a width of
            // 2100. Left at zero they mean no filter and black, so the same row serves for the
            // whole height.
            byte[] row = new byte[1 + (width * 3)];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data and checksum, with both numbers big-endian. The
    /// length counts the data alone, while the checksum covers type and data, so the 13-byte header
    /// takes 4 + 4 + 13 + 4 = 25 bytes.
    /// </summary>
    private static void Chunk(MemoryStream ms, string type, byte[] data)
    {
        byte[] len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        ms.Write(len);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        ms.Write(typed);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        ms.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit, lowest bit first: it starts from all
    /// ones and is inverted at the end. For the four letters IEND alone it gives 0xAE426082, the
    /// ending familiar from PNG files.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static void AssertCentredAndDimmed(Platform.UI.GComponent dialog)
    {
        var root = Platform.UI.GRoot.inst;
        System.Numerics.Vector2 a = dialog.LocalToRoot(System.Numerics.Vector2.Zero);
        Assert.True(a.X >= 0f && a.Y >= 0f && a.X + dialog.width <= root.width && a.Y + dialog.height <= root.height, $"the dialog at {a} is not whole on {root.width}x{root.height}");
        // Only the horizontal centre is checked, to within one unit: a dialog 454 wide on a root
        // 540 wide must start between 42 and 44. Vertically it only has to lie whole on the
        // screen, as checked above.
        Assert.InRange(a.X + (dialog.width * 0.5f) - (root.width * 0.5f), -1f, 1f);
        var bg = dialog.GetChild("modeBg")!;
        // The dim is a child of the dialog and reaches beyond it, so its corner is converted to
        // root coordinates before it is compared with the screen; half a unit of rounding is
        // allowed at each edge.
        System.Numerics.Vector2 b = bg.LocalToRoot(System.Numerics.Vector2.Zero);
        Assert.True(b.X <= 0.5f && b.Y <= 0.5f && b.X + bg.width >= root.width - 0.5f && b.Y + bg.height >= root.height - 0.5f, $"the dim covers {b} + {bg.width}x{bg.height}, not {root.width}x{root.height}");
    }
}
