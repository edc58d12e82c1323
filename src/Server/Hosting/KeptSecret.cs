using System.Security.Cryptography;
using System.Text;

namespace TallyTrail.Server.Hosting;

/// <summary>
/// A secret the service makes once and keeps in a file of its data folder, readable by its own user only, so
/// every instance over the same folder, and the admin commands on this machine, find the same one.
/// </summary>
public static class KeptSecret
{
    /// <summary>The secret kept in the file, made now (32 random bytes in hexadecimal) if there is none yet; throws <see cref="IOException"/> when it cannot be kept.</summary>
    public static string ReadOrMake(string dataDir, string fileName)
    {
        string path = Path.Combine(dataDir, fileName);
        if (Read(path) is { } kept) return kept;
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            Directory.CreateDirectory(dataDir);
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

    /// <summary>The secret kept in a file, or null when there is none (or it cannot be read).</summary>
    public static string? Read(string path)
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
