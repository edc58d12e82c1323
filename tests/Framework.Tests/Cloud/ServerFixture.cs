using System.Security.Cryptography;
using TallyTrail.Platform;
using TallyTrail.TestSupport;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>
/// The game's service for a test class, with the credentials it ships with (the same as the game's settings),
/// a database of its own in a temporary folder, filled at its first start from data files of the tests' own.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    /// <summary>The parameter table the game queries, as the service is given it.</summary>
    public const string paramsJson = """
        {
          "t_param_tallytrail": [
            { "key": "ad_interval", "value": "45" },
            { "key": "rate_run_count", "value": 5 },
            { "key": "ad_rand_gameover", "value": "1|100,100" }
          ]
        }
        """;

    /// <summary>The promoted-app table.</summary>
    public const string promotionJson = """
        {
          "t_ads": [
            { "adConfig": "1500000001,com.example.one,{origin}/files/one.jpg", "isTop": "1500000001,com.example.one,{origin}/files/one.jpg" }
          ]
        }
        """;

    private readonly string _dir;

    public ServerFixture()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tallytrail-server-tests", Guid.NewGuid().ToString("N"));
        string seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(Path.Combine(seed, "files"));
        File.WriteAllText(Path.Combine(seed, "params.json"), paramsJson);
        File.WriteAllText(Path.Combine(seed, "promotion.json"), promotionJson);
        // A real picture: the service keeps only what the game can show.
        picture = File.ReadAllBytes(Path.Combine(Assets.root, "..", "src", "Server", "data", "files", "orbithop.jpg"));
        File.WriteAllBytes(Path.Combine(seed, "files", "one.jpg"), picture);
        service = new ServerProcess("--Server:DataDir=" + Path.Combine(_dir, "db"), "--Server:Seed=" + seed);
        pictureUrl = service.origin + "/files/" + Convert.ToHexStringLower(SHA256.HashData(picture)) + ".jpg";
    }

    /// <summary>The running service.</summary>
    public ServerProcess service { get; }

    /// <summary>The bytes of the one picture served.</summary>
    public byte[] picture { get; }

    /// <summary>Where the service serves it: its content address.</summary>
    public string pictureUrl { get; }

    public void Dispose()
    {
        service.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
