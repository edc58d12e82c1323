/*
 * Checks the Linux archive that PackageFixture supplies, both as files and as a running program.
 * Some tests read the archive's entries, assets, desktop entry and readme; the others start the
 * game, its launcher or the menu entry script. Every start goes through CleanStart, which replaces
 * the host's environment so that an installed .NET cannot help the game along; RunPackaged adds
 * the wait for the end. The unpacked folder is shared by the whole collection, so a test writes
 * only into its own TempFolder.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TallyTrail.Desktop.Tests;
using Xunit;

namespace TallyTrail.Package.Tests;

/// <summary>Looks programs up on the test's own PATH.</summary>
public static class Tools
{
    /// <summary>The full path of a program on PATH; throws when it is not there.</summary>
    public static string Which(string program) => Find(program) ?? throw new InvalidOperationException(program + " is not on the PATH");

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string program)
    {
        // An unset PATH becomes an empty string and yields no folders, so the result is null.
        // Empty entries are dropped because Path.Combine would turn them into the bare program
        // name, which File.Exists looks up in the working folder. The first folder that has the
        // file wins.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that runs only where an X display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit runs the test when Skip is null; otherwise it reports the test as skipped and shows
    /// this text as the reason.
    /// </summary>
    public WindowFactAttribute() => Skip = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "needs an X display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)"
        : null;
}

/// <summary>The Linux download as a player gets it: unpacked into a clean folder and started without any .NET on the machine.</summary>
[Collection(PackageCollection.name)]
public class PackageTests(PackageFixture package)
{
    /// <summary>
    /// Limits each run to its end, and also the wait for the log in the test that inspects the live
    /// process.
    /// </summary>
    private static readonly TimeSpan _runTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The program itself, started without the launcher script; the launcher has a test of its own.
    /// </summary>
    private string app => Path.Combine(package.folder, "app", "TallyTrail");

    [Fact]
    public void The_archive_holds_one_folder_with_the_program_its_launcher_desktop_entry_icon_readme_and_licences()
    {
        // The closing slash makes the prefix check below demand that every entry lies inside this
        // folder, not merely beside it under a longer name.
        string top = "TallyTrail-" + package.version + "-linux-x64/";
        var entries = new Dictionary<string, TarEntry>();
        using (var gz = new GZipStream(File.OpenRead(package.archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
        {
            while (tar.GetNextEntry() is { } e) entries[e.Name] = e;
        }

        Assert.All(entries.Keys, name => Assert.StartsWith(top, name));
        // Owner and group must be 0, so the archive does not carry the ids of the account that
        // built it.
        Assert.All(entries.Values, e => Assert.Equal((0, 0), (e is PosixTarEntry p ? (p.Uid, p.Gid) : (0, 0))));
        string[] executables = ["tallytrail", "install-desktop-entry.sh", "app/TallyTrail"];
        string[] documents = ["README.txt", "tallytrail.desktop", "tallytrail.png", "licenses/LIBRARIES.txt",
            "licenses/dotnet-LICENSE.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt", "app/assets/settings.json"];
        // The window library's and SQLite's native parts come with their packages.
        string[] libraries = ["app/libraylib.so", "app/libe_sqlite3.so", "app/libcoreclr.so"];
        foreach (string f in executables.Concat(documents).Concat(libraries))
        {
            Assert.True(entries.TryGetValue(top + f, out TarEntry? e), f + " is missing");
            Assert.Equal(TarEntryType.RegularFile, e!.EntryType);
            // Both bits must be set: 0755 counts as executable, while 0644 and 0744 do not.
            bool executable = (e.Mode & UnixFileMode.UserExecute) != 0 && (e.Mode & UnixFileMode.OtherExecute) != 0;
            // The comparison works both ways: a program without the bits fails, and so does a
            // document with them. Libraries are left out, since a shared library loads with or
            // without them.
            if (!libraries.Contains(f)) Assert.True(executable == executables.Contains(f), $"{f} has mode {e.Mode}");
            // Modes 0755 and 0644 pass; 0664 fails on the group's write bit.
            Assert.True((e.Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0, $"{f} is writable by others: {e.Mode}");
        }
        // The list comes from the repository at run time, so a font added with its licence file is
        // demanded here without an edit to this test.
        foreach (string licence in Directory.GetFiles(Path.Combine(package.repo, "assets", "fonts"), "*-LICENSE.txt"))
        {
            Assert.True(entries.ContainsKey(top + "licenses/" + Path.GetFileName(licence)), Path.GetFileName(licence) + " is not among the licences");
        }
        // What a player never needs: symbols, the debugger's and dump helpers, and the designer's type converters
        // (kept only by an attribute the trimming removes).
        string[] unwanted = [.. entries.Keys.Where(n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith("/createdump", StringComparison.Ordinal)
            || n.EndsWith("libmscordbi.so", StringComparison.Ordinal) || n.Contains("/overrides/", StringComparison.Ordinal)
            || n.EndsWith("/System.ComponentModel.TypeConverter.dll", StringComparison.Ordinal))];
        Assert.Empty(unwanted);
    }

    [Fact]
    public void The_package_carries_every_asset_of_the_repository_unchanged()
    {
        string source = Path.Combine(package.repo, "assets");
        string shipped = Path.Combine(package.folder, "app", "assets");
        // Differences are collected first, so that one failure names every missing or changed
        // asset.
        var differences = new List<string>();
        foreach (string path in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, path);
            // These are not expected in the package: the archive test rejects any entry under an
            // overrides folder.
            if (rel.StartsWith("overrides" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            string copy = Path.Combine(shipped, rel);
            if (!File.Exists(copy)) differences.Add(rel + " is missing");
            else if (!SHA256.HashData(File.ReadAllBytes(path)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(copy)))) differences.Add(rel + " differs");
        }
        Assert.Empty(differences);
    }

    [Fact]
    public void The_desktop_entry_icon_and_readme_are_the_linux_ones()
    {
        string[] entry = File.ReadAllLines(Path.Combine(package.folder, "tallytrail.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Whole lines are compared, so Exec must name the launcher without a path here. The full
        // path belongs in the installed copy, which the menu entry test checks.
        foreach (string line in new[] { "Type=Application", "Name=Tally Trail", "Exec=tallytrail", "Icon=tallytrail", "Terminal=false" })
        {
            Assert.Contains(line, entry);
        }
        Picture icon = Picture.Load(Path.Combine(package.folder, "tallytrail.png"));
        Assert.Equal((256, 256), (icon.width, icon.height));

        string readme = File.ReadAllText(Path.Combine(package.folder, "README.txt"));
        Assert.Contains("Tally Trail " + package.version, readme);
        Assert.Contains("./tallytrail", readme);
        Assert.Contains("~/.local/share/TallyTrail", readme);
        // Only this platform's parts of the template are left.
        Assert.DoesNotContain("<!--", readme);
        Assert.DoesNotContain("TallyTrail.exe", readme);
        Assert.DoesNotContain("Application Support", readme);
    }

    [Fact]
    public async Task Headless_autoplay_runs_from_the_unpacked_folder_with_no_dotnet_and_saves_in_the_users_data_folder()
    {
        using var home = new TempFolder();
        // Must be taken before the run. The comparison at the end holds because xunit runs the
        // tests of one collection one after another, so no other test here is using the folder
        // meanwhile.
        Dictionary<string, long> before = Snapshot(package.folder);

        // No --data-dir is passed, so the game has to find the data folder from HOME by itself.
        RunResult run = await RunPackaged(app, home, ["--headless", "--autoplay", "--frames", "600", "--report", "--seed", "7"]);

        Assert.True(run.exitCode == 0, run.ToString());
        // Parse accepts a single JSON document and nothing after it, so a stray log line on
        // standard output fails the test too.
        using (JsonDocument report = JsonDocument.Parse(run.stdout.Trim()))
        {
            Assert.Equal(600, report.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(7, report.RootElement.GetProperty("seed").GetInt32());
            Assert.Equal(JsonValueKind.String, report.RootElement.GetProperty("stateHash").ValueKind);
        }
        string data = Path.Combine(home.path, "home", ".local", "share", "TallyTrail");
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "no saves in " + data);
        string firstLine = File.ReadLines(Path.Combine(data, "logs", "tallytrail.log")).First();
        Assert.Contains("I: Tally Trail " + package.version + " ", firstLine);
        Assert.Contains("linux-x64", firstLine);
        // Nothing is written beside the program: a folder under /opt stays as it was unpacked.
        Assert.Equal(before, Snapshot(package.folder));
    }

    [Fact]
    public async Task The_game_runs_on_the_runtime_inside_the_package()
    {
        using var home = new TempFolder();
        // No --frames here: the process must still be alive when its memory maps are read, and the
        // finally block ends it.
        ProcessStartInfo start = CleanStart(app, home, ["--headless", "--autoplay", "--data-dir", home.File("data")]);
        using var p = Process.Start(start)!;
        // Both pipes are read from the start, because a full one would block the game. The error
        // text also explains an early end.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The version line comes once the game has started; by then the runtime is loaded.
            var deadline = DateTime.UtcNow + _runTimeout;
            string log = home.File("data/logs/tallytrail.log");
            while (!(File.Exists(log) && new FileInfo(log).Length > 0) && !p.HasExited && DateTime.UtcNow < deadline) await Task.Delay(50);
            if (p.HasExited) Assert.Fail("the game ended early: " + await stderr);
            string[] maps = File.ReadAllLines($"/proc/{p.Id}/maps");
            // A maps line ends in the mapped file's path, and the columns before it hold no slash,
            // so cutting at the first one leaves the path: "7f00-7f10 r-xp 0000 08:01 42
            // /x/app/libcoreclr.so" gives "/x/app/libcoreclr.so". A library is mapped in several
            // pieces, one line each, hence Distinct.
            string[] runtime = [.. maps.Where(l => l.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('/'))..]).Distinct()];
            Assert.Equal([Path.Combine(package.folder, "app", "libcoreclr.so")], runtime);
            // Looks at all mapped files, so a framework library taken from a shared .NET install
            // is caught even when the runtime itself is the package's own.
            Assert.DoesNotContain(maps, l => l.Contains("/dotnet/shared/", StringComparison.Ordinal));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Waits until the game is really gone, so that it no longer writes into home when that
            // is disposed.
            await p.WaitForExitAsync();
        }
    }

    [WindowFact]
    public async Task The_window_build_from_the_package_draws_the_menu()
    {
        using var home = new TempFolder();
        string shot = home.File("shot.png");

        RunResult run;
        // The lock covers just the run, as the checks on the saved picture need no display.
        // Without display: true, CleanStart would drop DISPLAY and the window could not open.
        using (DisplayLock.Take()) run = await RunPackaged(app, home, ["--frames", "120", "--screenshot", shot, "--report"], display: true);

        Assert.True(run.exitCode == 0, run.ToString());
        Picture picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.width, picture.height));
        // The size alone would also be right for a blank picture, which has a single colour.
        int colours = picture.DistinctColours();
        Assert.True(colours >= 32, $"the screenshot has only {colours} colours: nothing was drawn");
        using JsonDocument report = JsonDocument.Parse(run.stdout.Trim());
        Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public async Task The_launcher_finds_the_program_through_a_link_from_anywhere()
    {
        using var home = new TempFolder();
        string bin = Directory.CreateDirectory(home.File("bin")).FullName;
        string link = Path.Combine(bin, "tallytrail");
        // The link lies outside the package and the working folder is elsewhere too, so the
        // launcher can find the program only by following the link back to its own folder.
        File.CreateSymbolicLink(link, Path.Combine(package.folder, "tallytrail"));

        // The launcher needs readlink to follow the link; still nothing of .NET on the PATH.
        string tools = Directory.CreateDirectory(home.File("tools")).FullName;
        File.CreateSymbolicLink(Path.Combine(tools, "readlink"), Tools.Which("readlink"));

        RunResult run = await RunPackaged(link, home, ["--version"], configure: s => s.Environment["PATH"] = tools);

        Assert.True(run.exitCode == 0, run.ToString());
        // The product name is two words, so the first three parts are "Tally", "Trail" and the
        // version; whatever stands between them and the platform is not checked.
        Assert.Equal("Tally Trail " + package.version, string.Join(' ', run.stdout.Trim().Split(' ').Take(3)));
        Assert.EndsWith(" linux-x64", run.stdout.Trim());
    }

    [Fact]
    public async Task The_menu_entry_is_added_for_this_folder_and_removed_again()
    {
        using var home = new TempFolder();
        string data = home.File("xdg-data");
        string script = Path.Combine(package.folder, "install-desktop-entry.sh");
        // Both runs share these settings, since the removal must look in the same data folder the
        // entry was added to. The script also needs the system's standard tools, which the clean
        // session's PATH lacks.
        Action<ProcessStartInfo> env = s =>
        {
            s.Environment["PATH"] = "/usr/bin:/bin";
            s.Environment["XDG_DATA_HOME"] = data;
        };

        RunResult added = await RunPackaged(script, home, [], configure: env);

        Assert.True(added.exitCode == 0, added.ToString());
        string entryPath = Path.Combine(data, "applications", "tallytrail.desktop");
        string[] entry = File.ReadAllLines(entryPath);
        // Only the plain quoted form is expected here; folder names that need escapes are covered
        // by DesktopEntryTests.
        Assert.Contains($"Exec=\"{Path.Combine(package.folder, "tallytrail")}\"", entry);
        // Single also fails on a missing or second Icon line. The path is kept because the entry
        // that names it is gone by the time the icon's removal is checked.
        string icon = entry.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(File.Exists(icon), "the icon " + icon + " was not installed");
        Assert.Contains("Name=Tally Trail", entry);

        RunResult removed = await RunPackaged(script, home, ["--remove"], configure: env);

        Assert.True(removed.exitCode == 0, removed.ToString());
        Assert.False(File.Exists(entryPath));
        Assert.False(File.Exists(icon));
    }

    // A player's bare session: a home of its own, a PATH with nothing on it (so no dotnet), no DOTNET_ROOT or
    // other .NET variables, and a working folder away from the package.
    internal static ProcessStartInfo CleanStart(string program, TempFolder home, IEnumerable<string> args, bool display = false)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = Directory.CreateDirectory(home.File("cwd")).FullName,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        string? xDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? xAuthority = Environment.GetEnvironmentVariable("XAUTHORITY");
        // Environment starts out as a copy of the test host's variables, so it is emptied first
        // and only the wanted ones are put back.
        start.Environment.Clear();
        start.Environment["HOME"] = Directory.CreateDirectory(home.File("home")).FullName;
        // An empty folder rather than no PATH at all, because a shell may fall back to a built-in
        // search path when the variable is unset.
        start.Environment["PATH"] = Directory.CreateDirectory(home.File("empty-path")).FullName;
        if (display && xDisplay != null)
        {
            start.Environment["DISPLAY"] = xDisplay;
            if (xAuthority != null) start.Environment["XAUTHORITY"] = xAuthority;
        }
        return start;
    }

    internal static async Task<RunResult> RunPackaged(string program, TempFolder home, IEnumerable<string> args, bool display = false,
        Action<ProcessStartInfo>? configure = null)
    {
        // The same home may serve several runs, as CreateDirectory accepts folders that already
        // exist. configure comes last, so it can override what CleanStart set, such as PATH.
        ProcessStartInfo start = CleanStart(program, home, args, display);
        configure?.Invoke(start);
        return await ChildProcess.RunToEnd(start, _runTimeout);
    }

    // Every file under the folder with its size and time, to see that a run changed nothing there.
    private static Dictionary<string, long> Snapshot(string folder)
    {
        var files = new Dictionary<string, long>();
        foreach (string path in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            // FileInfo.Exists is false for a folder, which is recorded as -1, so an added or
            // removed empty folder shows up as well. For a file, size and time are folded into one
            // number that changes when either one does: size 5 with ticks 8 gives 13, size 6 gives
            // 14.
            files[Path.GetRelativePath(folder, path)] = info.Exists ? info.Length ^ info.LastWriteTimeUtc.Ticks : -1;
        }
        return files;
    }
}
