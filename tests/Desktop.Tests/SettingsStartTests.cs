/*
 * Runs the game as a separate process with one unusable setting at a time and judges it by exit
 * code, stderr and what is left on disk. A theory row carries a short edit string, which Write or
 * Edit turns into a changed settings.json, or an environment variable or option handed to
 * GameProcess.Run. Settings come in three layers, the file, then TALLYTRAIL_ variables, then the
 * command line, and a later layer hides an earlier one. A value that cannot be used must end the
 * run with 64 before a store or data folder appears, while a cloud limit that is merely out of
 * range only warns.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// Settings that decide how saves are read stop the start with exit 64 and one line naming the file and key, before
/// the store is opened: a run on a wrong key would read the real balance as 0 and overwrite it.
/// </summary>
public class SettingsStartTests
{
    /// <summary>
    /// Except for the whole-file cases, a row spoils one thing in otherwise valid settings, so the
    /// expected text can only come from that edit. For example, keys set to ["k","m"] fills indexes
    /// 0 and 1, and the message therefore names Prefs:keys:2 as the missing one.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSettings => new()
    {
        // case, edit of settings.json, the text the one line must hold
        { "missing", "delete", "settings.json is missing" },
        { "folder", "folder", "is a folder" },
        { "fifo", "fifo", "is a named pipe (FIFO), not a settings file" },
        { "not json", "text:{ \"Prefs\": ", "is not valid JSON" },
        { "not an object", "text:[1, 2]", "is not a JSON object" },
        { "no prefs section", "remove:Prefs", "Prefs:privateKey is missing" },
        { "key is a number", "set:Prefs.privateKey=12345", "Prefs:privateKey must be a text, not a number" },
        { "empty key", "set:Prefs.privateKey=\"\"", "Prefs:privateKey is empty" },
        { "salts as one text", "set:Prefs.keys=\"kmz\"", "Prefs:keys must be a list of texts" },
        { "key is a section", "set:Prefs.privateKey={\"a\":\"b\"}", "Prefs:privateKey must be a text, not a section or list" },
        { "two salts", "set:Prefs.keys=[\"k\",\"m\"]", "Prefs:keys:2 is missing" },
        { "cipher key too short", "set:Prefs.sKEY=\"short\"", "Prefs:sKEY must be 24 characters" },
        { "bad vector", "set:Prefs.sIV=\"not base64!\"", "Prefs:sIV must be the Base64 of 16 bytes" },
        { "no cloud section", "remove:Cloud", "Cloud:AppId is missing" },
        { "time-out as text", "set:Cloud.TimeoutSeconds=\"ten\"", "Cloud:TimeoutSeconds must be a number, not a text" },
        { "size as true", "set:Cloud.MaxResponseBytes=true", "Cloud:MaxResponseBytes must be a number, not true or false" },
        { "host as a number", "set:Cloud.Host=5080", "Cloud:Host must be a text, not a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public async Task An_unusable_settings_file_exits_64_with_one_line_and_opens_no_store(string name, string edit, string expected)
    {
        // The copy starts empty because Write decides what stands at the settings path: the
        // "delete" case relies on nothing being there, and the folder and pipe cases need the name
        // free.
        using var assets = new AssetsCopy(empty: true);
        string file = assets.File("settings.json");
        Write(file, edit);
        using var data = new TempFolder();

        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", "--assets", assets.path, "--data-dir", data.path]);

        // Assert.True with a text, rather than Assert.Equal, puts the case name and the run's
        // output into the failure.
        Assert.True(run.exitCode == 64, name + ": " + run);
        // Single fails on no line as well as on two; dropping empty entries keeps the closing
        // newline from counting as a second line.
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        Assert.Contains(file, line);
        // The temp folder itself exists beforehand, so the store's file is what shows whether the
        // start got too far.
        Assert.False(File.Exists(Path.Combine(data.path, "prefs.db")), name + ": the store was opened");
    }

    /// <summary>
    /// Values given as options arrive as text, so the second message quotes 'soon', where the file
    /// cases name the JSON type instead. The first case shows that an empty override counts as a
    /// value and does not fall back to the file's key.
    /// </summary>
    [Theory]
    [InlineData("--Prefs:privateKey=", "Prefs:privateKey is empty")]
    [InlineData("--Cloud:TimeoutSeconds=soon", "Cloud:TimeoutSeconds must be a number, not 'soon'")]
    public async Task An_unusable_override_on_the_command_line_exits_64_too(string option, string expected)
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", option, "--data-dir", data.path]);

        Assert.True(run.exitCode == 64, run.ToString());
        Assert.Contains(expected, Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(Path.Combine(data.path, "prefs.db")));
    }

    /// <summary>
    /// These values parse as numbers and only miss their range (-5 is below 0, 0 is below 1024), so
    /// the run must finish with 0, unlike 'soon' above, which is no number.
    /// </summary>
    [Theory]
    [InlineData("--Cloud:TimeoutSeconds=-5", "--Cloud:TimeoutSeconds is -5, not between 0 and 300 s")]
    [InlineData("--Cloud:MaxResponseBytes=0", "--Cloud:MaxResponseBytes is 0, not a whole number from 1024")]
    public async Task An_out_of_range_cloud_limit_warns_and_the_game_runs(string option, string expected)
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", option, "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        // Searches the whole of stderr, since a run that goes on may write other lines too.
        Assert.Contains(expected, run.stderr);
    }

    // Each layer can set any key, and a value that cannot be used is blamed on the layer it came from. The
    // placeholders: ASSETS is a copy of the assets folder, DATA the run's data folder.
    public static TheoryData<string, string[], string[], string> Layers => new()
    {
        { "cipher key in the file", ["file:Prefs.sKEY=\"short\""], [], "ASSETS/settings.json: Prefs:sKEY must be 24 characters" },
        { "cipher key in the environment", ["TALLYTRAIL_Prefs__sKEY=short"], [], "the environment variable TALLYTRAIL_Prefs__sKEY must be 24 characters" },
        { "cipher key in lower case", ["tallytrail_prefs__skey=short"], [], "the environment variable TALLYTRAIL_Prefs__sKEY must be 24 characters" },
        { "cipher key on the command line", ["TALLYTRAIL_Prefs__sKEY=short"], ["--Prefs:sKEY=x"], "the command line's --Prefs:sKEY must be 24 characters" },
        { "frames in the environment", ["TALLYTRAIL_Frames=ten"], [], "the environment variable TALLYTRAIL_Frames must be a whole number" },
        { "two variables for one key", ["TALLYTRAIL_SEED=1", "TALLYTRAIL_seed=2"], [], "the environment variables TALLYTRAIL_SEED and TALLYTRAIL_seed set SEED to different values" },
        { "frames in the file", ["file:Frames=\"ten\""], [], "ASSETS/settings.json: Frames must be a whole number" },
        { "seed on the command line", ["TALLYTRAIL_Seed=1"], ["--seed", "x"], "the command line's --seed must be a whole number" },
        { "assets from the environment", ["TALLYTRAIL_Assets=ASSETS", "file:Prefs.sIV=\"x\""], [], "ASSETS/settings.json: Prefs:sIV must be the Base64" },
        { "missing assets from the environment", ["TALLYTRAIL_Assets=ASSETS/none"], [], "the environment variable TALLYTRAIL_Assets names the folder ASSETS/none, which does not exist" },
        { "empty assets", [], ["--Assets="], "the command line's --assets is empty" },
        { "blank assets from the environment", ["TALLYTRAIL_Assets= "], [], "the environment variable TALLYTRAIL_Assets is empty" },
        { "empty data folder", [], ["--data-dir="], "the command line's --data-dir is empty" },
        { "blank data folder from the environment", ["TALLYTRAIL_DataDir= "], [], "the environment variable TALLYTRAIL_DataDir is empty" },
        { "empty replay", [], ["--replay="], "the command line's --replay is empty" },
        { "replay ending in a separator", [], ["--replay", "DATA/"], "the command line's --replay names a folder" },
        { "overlong name", [], ["--replay", "DATA/" + new string('r', 300)], "the command line's --replay holds a name longer than 255 bytes" },
        { "empty screenshot", [], ["--screenshot="], "the command line's --screenshot is empty" },
        { "screenshot ending in a separator", [], ["--screenshot", "DATA/shots/"], "the command line's --screenshot names a folder" },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public async Task A_value_that_cannot_be_used_exits_64_with_one_line_naming_its_layer(string name, string[] environment, string[] args, string expected)
    {
        using var assets = new AssetsCopy();
        using var data = new TempFolder();
        // Temp paths are known only at run time, so rows use placeholders. The match is
        // case-sensitive, which leaves the "Assets" in TALLYTRAIL_Assets alone while ASSETS/none
        // becomes a real path.
        string Fill(string text) => text.Replace("ASSETS", assets.path, StringComparison.Ordinal).Replace("DATA", data.path, StringComparison.Ordinal);
        // Entries marked "file:" are edits, not variables: file:Frames="ten" becomes
        // set:Frames="ten" for Edit. They are applied one after another to the same copy.
        string[] fileEdits = [.. environment.Where(e => e.StartsWith("file:", StringComparison.Ordinal)).Select(e => "set:" + e[5..])];
        foreach (string edit in fileEdits) Edit(assets.File("settings.json"), edit);
        // The options a run needs, where the case does not set them itself.
        bool Sets(string key) => environment.Any(e => e.Contains(key + "=", StringComparison.OrdinalIgnoreCase));
        var all = new List<string> { "--headless" };
        // A default option would lie over the bad value and hide it: with TALLYTRAIL_Frames=ten,
        // adding --frames 5 would let the run succeed. Sets ignores case and sees "file:" entries
        // too, but not args.
        if (!Sets("Frames")) all.AddRange(["--frames", "5"]);
        // Names a subfolder that does not exist yet, so that its creation can be noticed at the
        // end.
        if (!Sets("DataDir")) all.AddRange(["--data-dir", Path.Combine(data.path, "saves")]);
        if (!Sets("Assets")) all.AddRange(["--assets", assets.path]);
        // The case's own options come last. A row with --data-dir= thus passes that option twice,
        // and the later, empty one is expected to be reported.
        all.AddRange(args.Select(Fill));

        RunResult run = await GameProcess.Run(all, start =>
        {
            // Per-user data normally goes under this base. Pointing it into the temp folder
            // reveals a run that falls back to a default data folder, and keeps such a run out of
            // the real home.
            start.Environment["XDG_DATA_HOME"] = Path.Combine(data.path, "xdg");
            foreach (string e in environment.Where(e => !e.StartsWith("file:", StringComparison.Ordinal)))
            {
                // Splits at the first '=' only, so a value may hold more of them, and
                // "TALLYTRAIL_Assets= " yields a single blank as its value.
                string[] kv = e.Split('=', 2);
                start.Environment[kv[0]] = Fill(kv[1]);
            }
        });

        Assert.True(run.exitCode == 64, name + ": " + run);
        Assert.Contains(Fill(expected), Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Either folder would mean the game prepared its data before it had checked the settings.
        Assert.False(Directory.Exists(Path.Combine(data.path, "saves")) || Directory.Exists(Path.Combine(data.path, "xdg")), name + ": the data folder was made");
    }

    [Fact]
    public async Task The_environment_lays_over_the_file_and_the_command_line_over_both()
    {
        using var assets = new AssetsCopy();
        using var data = new TempFolder();
        // Frames as "ten" would end the run with 64 if it were used, so a clean exit shows that
        // the variable replaced it before the check.
        Edit(assets.File("settings.json"), "set:Frames=\"ten\"");
        RunResult run = await GameProcess.Run(["--report", "--data-dir", data.path], start =>
        {
            // With no display to open a window on, the first run can succeed only if
            // TALLYTRAIL_Headless is obeyed.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["TALLYTRAIL_Assets"] = assets.path;
            start.Environment["TALLYTRAIL_Headless"] = "true";
            start.Environment["TALLYTRAIL_Frames"] = "4";
            start.Environment["TALLYTRAIL_Seed"] = "3";
        });
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("\"frames\":4,", run.stdout);

        // The variable still says 4, so a report of 6 can only come from the command line.
        run = await GameProcess.Run(["--frames", "6", "--report", "--data-dir", data.path], start =>
        {
            start.Environment["TALLYTRAIL_Assets"] = assets.path;
            start.Environment["TALLYTRAIL_Headless"] = "true";
            start.Environment["TALLYTRAIL_Frames"] = "4";
        });
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("\"frames\":6,", run.stdout);
    }

    /// <summary>
    /// Puts the case's settings at a path where nothing exists yet. Bare words and "text:" replace
    /// the file as a whole and return early; "remove:" and "set:" fall through to Edit on a valid
    /// original.
    /// </summary>
    private static void Write(string file, string edit)
    {
        string original = File.ReadAllText(Path.Combine(AssetsCopy.original, "settings.json"));
        if (edit == "delete") return;
        if (edit == "folder")
        {
            Directory.CreateDirectory(file);
            return;
        }
        // Opening a pipe for reading normally blocks until a writer comes, so a game that opened
        // it without checking its kind would hang instead of exiting.
        if (edit == "fifo")
        {
            ReplayRunTests.MakeFifo(file);
            return;
        }
        if (edit.StartsWith("text:", StringComparison.Ordinal))
        {
            File.WriteAllText(file, edit[5..]);
            return;
        }
        File.WriteAllText(file, original);
        Edit(file, edit);
    }

    // "remove:Section" or "set:Section.Key=json" (or "set:Key=json" at the top) on the settings file as it stands.
    private static void Edit(string file, string edit)
    {
        // The file must already hold a JSON object; anything else throws here and fails the test
        // before the game starts.
        JsonObject root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        if (edit.StartsWith("remove:", StringComparison.Ordinal)) root.Remove(edit[7..]);
        else
        {
            // Cuts off "set:" and splits at the first '='. For set:Prefs.privateKey=12345 the path
            // is Prefs, privateKey and the value 12345.
            string[] parts = edit[4..].Split('=', 2);
            string[] path = parts[0].Split('.');
            // Paths have one or two parts, and a named section must already exist; the key itself
            // is added if absent.
            JsonObject parent = path.Length == 1 ? root : root[path[0]]!.AsObject();
            // The value is parsed as JSON, so its type is part of the case: 5080 becomes a number,
            // while a text needs its own quotes.
            parent[path[^1]] = JsonNode.Parse(parts[1]);
        }
        File.WriteAllText(file, root.ToJsonString());
    }
}
