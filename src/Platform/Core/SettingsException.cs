namespace TallyTrail.Platform;

/// <summary>
/// A setting that cannot be used: its message is one line naming where the value came from (the settings file, an
/// environment variable, the command line) and, when there is one, the key.
/// </summary>
public sealed class SettingsException : Exception
{
    /// <summary>A problem of the settings file as a whole, or of one of its keys ("" for the file).</summary>
    public SettingsException(string file, string key, string problem)
        : base(key.Length == 0 ? file + " " + problem : file + ": " + key + " " + problem)
    {
    }

    /// <summary>A problem of one value; subject names it and its layer ("the environment variable TALLYTRAIL_Seed").</summary>
    public SettingsException(string subject, string problem)
        : base(subject + " " + problem)
    {
    }
}
