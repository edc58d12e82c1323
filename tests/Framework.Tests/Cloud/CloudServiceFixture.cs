namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>
/// One local cloud service for a test class, with the credentials it ships with (the same as the game's
/// settings) and data of the tests' own in a temporary folder.
/// </summary>
public sealed class CloudServiceFixture : IDisposable
{
    /// <summary>The parameter table the game queries, as the service holds it here.</summary>
    public const string paramsJson = """
        {
          "t_param_tallytrail": [
            { "key": "ad_interval", "value": "45" },
            { "key": "rate_run_count", "value": 5 },
            { "key": "ad_rand_gameover", "value": "1|100,100" }
          ],
          "t_empty": []
        }
        """;

    /// <summary>The promoted-app table.</summary>
    public const string promotionJson = """
        {
          "t_ads": [
            { "adConfig": "1500000001,com.example.one,{origin}/files/one.jpg", "isTop": "1500000001,com.example.one,{origin}/files/one.jpg", "rank": 1 },
            { "adConfig": "second", "isTop": null, "rank": 2 },
            { "adConfig": "third", "rank": 2 }
          ]
        }
        """;

    /// <summary>The bytes of the one picture served.</summary>
    public static readonly byte[] picture = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];

    private readonly string _dataDir;

    public CloudServiceFixture()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "tallytrail-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataDir, "files"));
        File.WriteAllText(Path.Combine(_dataDir, "params.json"), paramsJson);
        File.WriteAllText(Path.Combine(_dataDir, "promotion.json"), promotionJson);
        File.WriteAllBytes(Path.Combine(_dataDir, "files", "one.jpg"), picture);
        File.WriteAllText(Path.Combine(_dataDir, "secret.txt"), "not to be served");
        service = new CloudServiceProcess("--Cloud:DataDir=" + _dataDir);
    }

    /// <summary>The running service.</summary>
    public CloudServiceProcess service { get; }

    public void Dispose()
    {
        service.Dispose();
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
