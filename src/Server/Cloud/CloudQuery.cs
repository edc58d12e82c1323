using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Cloud;

/// <summary>
/// The query call, GET /1/cloudQuery?bql=...&amp;value=[...]: checks the credential headers, parses the query,
/// answers it from the data as the database last confirmed it (<see cref="SnapshotCache"/>) and returns {"results": [rows]} or, for anything wrong, the error shape
/// {"code": n, "error": "text"}.
/// </summary>
public static partial class CloudQuery
{
    /// <summary>Header with the application id.</summary>
    public const string appIdHeader = "X-Bmob-Application-Id";

    /// <summary>Header with the REST API key.</summary>
    public const string restKeyHeader = "X-Bmob-REST-API-Key";

    /// <summary>Error code of a missing or wrong credential pair (HTTP 401).</summary>
    public const int unauthorized = 401;

    /// <summary>Error code of a table the application does not have (HTTP 404).</summary>
    public const int tableNotFound = 101;

    /// <summary>Error code of a query text that is missing, too long or outside the query subset (HTTP 400).</summary>
    public const int invalidQuery = 102;

    /// <summary>Error code of a value parameter that is not a JSON array (HTTP 400).</summary>
    public const int invalidValue = 107;

    /// <summary>Error code of a database that cannot answer just now (HTTP 503).</summary>
    public const int unavailable = 503;

    /// <summary>The promoted-app table.</summary>
    public const string promotionTable = "t_ads";

    /// <summary>What a parameter table's name starts with; the app's short name follows.</summary>
    public const string paramTablePrefix = "t_param_";

