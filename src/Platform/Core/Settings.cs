using System.Text.Json;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Platform;

/// <summary>
/// Build settings as flat keys ("Cloud:Host", "Prefs:privateKey"), read from assets/settings.json and overridden
/// by the host (environment and command line). Values are text; secrets among them are never logged.
/// <see cref="ReadFile"/> is the one reader of the settings file, for the host and for runs without one.
/// </summary>
public static class Settings
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
        public bool _loaded;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, string> _values => S._values;
    private static bool _loaded { get => S._loaded; set => S._loaded = value; }

    /// <summary>Replaces every value with the given ones (the host passes its merged configuration).</summary>
    public static void Load(IEnumerable<KeyValuePair<string, string?>> values)
    {
        _values.Clear();
        foreach (KeyValuePair<string, string?> kv in values)
        {
            if (kv.Value != null) _values[kv.Key] = kv.Value;
        }
        _loaded = true;
    }

    /// <summary>Sets one value, over what was loaded.</summary>
    public static void Set(string key, string value)
    {
        EnsureLoaded();
        _values[key] = value;
    }

    /// <summary>The text at a key, or the fallback.</summary>
    public static string Get(string key, string fallback = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out string? v) ? v : fallback;
    }

    /// <summary>The integer at a key, or the fallback when absent or not a number.</summary>
    public static int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>The float at a key, or the fallback.</summary>
    public static float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;

    /// <summary>The switch at a key: "true"/"1" are on, "false"/"0" off, anything else the fallback.</summary>
    public static bool GetBool(string key, bool fallback)
    {
        string v = Get(key);
        if (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        return fallback;
    }

    /// <summary>Whether a key has a value.</summary>
    public static bool Has(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    /// <summary>The settings file's name inside the assets folder.</summary>
    public const string fileName = "settings.json";

    // A settings file is a few kilobytes; one past this is not a settings file.
    private const long MaxFileBytes = 1 << 20;

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string path = Assets.FullPath(fileName);
        if (!File.Exists(path)) return;
        try
        {
            foreach (KeyValuePair<string, string> kv in ReadFile(path)) _values[kv.Key] = kv.Value;
        }
        catch (SettingsException e)
        {
            PlatformLog.Warning(e.Message);
        }
    }

    /// <summary>
    /// Reads a settings file into flat keys; kinds, when given, receives the JSON kind of each value (string,
    /// number, true, false) so that a caller can tell a number written as text from a number. Throws a
    /// <see cref="SettingsException"/> naming the file when it is missing, a folder, unreadable or not a JSON object.
    /// </summary>
    public static Dictionary<string, string> ReadFile(string path, IDictionary<string, JsonValueKind>? kinds = null)
    {
        // A FIFO or a device would hold the start in its open, or feed it without end.
        if (RegularFile.WhatElse(path) is { } other) throw new SettingsException(path, "", "is " + other + ", not a settings file");
        if (!File.Exists(path)) throw new SettingsException(path, "", "is missing");
        string json;
        try
        {
            json = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(path, "", "cannot be read (" + e.Message + ")");
        }
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException(path, "", "is not a JSON object");
            Flatten(doc.RootElement, "", values, kinds);
        }
        catch (JsonException e)
        {
            throw new SettingsException(path, "", "is not valid JSON (" + e.Message + ")");
        }
        return values;
    }

    /// <summary>Flattens a JSON document into keys joined by ':' (arrays by index), the form the host's configuration uses.</summary>
    public static void Flatten(JsonElement e, string prefix, IDictionary<string, string>? into = null, IDictionary<string, JsonValueKind>? kinds = null)
    {
        into ??= _values;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject()) Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name, into, kinds);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) Flatten(item, prefix + ":" + i++, into, kinds);
                break;
            case JsonValueKind.String:
                into[prefix] = e.GetString()!;
                if (kinds != null) kinds[prefix] = JsonValueKind.String;
                break;
            case JsonValueKind.Null:
                break;
            default:
                into[prefix] = e.GetRawText();
                if (kinds != null) kinds[prefix] = e.ValueKind;
                break;
        }
    }
}
