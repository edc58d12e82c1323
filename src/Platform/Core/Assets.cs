using TallyTrail.Platform.Storage;

namespace TallyTrail.Platform;

/// <summary>Files under the game's assets/ folder, by relative path with forward slashes.</summary>
public static class Assets
{
    // No asset comes near this; a file past it is not one of ours.
    private const long MaxFileBytes = 64 << 20;

    private sealed class PerEngine
    {
        public string? root;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();
    private static string? s_found;

    /// <summary>The assets folder: set by the host (for its engine), or found next to the program or in a folder above it.</summary>
    public static string root
    {
        get
        {
            Engine? e = Engine.currentOrNull;
            return (e != null ? s_perEngine.Of(e).root : null) ?? (s_found ??= Locate());
        }
        set => s_perEngine.Value.root = value;
    }

    private static string Locate()
    {
        string? env = Environment.GetEnvironmentVariable("TALLYTRAIL_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>The full path of a relative asset path; paths that would leave the assets folder map to a name inside it that does not exist.</summary>
    public static string FullPath(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : Path.Combine(rootFull, "__outside_assets__");
    }

    /// <summary>Whether the file exists.</summary>
    public static bool Exists(string relative) => File.Exists(FullPath(relative));

    /// <summary>The file's text (UTF-8), or null when it cannot be read.</summary>
    public static string? ReadText(string relative)
    {
        try
        {
            string p = FullPath(relative);
            return File.Exists(p) ? RegularFile.ReadAllText(p, MaxFileBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file's bytes, or null when it cannot be read.</summary>
    public static byte[]? ReadBytes(string relative)
    {
        try
        {
            string p = FullPath(relative);
            return File.Exists(p) ? RegularFile.ReadAllBytes(p, MaxFileBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
