using System.Text.Json;

namespace TallyTrail.Platform;

/// <summary>
/// Build settings as flat keys ("Cloud:Host", "Prefs:privateKey"), read from assets/settings.json and overridden
/// by the host (environment and command line). Values are text; secrets among them are never logged.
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

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string? json = Assets.ReadText("settings.json");
        if (json == null) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Flatten(doc.RootElement, "");
        }
        catch (JsonException e)
        {
            PlatformLog.Warning("settings.json could not be read: " + e.Message);
        }
    }

    /// <summary>Flattens a JSON document into keys joined by ':' (arrays by index), the form the host's configuration uses.</summary>
    public static void Flatten(JsonElement e, string prefix, IDictionary<string, string>? into = null)
    {
        into ??= _values;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject()) Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name, into);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) Flatten(item, prefix + ":" + i++, into);
                break;
            case JsonValueKind.String:
                into[prefix] = e.GetString()!;
                break;
            case JsonValueKind.Null:
                break;
            default:
                into[prefix] = e.GetRawText();
                break;
        }
    }
}
