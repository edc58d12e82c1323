using System.Text.Json;

namespace TallyTrail.Server.Tests.Support;

/// <summary>The repository the tests run in, and the game's credential pairs from its settings.</summary>
public static class Repo
{
    /// <summary>The repository's top folder (where TallyTrail.sln is).</summary>
    public static string root { get; } = FindRoot();

    private static readonly Lazy<JsonDocument> _gameSettings = new(() => JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "settings.json"))));

    /// <summary>The parameter pair's application id.</summary>
    public static string paramAppId => GameSetting("Cloud", "AppId");

    /// <summary>The parameter pair's key.</summary>
    public static string paramKey => GameSetting("Cloud", "RestKey");

    /// <summary>The promotion pair's application id.</summary>
    public static string adsAppId => GameSetting("AdOwner", "AppId");

    /// <summary>The promotion pair's key.</summary>
    public static string adsKey => GameSetting("AdOwner", "RestKey");

    private static string GameSetting(string section, string key) => _gameSettings.Value.RootElement.GetProperty(section).GetProperty(key).GetString() ?? "";

    private static string FindRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "TallyTrail.sln"))) return d;
        }
        throw new DirectoryNotFoundException("the tests do not run inside the repository");
    }
}
