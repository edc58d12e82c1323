namespace TallyTrail.Platform;

/// <summary>A setting that cannot be used: its message is one line naming the file and, when there is one, the key.</summary>
public sealed class SettingsException(string file, string key, string problem)
    : Exception(key.Length == 0 ? file + " " + problem : file + ": " + key + " " + problem)
{
    /// <summary>The settings file concerned.</summary>
    public string file { get; } = file;

    /// <summary>The flat key concerned ("Prefs:privateKey"), or "" for the file as a whole.</summary>
    public string key { get; } = key;
}
