/*
 * Opens the Windows and macOS archives and checks their file lists, program headers, icons,
 * property list and readme without starting anything. PackagedFact skips the tests unless Find
 * locates both archives, so the tests can take its result as present. VersionOf then gives the top
 * folder's name, and Read unpacks single entries into memory for the byte checks.
 */
using System.IO.Compression;
using System.Text;
using Xunit;

namespace TallyTrail.Package.Tests;

/// <summary>A fact about the Windows and macOS downloads, which cannot be started here: it runs where tools/package put them (TT_PACKAGES_DIR).</summary>
public sealed class PackagedFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run. Both archives are required even for the test that opens just
    /// one of them.
    /// </summary>
    public PackagedFactAttribute() => Skip = OtherPlatformsTests.Find("win-x64") == null || OtherPlatformsTests.Find("osx-arm64") == null
        ? "needs the Windows and macOS downloads in TT_PACKAGES_DIR (bash tools/package/package.sh, as .ci/run does)"
        : null;
}

/// <summary>What the Windows and macOS archives hold: the layout each system expects, checked from the bytes.</summary>
public class OtherPlatformsTests
{
    /// <summary>The archive for a runtime in TT_PACKAGES_DIR, or null.</summary>
    public static string? Find(string rid)
    {
        string? dir = Environment.GetEnvironmentVariable("TT_PACKAGES_DIR");
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return null;
        // Exactly one match counts. Two versions side by side give null like none at all, and the
        // tests are then skipped rather than run on an arbitrary one.
        string[] found = Directory.GetFiles(dir, "TallyTrail-*-" + rid + ".zip");
        return found.Length == 1 ? found[0] : null;
    }

    /// <summary>
    /// Cuts the fixed start and end off the file name: "TallyTrail-1.2-win-x64.zip" gives "1.2".
    /// </summary>
    private static string VersionOf(string archive, string rid) => Path.GetFileName(archive)["TallyTrail-".Length..^("-" + rid + ".zip").Length];

    [PackagedFact]
    public void The_windows_download_is_a_windowed_exe_with_its_icon_the_runtime_assets_and_licences()
    {
        string archive = Find("win-x64")!;
        string top = "TallyTrail-" + VersionOf(archive, "win-x64") + "-win-x64/";
        using ZipArchive zip = ZipFile.OpenRead(archive);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();

        Assert.All(names, n => Assert.StartsWith(top, n));
        foreach (string f in new[] { "TallyTrail.exe", "TallyTrail.dll", "coreclr.dll", "raylib.dll", "e_sqlite3.dll", "assets/settings.json", "assets/icon.png",
            "README.txt", "licenses/LIBRARIES.txt", "licenses/dotnet-LICENSE.txt" })
        {
            Assert.Contains(top + f, names);
        }
        // Debug symbols and other systems' native libraries must not slip into the download.
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".so", StringComparison.Ordinal)
            || n.EndsWith(".dylib", StringComparison.Ordinal) || n.EndsWith("createdump.exe", StringComparison.Ordinal));

        byte[] exe = Read(zip, top + "TallyTrail.exe");
        // The DOS header holds the offset of the PE header at 0x3C, so the later positions are
        // counted from there.
        int pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal("PE\0\0", Encoding.ASCII.GetString(exe, pe, 4));
        // The machine field follows the four signature bytes; 0x8664 is x64.
        Assert.Equal(0x8664, BitConverter.ToUInt16(exe, pe + 4));
        // Subsystem 2 is a windowed program: no console window opens beside the game.
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
        // The icon is stored as its PNG inside the program's resources.
        byte[] icon = File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", "icon.png"));
        // Looking for the PNG's first 64 bytes is enough to recognise it, but a changed icon.png
        // needs a newly built package if those bytes differ.
        Assert.True(exe.AsSpan().IndexOf(icon.AsSpan(0, 64)) >= 0, "the program carries no icon");

        string readme = Encoding.UTF8.GetString(Read(zip, top + "README.txt"));
        Assert.Contains("TallyTrail.exe", readme);
        Assert.Contains(@"%LOCALAPPDATA%\TallyTrail", readme);
        // The readme must speak of this system's program only, with no markup comments left in it.
        Assert.DoesNotContain("./tallytrail", readme);
        Assert.DoesNotContain("<!--", readme);
    }

    [PackagedFact]
    public void The_macos_download_is_an_app_bundle_whose_program_keeps_its_execute_bit()
    {
        string archive = Find("osx-arm64")!;
        string version = VersionOf(archive, "osx-arm64");
        string top = "TallyTrail-" + version + "-osx-arm64/";
        string contents = top + "Tally Trail.app/Contents/";
        using ZipArchive zip = ZipFile.OpenRead(archive);
        var entries = zip.Entries.ToDictionary(e => e.FullName);

        Assert.All(entries.Keys, n => Assert.StartsWith(top, n));
        string plist = Encoding.UTF8.GetString(Read(zip, contents + "Info.plist"));
        // The searched text includes the line break and the two-space indent, so reformatting the
        // property list fails here even if its values are right.
        Assert.Contains("<key>CFBundleExecutable</key>\n  <string>TallyTrail</string>", plist);
        Assert.Contains("<key>CFBundleShortVersionString</key>\n  <string>" + version + "</string>", plist);
        Assert.Contains("<key>CFBundleIconFile</key>\n  <string>TallyTrail</string>", plist);
        Assert.DoesNotContain("@VERSION@", plist);

        byte[] icns = Read(zip, contents + "Resources/TallyTrail.icns");
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The file states its own length in bytes 4 to 7, highest byte first: 00 01 02 03 would be
        // 66051. A truncated icon fails here.
        Assert.Equal(icns.Length, (icns[4] << 24) | (icns[5] << 16) | (icns[6] << 8) | icns[7]);

        ZipArchiveEntry program = entries[contents + "MacOS/TallyTrail"];
        // Zip keeps the Unix mode in the upper 16 bits of the attributes; the mask removes the
        // sign bits the shift may bring in.
        int mode = (program.ExternalAttributes >> 16) & 0xFFFF;
        // 0x49 is octal 111, the execute bits of owner, group and others. Mode 755 passes, 644
        // leaves 0 and fails.
        Assert.True((mode & 0x49) == 0x49, $"the program's mode is {Convert.ToString(mode, 8)}: not executable after unzipping");
        byte[] macho = Read(zip, contents + "MacOS/TallyTrail");
        // A 64-bit Mach-O for arm64 (CPU type 0x0100000C).
        Assert.Equal(0xFEEDFACFu, BitConverter.ToUInt32(macho, 0));
        Assert.Equal(0x0100000C, BitConverter.ToInt32(macho, 4));
        foreach (string f in new[] { "MacOS/TallyTrail.dll", "MacOS/libcoreclr.dylib", "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib", "MacOS/assets/settings.json" })
        {
            Assert.True(entries.ContainsKey(contents + f), f + " is missing");
        }
        Assert.True(entries.ContainsKey(top + "README.txt"));
        Assert.True(entries.ContainsKey(top + "licenses/LIBRARIES.txt"));
        string readme = Encoding.UTF8.GetString(Read(zip, top + "README.txt"));
        Assert.Contains("Tally Trail.app", readme);
        Assert.Contains("~/Library/Application Support/TallyTrail", readme);
        Assert.DoesNotContain("<!--", readme);
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        ZipArchiveEntry entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException(name + " is not in the archive");
        using Stream s = entry.Open();
        // The entry is copied out whole because its stream decompresses forward only, while the
        // checks index into the bytes.
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution, and throws if it
    /// reaches the root without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("the repository was not found");
    }
}