    /// <summary>Answers one request.</summary>
    public static IResult Handle(HttpRequest request, ServerOptions options, SnapshotCache cache)
    {
        CloudApp? app = CloudApp.Authenticate(options.apps, Single(request.Headers[appIdHeader]), Single(request.Headers[restKeyHeader]));
        if (app == null) return Error(StatusCodes.Status401Unauthorized, unauthorized, "unauthorized");

        string? bql = Single(request.Query["bql"]);
        if (string.IsNullOrWhiteSpace(bql)) return Error(StatusCodes.Status400BadRequest, invalidQuery, "bql is required");
        if (bql.Length > options.maxQueryLength) return Error(StatusCodes.Status400BadRequest, invalidQuery, "bql is too long");

        JsonArray? values = null;
        if (request.Query.ContainsKey("value"))
        {
            string? raw = Single(request.Query["value"]);
            if (raw == null || raw.Length > options.maxQueryLength) return Error(StatusCodes.Status400BadRequest, invalidValue, "value must be one JSON array");
            try
            {
                values = JsonNode.Parse(raw, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonArray;
            }
            catch (JsonException)
            {
                values = null;
            }
            if (values == null) return Error(StatusCodes.Status400BadRequest, invalidValue, "value must be a JSON array");
        }

        BqlQuery query;
        try
        {
            query = BqlQuery.Parse(bql, values);
        }
        catch (BqlException e)
        {
            return Error(StatusCodes.Status400BadRequest, invalidQuery, "invalid bql: " + e.Message);
        }

        CloudSnapshot data = cache.Current();
        JsonArray? results = app.serves switch
        {
            CloudTables.Params when ParamTable().Match(query.table) is { Success: true } m => Params(data, m.Groups[1].Value, query, options.maxRows),
            CloudTables.Promotion when query.table == promotionTable => Select(PromotionRows(data, request.Scheme + "://" + request.Host.Value), query, options.maxRows),
            _ => null,
        };
        if (results == null) return Error(StatusCodes.Status404NotFound, tableNotFound, "table not found: " + query.table);
        return Results.Json(new JsonObject { ["results"] = results });
    }

    /// <summary>The error shape with its HTTP status.</summary>
    public static IResult Error(int status, int code, string message) =>
        Results.Json(new JsonObject { ["code"] = code, ["error"] = message }, statusCode: status);

    // A parameter table's rows that pass the where tests; null when the app has no table. Key and value are
    // text, so only a text literal can match them, and a column the table does not have holds nothing, which
    // only null matches.
    private static JsonArray? Params(CloudSnapshot data, string paramApp, BqlQuery query, int maxRows)
    {
        if (!data.paramsByApp.TryGetValue(paramApp, out List<ParamEntry>? table)) return null;
        string? key = null, value = null;
        bool never = false;
        foreach (BqlCondition c in query.conditions)
        {
            bool known = c.column is "key" or "value";
            if (!known)
            {
                never |= c.value != null;
                continue;
            }
            if (c.value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            {
                never = true;
                continue;
            }
            string text = v.GetValue<string>();
            ref string? slot = ref c.column == "key" ? ref key : ref value;
            if (slot != null && slot != text) never = true;
            slot = text;
        }
        int take = Math.Min(query.count ?? maxRows, maxRows);
        int skip = query.offset;
        var results = new JsonArray();
        foreach (ParamEntry row in table)
        {
            if (never || results.Count >= take) break;
            if ((key != null && row.key != key) || (value != null && row.value != value)) continue;
            if (skip > 0)
            {
                skip--;
                continue;
            }
            var o = new JsonObject();
            if (query.columns == null)
            {
                o["key"] = row.key;
                o["value"] = row.value;
            }
            else
            {
                foreach (string col in query.columns)
                {
                    // A column the table has no value for is left out of the row, as the service does for unset fields.
                    if (col == "key" && !o.ContainsKey("key")) o["key"] = row.key;
                    else if (col == "value" && !o.ContainsKey("value")) o["value"] = row.value;
                }
            }
            results.Add(o);
        }
        return results;
    }

    /// <summary>
    /// The promoted-app table as the game reads it: one row whose "adConfig" holds one app per line (store id,
    /// package name, picture address, separated by commas) and whose "isTop" holds the top app (null when there is
    /// none); no row when no app is promoted. Pictures kept here are linked to this service's own address.
    /// </summary>
    public static List<JsonObject> PromotionRows(CloudSnapshot data, string origin)
    {
        IReadOnlyList<PromotedApp> apps = data.apps;
        if (apps.Count == 0) return [];
        var lines = new List<string>(apps.Count);
        string? top = null;
        foreach (PromotedApp a in apps)
        {
            string url = a.pictureUrl ?? origin + CloudFiles.pathPrefix + a.pictureFile;
            string line = a.storeId + "," + a.packageName + "," + url;
            lines.Add(line);
            if (a.isTop) top = line;
        }
        return [new JsonObject { ["adConfig"] = string.Join('\n', lines), ["isTop"] = top }];
    }

    /// <summary>The rows that pass the where clause, after the offset, at most the limit (and the service's cap), with the selected columns.</summary>
    public static JsonArray Select(IReadOnlyList<JsonObject> rows, BqlQuery query, int maxRows)
    {
        int take = Math.Min(query.count ?? maxRows, maxRows);
        int skip = query.offset;
        var results = new JsonArray();
        foreach (JsonObject row in rows)
        {
            if (results.Count >= take) break;
            if (!Matches(row, query.conditions)) continue;
            if (skip > 0)
            {
                skip--;
                continue;
            }
            results.Add(Project(row, query.columns));
        }
        return results;
    }

    private static bool Matches(JsonObject row, IReadOnlyList<BqlCondition> conditions)
    {
        foreach (BqlCondition c in conditions)
        {
            row.TryGetPropertyValue(c.column, out JsonNode? v);
            if (!SameValue(v, c.value)) return false;
        }
        return true;
    }

    private static bool SameValue(JsonNode? a, JsonNode? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a is JsonValue va && b is JsonValue vb && va.GetValueKind() == JsonValueKind.Number && vb.GetValueKind() == JsonValueKind.Number)
        {
            // Numbers compare by value, so 45 in a row matches 45.0 in a query.
            return decimal.TryParse(va.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal x)
                && decimal.TryParse(vb.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal y)
                && x == y;
        }
        return JsonNode.DeepEquals(a, b);
    }

    private static JsonObject Project(JsonObject row, IReadOnlyList<string>? columns)
    {
        if (columns == null) return (JsonObject)row.DeepClone();
        var o = new JsonObject();
        foreach (string c in columns)
        {
            if (row.TryGetPropertyValue(c, out JsonNode? v) && !o.ContainsKey(c)) o[c] = v?.DeepClone();
        }
        return o;
    }

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;

    [GeneratedRegex("^t_param_([A-Za-z0-9_]{1,64})$")]
    private static partial Regex ParamTable();
}
