using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The picture cache of the cross-promotion on disk: one file per picture name in the folder "ads" of the
/// temporary cache folder. Names come from remote data, so they are reduced to safe characters before they
/// touch the file system, and every path is checked to stay inside the folder.
/// </summary>
public static class AdPictureFiles
{
    /// <summary>Setting with the largest picture accepted (download or cached file), in bytes.</summary>
    public const string maxPictureBytesKey = "AdOwner:MaxPictureBytes";

    /// <summary>The picture size limit when the setting is missing or not positive, in bytes.</summary>
    public const int defaultMaxPictureBytes = 2 * 1024 * 1024;

    /// <summary>The longest picture name kept as it is; longer ones are cut and given a digest.</summary>
    public const int maxNameLength = 64;

    private const int CutNameLength = 40;

    private static readonly string[] _reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>The largest picture accepted, in bytes.</summary>
    public static int maxPictureBytes
    {
        get
        {
            int n = Settings.GetInt(maxPictureBytesKey, defaultMaxPictureBytes);
            return n > 0 ? n : defaultMaxPictureBytes;
        }
    }

    /// <summary>The cache folder, with a trailing separator (main thread: it asks the device).</summary>
    public static string folder => Path.Combine(Device.temporaryCachePath, "ads") + Path.DirectorySeparatorChar;

    /// <summary>
    /// The picture name of a URL: its last segment (after the last "/") without its extension (from its last "."
    /// on), made safe with <see cref="SafeName"/>.
    /// </summary>
    public static string PictureName(string? url)
    {
        string segment = url == null ? "" : url[(url.LastIndexOf('/') + 1)..];
        int dot = segment.LastIndexOf('.');
        return SafeName(dot >= 0 ? segment[..dot] : segment);
    }

    /// <summary>
    /// A file name for a picture name: unchanged when it is 1 to 64 ASCII letters, digits, "_" and "-" and not a
    /// device name; otherwise every other character becomes "_", it is cut to 40 characters and a digest of the
    /// original is added, so names that differ keep different files.
    /// </summary>
    public static string SafeName(string? name)
    {
        name ??= "";
        if (IsPlainName(name)) return name;
        var sb = new StringBuilder(CutNameLength + 10);
        for (int i = 0; i < name.Length && sb.Length < CutNameLength; i++)
        {
            char c = name[i];
            sb.Append(IsSafeChar(c) ? c : '_');
        }
        sb.Append('_');
        sb.Append(Digest(name).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The cache file of a URL's picture in a folder: the picture name and ".jpg", whatever the picture's format.</summary>
    public static string PathIn(string cacheFolder, string? url)
    {
        string path = Path.GetFullPath(Path.Combine(cacheFolder, PictureName(url) + ".jpg"));
        string root = Path.GetFullPath(cacheFolder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        // SafeName leaves no separator or dot run, so this holds; checked anyway because the name is remote data.
        if (!path.StartsWith(root, StringComparison.Ordinal) || Path.GetDirectoryName(path) + Path.DirectorySeparatorChar != root)
            throw new InvalidOperationException("A picture path left the cache folder");
        return path;
    }

    /// <summary>
    /// The bytes of a cached file, or null when it is missing, empty, larger than the limit, unreadable or not a
    /// regular file (a FIFO or a device put in the cache is refused without blocking, and said in the log) (any thread).
    /// </summary>
    public static byte[]? Read(string path, int maxBytes)
    {
        try
        {
            byte[] bytes = RegularFile.ReadAllBytes(path, maxBytes);
            return bytes.Length > 0 ? bytes : null;
        }
        catch (NotARegularFileException e)
        {
            PlatformLog.Warning("cache: " + e.Message + "; the picture is not read from it");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes a picture's bytes to its file, replacing it; a reader never sees a half-written file. Throws on I/O failure.</summary>
    public static void Save(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    /// <summary>Deletes a cached file that turned out not to be a usable picture; failures are ignored.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Length > maxNameLength) return false;
        foreach (char c in name)
        {
            if (!IsSafeChar(c)) return false;
        }
        foreach (string r in _reserved)
        {
            if (name.Equals(r, StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    private static bool IsSafeChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-';

    // FNV-1a over the UTF-16 code units: stable across runs and machines, unlike string.GetHashCode.
    private static uint Digest(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s)
        {
            h = unchecked((h ^ (byte)c) * 16777619u);
            h = unchecked((h ^ (byte)(c >> 8)) * 16777619u);
        }
        return h;
    }
}
