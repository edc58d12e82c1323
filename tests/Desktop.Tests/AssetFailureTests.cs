/*
 * Starts the real game in a child process on a damaged copy of the assets and checks how it stops.
 * Each row of Broken describes one edit as a short string, which the test decodes and applies to a
 * fresh AssetsCopy. GameProcess then runs the game headless on that copy, and the exit code and
 * stderr are checked. The copy and the data folder are temporary and are disposed after each case.
 */
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>A broken or incomplete assets folder stops the start with exit 1 and one line naming the file.</summary>
public class AssetFailureTests
{
    /// <summary>
    /// An edit is the word empty, or a verb and a path joined by a colon; write adds a second colon
    /// and the new content.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // case, what is done to a copy of the assets, the file the line must name
        { "only the settings", "empty", "ui/UI/package.json is missing" },
        { "component not JSON", "write:ui/UI/components/MainView.json:{ \"name\": ", "ui/UI/components/MainView.json is not a readable part of the UI package" },
        { "component gone", "delete:ui/UI/components/MenuView.json", "the UI package has no component MenuView" },
        { "package not an object", "write:ui/UI/package.json:[]", "ui/UI/package.json is not a readable part of the UI package" },
        { "string table broken", "write:text/Lang/fr.xml:<resources><string name=\"a\">", "text/Lang/fr.xml is not a readable string table" },
        { "no English table", "delete:text/Lang/en.xml", "text/Lang/en.xml is missing" },
        { "no atlas", "delete:atlas/atlas.json", "atlas/atlas.json is missing" },
        // A FIFO in place of an asset once held the start in its open for good.
        { "sound is a FIFO", "fifo:sounds/gold.wav", "sounds/gold.wav is a named pipe (FIFO), not a file" },
        { "string table is a FIFO", "fifo:text/Lang/de.xml", "text/Lang/de.xml is a named pipe (FIFO), not a file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_assets_folder_exits_1_with_one_line_naming_the_file(string name, string edit, string expected)
    {
        using var assets = new AssetsCopy(empty: edit == "empty");
        if (edit == "empty") File.Copy(Path.Combine(AssetsCopy.original, "settings.json"), assets.File("settings.json"));
        else if (edit.StartsWith("delete:", StringComparison.Ordinal)) File.Delete(assets.File(edit[7..]));
        else if (edit.StartsWith("fifo:", StringComparison.Ordinal))
        {
            // The regular file has to go first, because a FIFO cannot be created at a path already
            // in use.
            File.Delete(assets.File(edit[5..]));
            ReplayRunTests.MakeFifo(assets.File(edit[5..]));
        }
        else
        {
            // The limit of 2 splits at the first colon only, so the colon after "name" in the
            // broken JSON stays in the content.
            string[] parts = edit[6..].Split(':', 2);
            File.WriteAllText(assets.File(parts[0]), parts[1]);
        }
        using var data = new TempFolder();

        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", "--assets", assets.path, "--data-dir", data.path]);

        Assert.True(run.exitCode == 1, name + ": " + run);
        // Other stderr output is tolerated, but exactly one line may carry the game's prefix.
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("TallyTrail: ", StringComparison.Ordinal));
        // The table is written with forward slashes, while the message uses the platform's
        // separator.
        Assert.Contains(expected.Replace('/', Path.DirectorySeparatorChar), line);
        // This is how .NET begins a stack trace line, so an unhandled exception fails here.
        Assert.DoesNotContain("   at ", run.stderr);
    }
}
