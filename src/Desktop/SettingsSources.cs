using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// The settings in three layers through Microsoft.Extensions.Configuration, each over the one before: the settings
/// file, the TALLYTRAIL_* environment variables ("__" between the parts of a key: TALLYTRAIL_Ads__Fill is Ads:Fill),
/// and the command line's "--Key=value" pairs. Keys compare without regard to case. It knows which layer gave each
/// value, so that a message about a value blames the place it was written.
/// </summary>
internal sealed class SettingsSources
{
    /// <summary>What the environment variables of the game's settings begin with.</summary>
    public const string environmentPrefix = "TALLYTRAIL_";

    private readonly IReadOnlyList<string> _normalised;
    private IConfigurationRoot _root;
    private SettingsFile? _file;

    /// <summary>The environment and the command line (normalised "--Key=value" pairs); the file comes with <see cref="ReadFile"/>.</summary>
    public SettingsSources(IReadOnlyList<string> normalised)
    {
        _normalised = normalised;
        _root = Build(null);
    }

    private IConfigurationRoot Build(SettingsFile? file)
    {
        var builder = new ConfigurationBuilder();
        if (file != null) builder.Add(file);
        return builder.AddEnvironmentVariables(environmentPrefix).AddCommandLine([.. _normalised]).Build();
    }

    /// <summary>Lays the environment and the command line over the settings file; throws <see cref="SettingsException"/> for the file.</summary>
    public void ReadFile(string path)
    {
        var file = new SettingsFile(path);
        _root = Build(file);
        _file = file;
    }

    /// <summary>The value of a key, or null.</summary>
    public string? Get(string key) => _root[key];

    /// <summary>Every key that has a value, with the value of the layer on top.</summary>
    public Dictionary<string, string> values
    {
        get
        {
            var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, string?> kv in _root.AsEnumerable())
            {
                if (kv.Value != null) all[kv.Key] = kv.Value;
            }
            return all;
        }
    }

    /// <summary>The JSON kind of each value that the settings file gave and no layer above replaced.</summary>
    public Dictionary<string, JsonValueKind> fileKinds
    {
        get
        {
            var kinds = new Dictionary<string, JsonValueKind>(StringComparer.OrdinalIgnoreCase);
            if (_file == null) return kinds;
            foreach (KeyValuePair<string, JsonValueKind> kv in _file.kinds)
            {
                if (Top(kv.Key) == _file) kinds[kv.Key] = kv.Value;
            }
            return kinds;
        }
    }

    // The layer whose value of the key is used, or null when none has one.
    private IConfigurationProvider? Top(string key)
    {
        IConfigurationProvider? top = null;
        foreach (IConfigurationProvider p in _root.Providers)
        {
            if (p.TryGet(key, out string? v) && v != null) top = p;
        }
        return top;
    }

    /// <summary>
    /// A key as the place it was set names it, for a message that goes on with what is wrong: "the command line's
    /// --frames", "the environment variable TALLYTRAIL_Ads__Fill", "/…/assets/settings.json: Prefs:sKEY". A key no
    /// layer sets is named in the settings file, where it belongs.
    /// </summary>
    public string Subject(string key) => Top(key) switch
    {
        CommandLineConfigurationProvider => "the command line's " + (CommandLine.OptionOf(key) ?? "--" + key),
        EnvironmentVariablesConfigurationProvider => "the environment variable " + environmentPrefix + key.Replace(":", "__", StringComparison.Ordinal),
        _ => (_file?.path ?? Settings.fileName) + ": " + key,
    };
}
