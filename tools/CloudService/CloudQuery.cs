using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace TallyTrail.CloudService;

/// <summary>
/// The query call, GET /1/cloudQuery?bql=...&amp;value=[...]: checks the credential headers, parses the query,
/// and answers {"results": [rows]} or, for anything wrong, the error shape {"code": n, "error": "text"}.
/// </summary>
public static class CloudQuery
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

    /// <summary>The text in data rows that stands for the service's own scheme, host and port.</summary>
    public const string OriginToken = "{origin}";

    /// <summary>Answers one request.</summary>
    public static IResult Handle(HttpRequest request, CloudData data)
    {
        CloudApp? app = CloudApp.Authenticate(data.apps, Single(request.Headers[appIdHeader]), Single(request.Headers[restKeyHeader]));
        if (app == null) return Error(StatusCodes.Status401Unauthorized, unauthorized, "unauthorized");

        string? bql = Single(request.Query["bql"]);
        if (string.IsNullOrWhiteSpace(bql)) return Error(StatusCodes.Status400BadRequest, invalidQuery, "bql is required");
        if (bql.Length > data.maxQueryLength) return Error(StatusCodes.Status400BadRequest, invalidQuery, "bql is too long");

        JsonArray? values = null;
        if (request.Query.ContainsKey("value"))
        {
            string? raw = Single(request.Query["value"]);
            if (raw == null || raw.Length > data.maxQueryLength) return Error(StatusCodes.Status400BadRequest, invalidValue, "value must be one JSON array");
            try
            {
                values = JsonNode.Parse(raw) as JsonArray;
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

        if (!app.tables.TryGetValue(query.table, out List<JsonObject>? rows))
        {
            return Error(StatusCodes.Status404NotFound, tableNotFound, "table not found: " + query.table);
        }
        JsonArray results = Select(rows, query, data.maxRows);
        SubstituteOrigin(results, request.Scheme + "://" + request.Host.Value);
        return Results.Json(new JsonObject { ["results"] = results });
    }

    /// <summary>
    /// Replaces "{origin}" in the answer's texts with the service's own address, so picture links in the data
    /// point back at this service on whatever port it was started.
    /// </summary>
    public static void SubstituteOrigin(JsonNode? node, string origin)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (string key in o.Select(kv => kv.Key).ToList())
                {
                    JsonNode? child = o[key];
                    if (child is JsonValue v && v.TryGetValue(out string? s) && s.Contains(OriginToken, StringComparison.Ordinal)) o[key] = s.Replace(OriginToken, origin, StringComparison.Ordinal);
                    else SubstituteOrigin(child, origin);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue(out string? s) && s.Contains(OriginToken, StringComparison.Ordinal)) a[i] = s.Replace(OriginToken, origin, StringComparison.Ordinal);
                    else SubstituteOrigin(a[i], origin);
                }
                break;
        }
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
            return decimal.TryParse(va.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out decimal x)
                && decimal.TryParse(vb.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out decimal y)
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
            // A column a row has no value for is left out of that row, as the service does for unset fields.
            if (row.TryGetPropertyValue(c, out JsonNode? v) && !o.ContainsKey(c)) o[c] = v?.DeepClone();
        }
        return o;
    }

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;

    private static IResult Error(int status, int code, string message) =>
        Results.Json(new JsonObject { ["code"] = code, ["error"] = message }, statusCode: status);
}
