using System.Text;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Checks a path setting before anything uses it: an empty or blank value, a character no path can hold, a name
/// longer than the file system takes, or a file setting that ends in a separator is refused with a
/// <see cref="SettingsException"/> that names the setting as its layer does.
/// </summary>
internal static class PathSetting
{
    /// <summary>Whether the setting names a file or a folder.</summary>
    public enum Kind
    {
        File,
        Folder,
    }

    // Linux's limits (NAME_MAX, PATH_MAX); the other systems' are no smaller for what a player would type.
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <summary>The absolute form of a path setting's value; subject names the setting ("the command line's --replay").</summary>
    public static string Full(string value, string subject, Kind kind)
    {
        string what = kind == Kind.File ? "a file" : "a folder";
        if (string.IsNullOrWhiteSpace(value)) throw new SettingsException(subject, "is empty; it must name " + what);
        if (value.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new SettingsException(subject, "holds a character no path can hold");
        if (kind == Kind.File && Path.EndsInDirectorySeparator(value))
            throw new SettingsException(subject, "names a folder ('" + value + "'); it must name a file");
        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException(subject, "is not a usable path (" + e.Message + ")");
        }
        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes) throw new SettingsException(subject, "is longer than a path can be");
        foreach (string part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes) throw new SettingsException(subject, "holds a name longer than " + MaxNameBytes + " bytes");
        }
        return full;
    }
}
