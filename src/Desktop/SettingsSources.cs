using System.Collections;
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
        RefuseVariablesThatDifferInCaseOnly(Environment.GetEnvironmentVariables());
        _normalised = normalised;
        _root = Build(null);
    }

    // Two variables whose names differ only in case (TALLYTRAIL_SEED, TALLYTRAIL_seed) set the same key, and which one
    // wins depends on the order the system lists them in, which changes from run to run: with different values, that
    // is refused rather than settled by chance.
    private static void RefuseVariablesThatDifferInCaseOnly(IDictionary environment)
    {
        var seen = new Dictionary<string, (string name, string value)>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string name || e.Value is not string value || !name.StartsWith(environmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            string key = name[environmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            if (seen.TryGetValue(key, out (string name, string value) other) && other.value != value)
            {
                (string first, string second) = string.CompareOrdinal(other.name, name) < 0 ? (other.name, name) : (name, other.name);
                throw new SettingsException("the environment variables " + first + " and " + second,
                    "set " + first[environmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal) + " to different values; keep one of them");
            }
            seen[key] = (name, value);
        }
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
