using System.Text.Json;
using Microsoft.Extensions.Configuration;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// The settings file as the bottom layer of the configuration. It is read by the one reader of that file
/// (<see cref="Settings.ReadFile"/>), which names the file in its errors and keeps each value's JSON kind, so a
/// number where a text belongs is caught; the configuration's own JSON layer keeps neither.
/// </summary>
internal sealed class SettingsFile(string path) : ConfigurationProvider, IConfigurationSource
{
    /// <summary>The file's absolute path.</summary>
    public string path { get; } = path;

    /// <summary>The JSON kind of each value the file holds (string, number, true, false).</summary>
    public Dictionary<string, JsonValueKind> kinds { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads the file; throws <see cref="SettingsException"/> naming it.</summary>
    public override void Load()
    {
        kinds.Clear();
        var data = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, string> kv in Settings.ReadFile(path, kinds)) data[kv.Key] = kv.Value;
        Data = data;
    }

    public IConfigurationProvider Build(IConfigurationBuilder builder) => this;
}
