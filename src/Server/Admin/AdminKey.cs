using System.Security.Cryptography;
using System.Text;
using TallyTrail.Server.Hosting;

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
    public static string ForService(ServerOptions options) =>
        options.adminKey.Length > 0 ? options.adminKey : KeptSecret.ReadOrMake(options.dataDir, fileName);

    /// <summary>The key the admin commands send: the setting, or the one kept in the data folder, or null.</summary>
    public static string? ForCommand(ServerOptions options) =>
        options.adminKey.Length > 0 ? options.adminKey : KeptSecret.Read(Path.Combine(options.dataDir, fileName));

    /// <summary>Whether a request's key is the service's, compared in constant time over digests.</summary>
    public static bool Matches(string expected, string? given) =>
        !string.IsNullOrEmpty(given)
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}
