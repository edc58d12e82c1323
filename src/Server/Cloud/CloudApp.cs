using System.Security.Cryptography;
using System.Text;

namespace TallyTrail.Server.Cloud;

/// <summary>One application of the service: its credential pair and the tables it answers.</summary>
public sealed class CloudApp
{
    private readonly byte[] _appIdHash;
    private readonly byte[] _restKeyHash;

    /// <summary>Makes an application from its credentials and what it serves.</summary>
    public CloudApp(string name, string appId, string restKey, CloudTables serves)
    {
        this.name = name;
        this.serves = serves;
        _appIdHash = Hash(appId);
        _restKeyHash = Hash(restKey);
    }

    /// <summary>A label for the log; never a credential.</summary>
    public string name { get; }

    /// <summary>The tables this pair sees: the parameter tables, or the promoted-app table.</summary>
    public CloudTables serves { get; }

    /// <summary>
    /// Finds the application whose pair matches. Every pair is compared, each part in constant time over
    /// fixed-length digests, so neither the timing nor an early exit tells how much of a guess was right.
    /// </summary>
    public static CloudApp? Authenticate(IReadOnlyList<CloudApp> apps, string? appId, string? restKey)
    {
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(restKey)) return null;
        byte[] id = Hash(appId);
        byte[] key = Hash(restKey);
        CloudApp? found = null;
        foreach (CloudApp app in apps)
        {
            bool idOk = CryptographicOperations.FixedTimeEquals(app._appIdHash, id);
            bool keyOk = CryptographicOperations.FixedTimeEquals(app._restKeyHash, key);
            if (idOk & keyOk) found = app;
        }
        return found;
    }

    private static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));
}
