using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TallyTrail.Framework.Cloud;

namespace TallyTrail.Game.Online;

/// <summary>
/// The calls of the score boards, as the game makes them: a player made with a name, a rename, a run token, a
/// posted replay, a board and a kept run's replay. Each call is one request to the configured origin (https, or
/// plain http only on loopback, as the cloud query takes it), bounded in time and in the size of its answer;
/// redirects are never followed, so the player's token only ever goes to that origin. Nothing here touches an
/// engine, so the calls run on any thread; the player's token is never logged or put in an error text.
/// </summary>
public static class OnlineClient
{
    /// <summary>Header with the player's id (as the service names it).</summary>
    public const string playerHeader = "X-TallyTrail-Player";

    /// <summary>Header with the player's secret token.</summary>
    public const string tokenHeader = "X-TallyTrail-Token";

    /// <summary>Header with the run token of a posted run.</summary>
    public const string runTokenHeader = "X-TallyTrail-Run";

    /// <summary>The largest answer read, in bytes: a board's top 100 fits many times over, a kept replay too.</summary>
    public const int maxAnswerBytes = 512 * 1024;

    private static HttpClient _client => GameHttp.credentialed;

    /// <summary>Makes a player with a name; the answer holds "playerId" and "token".</summary>
    public static Task<OnlineAnswer> RegisterAsync(string origin, string name, TimeSpan timeout) =>
        SendAsync(HttpMethod.Post, origin, "/1/players", null, NameBody(name), null, timeout);

    /// <summary>Renames the player.</summary>
    public static Task<OnlineAnswer> RenameAsync(string origin, OnlineCredentials player, string name, TimeSpan timeout) =>
        SendAsync(HttpMethod.Post, origin, "/1/players/rename", player, NameBody(name), null, timeout);

    /// <summary>A run token for a scored run; the answer holds "runToken", "seed" and "rulesVersion".</summary>
    public static Task<OnlineAnswer> StartRunAsync(string origin, OnlineCredentials player, TimeSpan timeout) =>
        SendAsync(HttpMethod.Post, origin, "/1/runs/start", player, Json("{}"), null, timeout);

    /// <summary>Today's daily course (or a past day's, yyyy-MM-dd): "date", "seed", "today", "nextInSeconds" and, with the player's credentials, "attempted".</summary>
    public static Task<OnlineAnswer> DailyAsync(string origin, OnlineCredentials? player, string? day, TimeSpan timeout)
    {
        if (day != null && !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return Task.FromResult(OnlineAnswer.Failed(0, "not a day"));
        return SendAsync(HttpMethod.Get, origin, day == null ? "/1/daily" : "/1/daily?date=" + day, player, null, null, timeout);
    }

    /// <summary>Starts today's daily course: "practice" false with a "runToken" for the day's one scored attempt, or true once it was used; "seed" either way.</summary>
    public static Task<OnlineAnswer> StartDailyAsync(string origin, OnlineCredentials player, string day, TimeSpan timeout) =>
        SendAsync(HttpMethod.Post, origin, "/1/daily/start", player, Json(new JsonObject { ["date"] = day }.ToJsonString()), null, timeout);

    /// <summary>Posts a run's replay with its run token; accepted with "boards", or HTTP 422 with "reason".</summary>
    public static Task<OnlineAnswer> PostRunAsync(string origin, OnlineCredentials player, string runToken, byte[] replay, TimeSpan timeout)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Post, origin, "/1/runs", player, content, runToken, timeout);
    }

    /// <summary>A board ("all", "week" or "today"): its top and, with the player's credentials, "me".</summary>
    public static Task<OnlineAnswer> BoardAsync(string origin, OnlineCredentials? player, string kind, TimeSpan timeout) =>
        SendAsync(HttpMethod.Get, origin, "/1/boards/" + (kind is "week" or "today" ? kind : "all"), player, null, null, timeout);

    /// <summary>A kept run's replay bytes (<see cref="OnlineAnswer.bytes"/>); the id is checked before it goes in the path.</summary>
    public static Task<OnlineAnswer> ReplayAsync(string origin, string runId, TimeSpan timeout)
    {
        if (!IsHexId(runId)) return Task.FromResult(OnlineAnswer.Failed(0, "not a run id"));
        return SendAsync(HttpMethod.Get, origin, "/1/runs/" + runId + "/replay", null, null, null, timeout, raw: true);
    }

    /// <summary>
    /// A kept run downloaded and read whole (off the main thread, capped as every kept run is): the run, or null with
    /// the problem (the call's error, or why the file cannot be played).
    /// </summary>
    public static async Task<(Replay.RunRecording? run, string problem)> KeptRunAsync(string origin, string runId, TimeSpan timeout)
    {
        OnlineAnswer a = await ReplayAsync(origin, runId, timeout).ConfigureAwait(false);
        if (!a.ok || a.bytes == null) return (null, a.error);
        try
        {
            return (Replay.ReplayFile.Decode(a.bytes), "");
        }
        catch (Replay.ReplayFileException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Whether a text is an id as the service makes them: 32 lowercase hexadecimal digits.</summary>
    public static bool IsHexId(string? id)
    {
        if (id is not { Length: 32 }) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    private static StringContent NameBody(string name) => Json(new JsonObject { ["name"] = name }.ToJsonString());

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private static async Task<OnlineAnswer> SendAsync(HttpMethod method, string origin, string path, OnlineCredentials? player, HttpContent? content, string? runToken, TimeSpan timeout, bool raw = false)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, origin + path) { Content = content };
            if (player != null)
            {
                request.Headers.TryAddWithoutValidation(playerHeader, player.playerId);
                request.Headers.TryAddWithoutValidation(tokenHeader, player.token);
            }
            if (runToken != null) request.Headers.TryAddWithoutValidation(runTokenHeader, runToken);
            using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > maxAnswerBytes) return OnlineAnswer.Failed(status, "answer larger than " + maxAnswerBytes + " bytes");
            byte[]? body = await GameHttp.ReadLimitedAsync(response.Content, maxAnswerBytes, cts.Token).ConfigureAwait(false);
            if (body == null) return OnlineAnswer.Failed(status, "answer larger than " + maxAnswerBytes + " bytes");
            JsonObject? json = raw || body.Length == 0 ? null : Parse(body);
            if (!response.IsSuccessStatusCode)
            {
                string message = json?["error"] is JsonValue e && e.GetValueKind() == JsonValueKind.String ? e.GetValue<string>() : response.ReasonPhrase ?? "";
                return new OnlineAnswer(status, json, null, "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + Shorten(message));
            }
            if (!raw && json == null) return OnlineAnswer.Failed(status, "the answer is not a JSON object");
            return new OnlineAnswer(status, json, raw ? body : null, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return OnlineAnswer.Failed(0, "timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            // The message of a failed connection names the host at most; the headers are never part of it.
            return OnlineAnswer.Failed(0, "no answer: " + Shorten(e.Message));
        }
    }

    private static JsonObject? Parse(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A hostile service's error text is shown and logged only in part.
    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200];
}
