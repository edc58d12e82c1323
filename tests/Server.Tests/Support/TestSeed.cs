using System.Security.Cryptography;

namespace TallyTrail.Server.Tests.Support;

/// <summary>Data files in the stand-in's form for a test database's first start: two parameter tables and one promoted app with its picture.</summary>
public static class TestSeed
{
    /// <summary>The parameter tables.</summary>
    public const string paramsJson = """
        {
          "t_param_tallytrail": [
            { "key": "ad_interval", "value": "45" },
            { "key": "rate_run_count", "value": 5 },
            { "key": "ad_rand_gameover", "value": "1|100,100" }
          ],
          "t_param_empty": []
        }
        """;

    /// <summary>The promoted-app table.</summary>
    public const string promotionJson = """
        {
          "t_ads": [
            { "adConfig": "1500000001,com.example.one,{origin}/files/one.jpg\n1500000002,com.example.two,https://cdn.example.com/two.png", "isTop": "1500000001,com.example.one,{origin}/files/one.jpg" }
          ]
        }
        """;

    /// <summary>The picture of app one: a real JPEG, as the service takes only what the game can show.</summary>
    public static byte[] picture => File.ReadAllBytes(Path.Combine(Repo.root, "src", "Server", "data", "files", "orbithop.jpg"));

    /// <summary>The name the picture is served under.</summary>
    public static string pictureFile => Convert.ToHexStringLower(SHA256.HashData(picture)) + ".jpg";

    /// <summary>Writes the files into a new folder and returns it.</summary>
    public static string Write(string parent)
    {
        string dir = Path.Combine(parent, "seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "files"));
        File.WriteAllText(Path.Combine(dir, "params.json"), paramsJson);
        File.WriteAllText(Path.Combine(dir, "promotion.json"), promotionJson);
        File.WriteAllBytes(Path.Combine(dir, "files", "one.jpg"), picture);
        File.WriteAllText(Path.Combine(dir, "files", "secret.txt"), "not to be served");
        return dir;
    }
}
