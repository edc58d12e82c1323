using System.Collections;

namespace TallyTrail.Desktop;

/// <summary>
/// The settings file's values with the TALLYTRAIL_* environment variables laid over them and the command line's
/// "--Key=value" pairs over those. Keys compare without regard to case and the last layer wins; in a variable's
/// name "__" stands for the ":" between a section and its key (TALLYTRAIL_Ads__Fill is Ads:Fill).
/// </summary>
internal static class SettingsLayers
{
    public const string environmentPrefix = "TALLYTRAIL_";

    public static Dictionary<string, string> Merge(IReadOnlyDictionary<string, string> fromFile, IDictionary environment, IReadOnlyList<string> normalised)
    {
        var merged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, string> kv in fromFile) merged[kv.Key] = kv.Value;

        // Sorted, so two variables that differ only in case settle the same way on every run.
        var variables = new List<KeyValuePair<string, string>>();
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string name || e.Value is not string value) continue;
            if (name.Length <= environmentPrefix.Length || !name.StartsWith(environmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            variables.Add(new(name[environmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), value));
        }
        variables.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (KeyValuePair<string, string> kv in variables) merged[kv.Key] = kv.Value;

        foreach (string arg in normalised)
        {
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq < 3) throw new ArgumentException("not a normalised argument: " + arg, nameof(normalised));
            merged[arg[2..eq]] = arg[(eq + 1)..];
        }
        return merged;
    }
}
