using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using TallyTrail.Desktop.Tests;
using Xunit;

namespace TallyTrail.Package.Tests;

/// <summary>A fact that runs where Wine and the Windows download are (.ci/run installs the one and builds the other).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute() => Skip = WindowsUnderWine.wine == null ? "needs Wine (apt-get install wine wine64, as .ci/run does)"
        : OtherPlatformsTests.Find("win-x64") == null ? "needs the Windows download in TT_PACKAGES_DIR (bash tools/package/package.sh)"
        : null;

    /// <summary>Whether the fact opens a window, and so also needs an X display.</summary>
    public bool window
    {
        get => false;
        init
        {
            if (value && Skip == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Skip = "needs an X display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)";
        }
    }
}

/// <summary>
/// The Windows download unpacked once, with a Wine prefix of its own (its first start sets the prefix up, the
/// slow part); its server is ended with the fixture.
/// </summary>
public sealed class WindowsUnderWine : IDisposable
{
    /// <summary>The wine launcher on PATH, or null.</summary>
    public static readonly string? wine = Tools.Find("wine");

    private readonly TempFolder _work = new();

    public WindowsUnderWine()
    {
        string? archive = OtherPlatformsTests.Find("win-x64");
        if (archive == null || wine == null) return;
        ZipFile.ExtractToDirectory(archive, _work.File("unpacked"));
        exe = Path.Combine(Directory.GetDirectories(_work.File("unpacked")).Single(), "TallyTrail.exe");
        // The prefix is made first, without a display and without Wine's .NET Framework and browser stand-ins,
        // whose installers would otherwise ask on screen; the game itself needs Wine's own mscoree to load.
        var boot = new ProcessStartInfo(wine, "wineboot -i") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        Bare(boot.Environment);
        boot.Environment.Remove("DISPLAY");
        boot.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        using Process p = Process.Start(boot)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) p.Kill(entireProcessTree: true);
    }

    private void Bare(IDictionary<string, string?> env)
    {
        env["HOME"] = Directory.CreateDirectory(_work.File("home")).FullName;
        // wine is a script that finds its loader and server on the PATH.
        env["PATH"] = "/usr/bin:/bin";
        env["WINEPREFIX"] = _work.File("wineprefix");
        env["WINEDEBUG"] = "-all";
    }

    /// <summary>TallyTrail.exe in the unpacked folder; empty where the tests skip.</summary>
    public string exe { get; } = "";

    /// <summary>The player's home under which the Wine prefix lives.</summary>
    public TempFolder home => _work;

    /// <summary>A path of this machine as the Windows program names it (Wine maps Z: to the root).</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>Runs the Windows program under Wine in the bare session, with Wine's own chatter off.</summary>
    public Task<RunResult> Run(IEnumerable<string> args, bool display = false) =>
        PackageTests.RunPackaged(wine!, _work, [exe, .. args], display, start => Bare(start.Environment));

    /// <summary>Ends the prefix's Wine server and every helper it started (their windows too), waiting for them.</summary>
    public void StopWine()
    {
        if (wine == null || !Directory.Exists(_work.File("wineprefix"))) return;
        var stop = new ProcessStartInfo(Path.Combine(Path.GetDirectoryName(wine)!, "wineserver"), "-k") { UseShellExecute = false };
        stop.Environment["WINEPREFIX"] = _work.File("wineprefix");
        try
        {
            using Process? p = Process.Start(stop);
            p?.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    public void Dispose()
    {
        StopWine();
        _work.Dispose();
    }
}

/// <summary>The Windows download, actually run: under Wine it starts, plays the pinned soak to the Linux build's hash and draws its menu.</summary>
[Collection(PackageCollection.name)]
public sealed class WindowsUnderWineTests(PackageFixture package, WindowsUnderWine windows) : IClassFixture<WindowsUnderWine>
{
    private string linuxApp => Path.Combine(package.folder, "app", "TallyTrail");

    private static string[] Soak() => ["--headless", "--autoplay", "--frames", "36000", "--seed", "7", "--report"];

    [WineFact]
    public async Task The_windows_build_says_its_version_and_plays_the_seed_7_soak_to_the_same_state_as_the_linux_build()
    {
        RunResult version = await windows.Run(["--version"]);
        Assert.True(version.exitCode == 0, version.ToString());
        Assert.StartsWith("Tally Trail " + package.version + " (", version.stdout.Trim());
        Assert.EndsWith(" win-x64", version.stdout.Trim());

        RunResult onWindows = await windows.Run(Soak());
        using var linuxHome = new TempFolder();
        RunResult onLinux = await PackageTests.RunPackaged(linuxApp, linuxHome, Soak());

        Assert.True(onWindows.exitCode == 0, onWindows.ToString());
        Assert.True(onLinux.exitCode == 0, onLinux.ToString());
        using JsonDocument w = JsonDocument.Parse(onWindows.stdout.Trim());
        using JsonDocument l = JsonDocument.Parse(onLinux.stdout.Trim());
        // The same rules on both systems: a replay posted from one verifies on the other.
        Assert.Equal(l.RootElement.GetProperty("stateHash").GetString(), w.RootElement.GetProperty("stateHash").GetString());
        Assert.Equal(l.RootElement.GetProperty("score").GetInt32(), w.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(36000, w.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, w.RootElement.GetProperty("gc0AfterWarmup").GetInt32());
    }

    // Where ten minutes of the daily course with its ghost stand on the Linux build, for each rules version (as the
    // report names it). A change that moves it changes the rules: GameRules.version goes up and its hash goes here.
    private static readonly Dictionary<int, string> PinnedDailyGhostHashes = new()
    {
        [3] = "14ff2f8577d3f357",
        [4] = "14ff2f8577d3f357",
    };

    // A course seed as a day's is: every run starts its course from it, as every run of that day does.
    private const string DailySeed = "738523";

    // Each soak has a data folder of its own: a best score or coins kept by another test's run would be part of its state.
    private static string[] DailySoak(string ghost, string dataDir) =>
        ["--headless", "--autoplay", "--frames", "36000", "--seed", "7", "--course-seed", DailySeed, "--ghost", ghost, "--data-dir", dataDir, "--report"];

    [WineFact]
    public async Task The_windows_build_plays_ten_minutes_of_a_daily_course_with_its_ghost_to_the_same_state_as_the_linux_build()
    {
        // The ghost is the best run the Linux build kept of a short session on the same course.
        using var keeping = new TempFolder();
        RunResult kept = await PackageTests.RunPackaged(linuxApp, keeping, ["--headless", "--autoplay", "--frames", "6000", "--seed", "11", "--course-seed", DailySeed, "--data-dir", keeping.File("data")]);
        Assert.True(kept.exitCode == 0, kept.ToString());
        string ghost = keeping.File("data/replays/best.ttreplay");
        Assert.True(File.Exists(ghost), kept.ToString());

        RunResult onWindows = await windows.Run(DailySoak(WindowsUnderWine.WindowsPath(ghost), WindowsUnderWine.WindowsPath(keeping.File("windows-data"))));
        using var linuxHome = new TempFolder();
        RunResult onLinux = await PackageTests.RunPackaged(linuxApp, linuxHome, DailySoak(ghost, linuxHome.File("data")));

        Assert.True(onWindows.exitCode == 0, onWindows.ToString());
        Assert.True(onLinux.exitCode == 0, onLinux.ToString());
        using JsonDocument w = JsonDocument.Parse(onWindows.stdout.Trim());
        using JsonDocument l = JsonDocument.Parse(onLinux.stdout.Trim());
        JsonElement lr = l.RootElement, wr = w.RootElement;
        Assert.True(lr.GetProperty("ghostsRaced").GetInt32() >= 2, onLinux.stdout);
        Assert.True(lr.GetProperty("gameOvers").GetInt32() >= 2, onLinux.stdout);
        string both = "\nLinux: " + onLinux.stdout.Trim() + "\nWindows: " + onWindows.stdout.Trim();
        foreach (string field in new[] { "stateHash", "ghostStateHash" })
            Assert.True(lr.GetProperty(field).GetString() == wr.GetProperty(field).GetString(), field + " differs:" + both);
        foreach (string field in new[] { "score", "gameOvers", "ghostsRaced", "ghostFrames", "rulesVersion" })
            Assert.True(lr.GetProperty(field).GetInt32() == wr.GetProperty(field).GetInt32(), field + " differs:" + both);
        int rules = lr.GetProperty("rulesVersion").GetInt32();
        Assert.True(PinnedDailyGhostHashes.TryGetValue(rules, out string? pinned), "rules version " + rules + " has no pinned daily hash: add the one this run reports: " + onLinux.stdout);
        Assert.True(lr.GetProperty("stateHash").GetString() == pinned, "the daily course with its ghost under rules version " + rules + ": " + onLinux.stdout
            + ". The rules changed: raise GameRules.version and pin this hash for it.");
    }

    [WineFact(window = true)]
    public async Task The_windows_build_opens_its_window_under_wine_and_draws_the_menu()
    {
        string shot = windows.home.File("wine-shot.png");
        RunResult run;
        using (DisplayLock.Take())
        {
            // A size that fits the work area Wine reports on the test display, so the window is not shrunk to fit.
            run = await windows.Run(["--frames", "120", "--window", "360x640", "--screenshot", WindowsUnderWine.WindowsPath(shot)], display: true);
            // Wine's helpers keep windows of their own on the display; they go before another test may use it.
            windows.StopWine();
        }

        Assert.True(run.exitCode == 0, run.ToString());
        Picture picture = Picture.Load(shot);
        Assert.Equal((360, 640), (picture.width, picture.height));
        int colours = picture.DistinctColours();
        Assert.True(colours >= 32, $"the screenshot has only {colours} colours: nothing was drawn");
    }
}
