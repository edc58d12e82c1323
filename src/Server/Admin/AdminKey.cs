using System.Security.Cryptography;
using System.Text;

namespace TallyTrail.Server.Admin;

/// <summary>
/// The secret the admin commands send. Set it with Server:AdminKey (the same on every instance); without it the
/// service makes a random one on its first start and keeps it in the data folder as <c>admin.key</c>, readable
/// by its own user only, where the admin commands on this machine find it.
/// </summary>
public static class AdminKey
{
    /// <summary>The header that carries it.</summary>
    public const string header = "X-TallyTrail-Admin-Key";

    /// <summary>The file in the data folder.</summary>
    public const string fileName = "admin.key";

    /// <summary>The key the service takes: the setting, or the kept one, made now if there is none yet; throws <see cref="IOException"/> when it cannot be kept.</summary>
    public static string ForService(ServerOptions options)
    {
        if (options.adminKey.Length > 0) return options.adminKey;
        string path = Path.Combine(options.dataDir, fileName);
        if (Read(path) is { } kept) return kept;
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            Directory.CreateDirectory(options.dataDir);
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(path, create)) f.Write(Encoding.ASCII.GetBytes(key + "\n"));
            return key;
        }
        catch (IOException) when (Read(path) is { } other)
        {
            // Another instance over the same folder made it first.
            return other;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>The key the admin commands send: the setting, or the one kept in the data folder, or null.</summary>
    public static string? ForCommand(ServerOptions options) =>
        options.adminKey.Length > 0 ? options.adminKey : Read(Path.Combine(options.dataDir, fileName));

    /// <summary>Whether a request's key is the service's, compared in constant time over digests.</summary>
    public static bool Matches(string expected, string? given) =>
        !string.IsNullOrEmpty(given)
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));

    private static string? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 256) return null;
            string text = File.ReadAllText(path).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
