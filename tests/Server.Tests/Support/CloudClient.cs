using System.Net;
using System.Text.Json.Nodes;

namespace TallyTrail.Server.Tests.Support;

/// <summary>The game's query call and the admin calls, as the tests send them.</summary>
public static class CloudClient
{
    /// <summary>One client for every test: bounded waits, no pooled state worth keeping apart.</summary>
    public static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>Sends a query with a credential pair (null: the parameter pair; "": the header left out).</summary>
    public static async Task<(HttpStatusCode status, string text)> QueryAsync(string origin, string? bql, string? value = "[]", string? appId = null, string? key = null)
    {
        string url = origin + "/1/cloudQuery";
        var parts = new List<string>();
        if (bql != null) parts.Add("bql=" + Uri.EscapeDataString(bql));
        if (value != null) parts.Add("value=" + Uri.EscapeDataString(value));
        if (parts.Count > 0) url += "?" + string.Join("&", parts);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (appId != "") request.Headers.TryAddWithoutValidation("X-Bmob-Application-Id", appId ?? Repo.paramAppId);
        if (key != "") request.Headers.TryAddWithoutValidation("X-Bmob-REST-API-Key", key ?? Repo.paramKey);
        using HttpResponseMessage response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A query whose answer is JSON; its body as an object.</summary>
    public static async Task<(HttpStatusCode status, JsonObject body)> QueryJsonAsync(string origin, string? bql, string? value = "[]", string? appId = null, string? key = null)
    {
        var (status, text) = await QueryAsync(origin, bql, value, appId, key);
        return (status, (JsonObject)JsonNode.Parse(text)!);
    }

    /// <summary>The value the game would get for a parameter, or null when the service does not answer it.</summary>
    public static async Task<string?> ParamAsync(string origin, string name)
    {
        var (status, body) = await QueryJsonAsync(origin, "select value from t_param_tallytrail where key = ?", "[\"" + name + "\"]");
        if (status != HttpStatusCode.OK) return null;
        JsonArray rows = body["results"]!.AsArray();
        return rows.Count == 1 ? (string?)rows[0]!["value"] : null;
    }

    /// <summary>Sends an admin call with the tests' admin key.</summary>
    public static async Task<(HttpStatusCode status, JsonObject? body)> AdminAsync(string origin, string path, JsonObject? body = null, string key = TestDatabase.adminKey)
    {
        using var request = new HttpRequestMessage(body == null ? HttpMethod.Get : HttpMethod.Post, origin + path);
        request.Headers.Add("X-TallyTrail-Admin-Key", key);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }
}
