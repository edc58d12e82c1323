using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace TallyTrail.CloudService;

/// <summary>One application of the service: its credential pair and its tables.</summary>
public sealed class CloudApp
{
    private readonly byte[] _appIdHash;
    private readonly byte[] _restKeyHash;

    /// <summary>Makes an application from its credentials and its tables (rows by table name).</summary>
    public CloudApp(string name, string appId, string restKey, IReadOnlyDictionary<string, List<JsonObject>> tables)
    {
        this.name = name;
        this.tables = tables;
        _appIdHash = Hash(appId);
        _restKeyHash = Hash(restKey);
    }

    /// <summary>A label for the log; never a credential.</summary>
    public string name { get; }

    /// <summary>The rows of each table, by table name (case-sensitive, as the service's tables are).</summary>
    public IReadOnlyDictionary<string, List<JsonObject>> tables { get; }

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
