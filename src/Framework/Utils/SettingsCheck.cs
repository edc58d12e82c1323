using System.Globalization;
using System.Text;
using System.Text.Json;
using TallyTrail.Framework.Cloud;
using TallyTrail.Platform;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Checks at start the settings that decide how player data is read and written (the keys of the tamper-evident
/// and enciphered values) and how the cloud is asked. A missing or ill-typed one stops the start before the store
/// is opened: a wrong key would read the real balance as 0 and write the next claim under itself. Values that are
/// well typed but out of range (a time-out of -5) only warn: the query falls back to its default.
/// </summary>
public static class SettingsCheck
{
    private static readonly string[] _requiredTexts =
    [
        "Prefs:privateKey", "Prefs:keys:0", "Prefs:keys:1", "Prefs:keys:2", "Prefs:sKEY", "Prefs:sIV",
        BmobConfig.appIdKey, BmobConfig.restKeyKey,
    ];

    // Texts that must be present and of text type but may be empty.
    private static readonly string[] _optionalEmptyTexts = [BmobUtils.hostKey];

    /// <summary>Longest cloud time-out taken, in seconds.</summary>
    public const float maxTimeoutSeconds = 300f;

    /// <summary>Smallest and largest cloud answer size limits taken, in bytes.</summary>
    public const int minResponseBytes = 1024, maxResponseBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Throws a <see cref="SettingsException"/> for the first setting that cannot be used. values are the merged
    /// settings; fromFile and kinds what the settings file itself held (a value that differs from the file's came
    /// from the environment or the command line, as text). Out-of-range cloud limits go to warn.
    /// </summary>
    public static void Validate(string file, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, string> fromFile,
        IReadOnlyDictionary<string, JsonValueKind> kinds, Action<string> warn)
    {
        foreach (string key in _requiredTexts)
        {
            string v = Text(file, key, values, fromFile, kinds);
            if (v.Length == 0) throw new SettingsException(file, key, "is empty");
        }
        foreach (string key in _optionalEmptyTexts) Text(file, key, values, fromFile, kinds);

        if (Encoding.UTF8.GetByteCount(values["Prefs:sKEY"]) != 24)
            throw new SettingsException(file, "Prefs:sKEY", "must be 24 characters (a 192-bit key)");
        if (!IsBase64Of(values["Prefs:sIV"], 16))
            throw new SettingsException(file, "Prefs:sIV", "must be the Base64 of 16 bytes");

        if (Number(file, BmobUtils.timeoutKey, values, fromFile, kinds) is { } seconds && !(seconds > 0 && seconds <= maxTimeoutSeconds))
            warn($"{file}: {BmobUtils.timeoutKey} {seconds.ToString(CultureInfo.InvariantCulture)} is not between 0 and {maxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s; using {BmobUtils.defaultTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}");
        if (Number(file, BmobUtils.maxResponseBytesKey, values, fromFile, kinds) is { } bytes && !(bytes >= minResponseBytes && bytes <= maxResponseBytes && bytes == Math.Floor(bytes)))
            warn($"{file}: {BmobUtils.maxResponseBytesKey} {bytes.ToString(CultureInfo.InvariantCulture)} is not a whole number from {minResponseBytes} to {maxResponseBytes}; using {BmobUtils.defaultMaxResponseBytes}");
    }

    private static bool FromFile(string key, string value, IReadOnlyDictionary<string, string> fromFile) =>
        fromFile.TryGetValue(key, out string? f) && f == value;

    private static string Text(string file, string key, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, string> fromFile,
        IReadOnlyDictionary<string, JsonValueKind> kinds)
    {
        if (!values.TryGetValue(key, out string? v))
        {
            // "keys": "kmz" instead of a list leaves the list's items missing; the list is what is wrong.
            int colon = key.LastIndexOf(':');
            if (colon > 0 && char.IsAsciiDigit(key[colon + 1]) && values.ContainsKey(key[..colon]))
                throw new SettingsException(file, key[..colon], "must be a list of texts, not a single value");
            throw new SettingsException(file, key, HasChildren(key, values) ? "must be a text, not a section or list" : "is missing");
        }
        if (FromFile(key, v, fromFile) && kinds.TryGetValue(key, out JsonValueKind kind) && kind != JsonValueKind.String)
            throw new SettingsException(file, key, "must be a text, not " + KindName(kind));
        return v;
    }

    private static double? Number(string file, string key, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, string> fromFile,
        IReadOnlyDictionary<string, JsonValueKind> kinds)
    {
        if (!values.TryGetValue(key, out string? v))
        {
            if (HasChildren(key, values)) throw new SettingsException(file, key, "must be a number, not a section or list");
            return null;
        }
        if (FromFile(key, v, fromFile) && kinds.TryGetValue(key, out JsonValueKind kind) && kind != JsonValueKind.Number)
            throw new SettingsException(file, key, "must be a number, not " + KindName(kind));
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new SettingsException(file, key, "must be a number, not '" + v + "'");
        return d;
    }

    private static bool HasChildren(string key, IReadOnlyDictionary<string, string> values)
    {
        string prefix = key + ":";
        foreach (string k in values.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.String => "a text",
        _ => kind.ToString(),
    };

    private static bool IsBase64Of(string text, int bytes)
    {
        Span<byte> buffer = stackalloc byte[64];
        return Convert.TryFromBase64String(text, buffer, out int written) && written == bytes;
    }
}
