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
    /// settings; fileKinds the JSON kind of each value that came from the settings file (a value from the environment
    /// or the command line is text); subject names a key as the place that set it does ("the environment variable
    /// TALLYTRAIL_Prefs__sKEY"), for the messages. Out-of-range cloud limits go to warn.
    /// </summary>
    public static void Validate(IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, JsonValueKind> fileKinds,
        Func<string, string> subject, Action<string> warn)
    {
        foreach (string key in _requiredTexts)
        {
            string v = Text(key, values, fileKinds, subject);
            if (v.Length == 0) throw new SettingsException(subject(key), "is empty");
        }
        foreach (string key in _optionalEmptyTexts) Text(key, values, fileKinds, subject);

        if (Encoding.UTF8.GetByteCount(values["Prefs:sKEY"]) != 24)
            throw new SettingsException(subject("Prefs:sKEY"), "must be 24 characters (a 192-bit key)");
        if (!IsBase64Of(values["Prefs:sIV"], 16))
            throw new SettingsException(subject("Prefs:sIV"), "must be the Base64 of 16 bytes");

        if (Number(BmobUtils.timeoutKey, values, fileKinds, subject) is { } seconds && !(seconds > 0 && seconds <= maxTimeoutSeconds))
            warn($"{subject(BmobUtils.timeoutKey)} is {seconds.ToString(CultureInfo.InvariantCulture)}, not between 0 and {maxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s; using {BmobUtils.defaultTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}");
        if (Number(BmobUtils.maxResponseBytesKey, values, fileKinds, subject) is { } bytes && !(bytes >= minResponseBytes && bytes <= maxResponseBytes && bytes == Math.Floor(bytes)))
            warn($"{subject(BmobUtils.maxResponseBytesKey)} is {bytes.ToString(CultureInfo.InvariantCulture)}, not a whole number from {minResponseBytes} to {maxResponseBytes}; using {BmobUtils.defaultMaxResponseBytes}");
    }

    private static string Text(string key, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, JsonValueKind> fileKinds,
        Func<string, string> subject)
    {
        if (!values.TryGetValue(key, out string? v))
        {
            // "keys": "kmz" instead of a list leaves the list's items missing; the list is what is wrong.
            int colon = key.LastIndexOf(':');
            if (colon > 0 && char.IsAsciiDigit(key[colon + 1]) && values.ContainsKey(key[..colon]))
                throw new SettingsException(subject(key[..colon]), "must be a list of texts, not a single value");
            throw new SettingsException(subject(key), HasChildren(key, values) ? "must be a text, not a section or list" : "is missing");
        }
        if (fileKinds.TryGetValue(key, out JsonValueKind kind) && kind != JsonValueKind.String)
            throw new SettingsException(subject(key), "must be a text, not " + KindName(kind));
        return v;
    }

    private static double? Number(string key, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, JsonValueKind> fileKinds,
        Func<string, string> subject)
    {
        if (!values.TryGetValue(key, out string? v))
        {
            if (HasChildren(key, values)) throw new SettingsException(subject(key), "must be a number, not a section or list");
            return null;
        }
        if (fileKinds.TryGetValue(key, out JsonValueKind kind) && kind != JsonValueKind.Number)
            throw new SettingsException(subject(key), "must be a number, not " + KindName(kind));
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new SettingsException(subject(key), "must be a number, not '" + v + "'");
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
