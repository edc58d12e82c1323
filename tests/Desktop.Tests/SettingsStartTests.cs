using System.Text.Json.Nodes;
using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// Settings that decide how saves are read stop the start with exit 64 and one line naming the file and key, before
/// the store is opened: a run on a wrong key would read the real balance as 0 and overwrite it.
/// </summary>
public class SettingsStartTests
{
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
        using var assets = new AssetsCopy(empty: true);
        string file = assets.File("settings.json");
        Write(file, edit);
        using var data = new TempFolder();

        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", "--assets", assets.path, "--data-dir", data.path]);

        Assert.True(run.exitCode == 64, name + ": " + run);
        string line = Assert.Single(run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        Assert.Contains(file, line);
        Assert.False(File.Exists(Path.Combine(data.path, "prefs.db")), name + ": the store was opened");
    }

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

    [Theory]
    [InlineData("--Cloud:TimeoutSeconds=-5", "Cloud:TimeoutSeconds -5 is not between 0 and 300 s")]
    [InlineData("--Cloud:MaxResponseBytes=0", "Cloud:MaxResponseBytes 0 is not a whole number from 1024")]
    public async Task An_out_of_range_cloud_limit_warns_and_the_game_runs(string option, string expected)
    {
        using var data = new TempFolder();
        RunResult run = await GameProcess.Run(["--headless", "--frames", "5", option, "--data-dir", data.path]);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains(expected, run.stderr);
    }

    private static void Write(string file, string edit)
    {
        string original = File.ReadAllText(Path.Combine(AssetsCopy.original, "settings.json"));
        if (edit == "delete") return;
        if (edit == "folder")
        {
            Directory.CreateDirectory(file);
            return;
        }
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
        JsonObject root = JsonNode.Parse(original)!.AsObject();
        if (edit.StartsWith("remove:", StringComparison.Ordinal)) root.Remove(edit[7..]);
        else
        {
            string[] parts = edit[4..].Split('=', 2);
            string[] path = parts[0].Split('.');
            root[path[0]]!.AsObject()[path[1]] = JsonNode.Parse(parts[1]);
        }
        File.WriteAllText(file, root.ToJsonString());
    }
}
