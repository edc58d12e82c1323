using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace TallyTrail.CloudService;

/// <summary>The service's settings and data, read once at start; a bad file stops the start with a clear message.</summary>
public sealed partial class CloudData
{
    /// <summary>The address the service listens on when no --urls is given.</summary>
    public const string fallbackUrls = "http://127.0.0.1:5080";

    /// <summary>The applications, in the order of the settings.</summary>
    public required IReadOnlyList<CloudApp> apps { get; init; }

    /// <summary>The longest query text accepted, in characters.</summary>
    public int maxQueryLength { get; init; } = 4096;

    /// <summary>The most rows one answer holds.</summary>
    public int maxRows { get; init; } = 1000;

    /// <summary>The folder of the pictures served under /files/.</summary>
    public string filesDir { get; init; } = "";

    /// <summary>Reads "Cloud:Apps" and each application's data file (relative to "Cloud:DataDir").</summary>
    public static CloudData Load(IConfiguration config, string contentRoot)
    {
        IConfigurationSection cloud = config.GetSection("Cloud");
        string dataDir = Path.GetFullPath(Path.Combine(contentRoot, cloud["DataDir"] ?? "data"));
        var apps = new List<CloudApp>();
        foreach (IConfigurationSection a in cloud.GetSection("Apps").GetChildren())
        {
            string name = a["Name"] ?? a.Key;
            string appId = a["AppId"] ?? "";
            string restKey = a["RestKey"] ?? "";
            string data = a["Data"] ?? "";
            if (appId.Length == 0 || restKey.Length == 0) throw new InvalidDataException("application '" + name + "' needs an AppId and a RestKey");
            if (data.Length == 0) throw new InvalidDataException("application '" + name + "' needs a Data file");
            apps.Add(new CloudApp(name, appId, restKey, ReadTables(Path.Combine(dataDir, data))));
        }
        if (apps.Count == 0) throw new InvalidDataException("no application is configured under Cloud:Apps");
        return new CloudData
        {
            apps = apps,
            maxQueryLength = Positive(cloud["MaxQueryLength"], 4096),
            maxRows = Positive(cloud["MaxRows"], 1000),
            filesDir = Path.Combine(dataDir, "files"),
        };
    }

    /// <summary>
    /// Reads a data file: a JSON object whose members are tables, each an array of row objects. Table names
    /// are identifiers, as the query language writes them.
    /// </summary>
    public static Dictionary<string, List<JsonObject>> ReadTables(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException("data file " + path + " cannot be read: " + e.Message, e);
        }
        if (root is not JsonObject tables) throw new InvalidDataException("data file " + path + " must hold a JSON object of tables");
        var result = new Dictionary<string, List<JsonObject>>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, JsonNode?> t in tables)
        {
            if (!Identifier().IsMatch(t.Key)) throw new InvalidDataException("data file " + path + ": '" + t.Key + "' is not a table name");
            if (t.Value is not JsonArray rows) throw new InvalidDataException("data file " + path + ": table " + t.Key + " must be an array of rows");
            var list = new List<JsonObject>(rows.Count);
            foreach (JsonNode? r in rows)
            {
                if (r is not JsonObject row) throw new InvalidDataException("data file " + path + ": every row of " + t.Key + " must be an object");
                list.Add(row);
            }
            result[t.Key] = list;
        }
        return result;
    }

    private static int Positive(string? text, int fallback) => int.TryParse(text, out int n) && n > 0 ? n : fallback;

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}
