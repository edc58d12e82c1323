using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TallyTrail.Server.Cloud;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Admin;

/// <summary>
/// Reads the data files the stand-in service answered from: each <c>*.json</c> in a folder is an object of tables,
/// each table an array of rows. <c>t_param_NAME</c> tables (rows of "key" and "value") become app NAME's
/// parameters; the first row of <c>t_ads</c> ("adConfig": one app per line, "isTop": one app) becomes the
/// promoted-app list, and its pictures written <c>{origin}/files/FILE</c> are read from the folder's
/// <c>files/</c>. Everything is checked as the admin commands check it; a bad file stops the import whole.
/// </summary>
public static partial class DataImport
{
    /// <summary>The text in data files that stood for the service's own address.</summary>
    public const string originToken = "{origin}";

    /// <summary>The largest data file read, in bytes.</summary>
    public const long maxFileBytes = 16L * 1024 * 1024;

    /// <summary>Reads a folder into what an import replaces; throws <see cref="InvalidDataException"/> with one line.</summary>
    public static ImportSet Read(string dir, int maxPictureBytes)
    {
        if (!Directory.Exists(dir)) throw new InvalidDataException("the data folder " + dir + " does not exist");
        var set = new ImportSet();
        string[] files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new InvalidDataException("the data folder " + dir + " holds no .json file");
        foreach (string path in files)
        {
            foreach ((string table, JsonArray rows) in ReadTables(path))
            {
                string where = Path.GetFileName(path) + ", table " + table;
                if (table == CloudQuery.promotionTable) ReadApps(set, rows, dir, where, maxPictureBytes);
                else if (table.StartsWith(CloudQuery.paramTablePrefix, StringComparison.Ordinal)) ReadParams(set, table[CloudQuery.paramTablePrefix.Length..], rows, where);
                else throw new InvalidDataException(where + ": the service keeps only t_param_NAME and t_ads tables");
            }
        }
        return set;
    }

    private static IEnumerable<(string table, JsonArray rows)> ReadTables(string path)
    {
        JsonNode? root;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > maxFileBytes) throw new InvalidDataException(path + " is larger than " + maxFileBytes + " bytes");
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException("the data file " + path + " cannot be read: " + e.Message, e);
        }
        if (root is not JsonObject tables) throw new InvalidDataException("the data file " + path + " must hold a JSON object of tables");
        foreach (KeyValuePair<string, JsonNode?> t in tables)
        {
            if (t.Value is not JsonArray rows) throw new InvalidDataException(path + ": table " + t.Key + " must be an array of rows");
            yield return (t.Key, rows);
        }
    }

    private static void ReadParams(ImportSet set, string app, JsonArray rows, string where)
    {
        if (AdminRules.CheckParamApp(app) is { } badApp) throw new InvalidDataException(where + ": " + badApp);
        if (set.paramsByApp.ContainsKey(app)) throw new InvalidDataException(where + ": the table is in more than one file");
        var entries = new List<ParamEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonNode? r in rows)
        {
            if (r is not JsonObject row || Text(row["key"]) is not { } key || Text(row["value"]) is not { } value)
                throw new InvalidDataException(where + ": every row needs a key and a value");
            if (AdminRules.CheckParam(key, value) is { } problem) throw new InvalidDataException(where + ": " + problem);
            if (!seen.Add(key)) throw new InvalidDataException(where + ": the key " + key + " is there twice");
            entries.Add(new ParamEntry(key, value));
        }
        set.paramsByApp[app] = entries;
    }

    private static void ReadApps(ImportSet set, JsonArray rows, string dir, string where, int maxPictureBytes)
    {
        if (set.apps != null) throw new InvalidDataException(where + ": the table is in more than one file");
        set.apps = [];
        if (rows.Count == 0) return;
        if (rows[0] is not JsonObject row) throw new InvalidDataException(where + ": the row must be an object");
        string list = Text(row["adConfig"]) ?? "";
        string top = Text(row["isTop"]) ?? "";
        var pictures = new Dictionary<string, StoredPicture>(StringComparer.Ordinal);
        foreach (string raw in list.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            PromotedApp app = ReadEntry(line, dir, where, maxPictureBytes, pictures);
            if (set.apps.Exists(a => a.packageName == app.packageName)) throw new InvalidDataException(where + ": " + app.packageName + " is listed twice");
            set.apps.Add(app);
        }
        if (top.Trim().Length > 0)
        {
            PromotedApp topApp = ReadEntry(top.TrimEnd('\r'), dir, where, maxPictureBytes, pictures);
            int i = set.apps.FindIndex(a => a.packageName == topApp.packageName);
            // A top app that is not in the list is shown all the same, as the game shows it.
            if (i < 0) set.apps.Add(topApp with { isTop = true });
            else set.apps[i] = set.apps[i] with { isTop = true };
        }
        set.pictures.AddRange(pictures.Values);
    }

    private static PromotedApp ReadEntry(string line, string dir, string where, int maxPictureBytes, Dictionary<string, StoredPicture> pictures)
    {
        string[] f = line.Split(',');
        if (f.Length != 3) throw new InvalidDataException(where + ": '" + line + "' is not 'store id,package name,picture address'");
        if (AdminRules.CheckApp(f[0], f[1]) is { } problem) throw new InvalidDataException(where + ": " + problem);
        string url = f[2];
        if (!url.StartsWith(originToken + CloudFiles.pathPrefix, StringComparison.Ordinal))
        {
            if (AdminRules.CheckPictureUrl(url) is { } badUrl) throw new InvalidDataException(where + ": " + badUrl);
            return new PromotedApp(f[0], f[1], null, url, false);
        }
        string name = url[(originToken.Length + CloudFiles.pathPrefix.Length)..];
        if (!PlainFileName().IsMatch(name)) throw new InvalidDataException(where + ": '" + name + "' is not a plain picture file name");
        string path = Path.Combine(dir, "files", name);
        var info = new FileInfo(path);
        if (!info.Exists || (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Device)) != 0)
            throw new InvalidDataException(where + ": the picture " + path + " is not a regular file");
        if (info.Length > maxPictureBytes) throw new InvalidDataException(where + ": the picture " + path + " is larger than " + maxPictureBytes + " bytes");
        StoredPicture picture = AdminRules.CheckPicture(File.ReadAllBytes(path), maxPictureBytes, out string why)
            ?? throw new InvalidDataException(where + ": " + path + ": " + why);
        pictures[picture.sha256] = picture;
        return new PromotedApp(f[0], f[1], picture.sha256, null, false, picture.mediaType);
    }

    // A value as text: strings as they are, numbers and switches as JSON writes them; null for anything else.
    private static string? Text(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => null,
    };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex PlainFileName();
}
