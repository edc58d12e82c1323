using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Server.Storage;

namespace TallyTrail.Server.Runs;

/// <summary>
/// The calls of the score boards, under /1/: a player is made with a name and gets an id and a secret token (the
/// service keeps only its hash); a scored run starts with a run token (player, seed, rules version, moment of
/// issue); the run's replay is posted with it and re-played before its score counts; the boards answer the top,
/// the player's rank and the rows around it. Every call but making a player carries the player's id and token.
/// </summary>
public static class OnlineApi
{
    /// <summary>Header with the player's id.</summary>
    public const string playerHeader = "X-TallyTrail-Player";

    /// <summary>Header with the player's secret token.</summary>
    public const string tokenHeader = "X-TallyTrail-Token";

    /// <summary>Header with the run token of a posted run.</summary>
    public const string runTokenHeader = "X-TallyTrail-Run";

    /// <summary>The boards a run is entered on: all time, and the week it was posted in.</summary>
    public static readonly string[] boardKinds = ["all", "week"];

    /// <summary>Rows in a board's top.</summary>
    public const int topRows = 100;

    /// <summary>Rows shown above and below the player.</summary>
    public const int aroundRows = 5;

    /// <summary>Adds the calls to the service.</summary>
    public static void Map(WebApplication app, ServerStore store, RunVerifier verifier, TimeSpan clockSlack, TimeProvider clock)
    {
        var boards = new BoardStore(store);

        app.MapPost("/1/players", async (HttpContext http) =>
        {
            JsonObject? body = await JsonBodyAsync(http);
            string? name = Text(body, "name");
            if (PlayerNames.Check(name) is { } bad) return Refuse(StatusCodes.Status400BadRequest, bad);
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            await boards.CreatePlayerAsync(id, name!, Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
            return Results.Json(new JsonObject { ["playerId"] = id, ["token"] = token, ["name"] = name });
        });

        app.MapPost("/1/players/rename", async (HttpContext http) =>
        {
            if (await PlayerAsync(http, boards) is not { } player) return Unauthorized();
            JsonObject? body = await JsonBodyAsync(http);
            string? name = Text(body, "name");
            if (PlayerNames.Check(name) is { } bad) return Refuse(StatusCodes.Status400BadRequest, bad);
            await boards.RenameAsync(player, name!, http.RequestAborted);
            return Results.Json(new JsonObject { ["name"] = name });
        });

        app.MapPost("/1/runs/start", async (HttpContext http) =>
        {
            if (await PlayerAsync(http, boards) is not { } player) return Unauthorized();
            var token = new RunTokenRow(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), player,
                RandomNumberGenerator.GetInt32(1, int.MaxValue), GameRules.version, clock.GetUtcNow().ToUnixTimeMilliseconds());
            await boards.IssueRunTokenAsync(token, http.RequestAborted);
            return Results.Json(new JsonObject { ["runToken"] = token.id, ["seed"] = token.seed, ["rulesVersion"] = token.rulesVersion });
        });

        app.MapPost("/1/runs", async (HttpContext http) =>
        {
            if (await PlayerAsync(http, boards) is not { } player) return Unauthorized();
            string? runToken = Single(http.Request.Headers[runTokenHeader]);
            if (runToken == null) return Refuse(StatusCodes.Status400BadRequest, "give the run token in " + runTokenHeader);
            byte[]? file = await BytesBodyAsync(http, RunVerifier.maxReplayBytes);
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            (RunTokenRow? token, string problem) = await boards.ClaimRunTokenAsync(runToken, player, now, http.RequestAborted);
            if (token == null)
            {
                return problem == "not-yours"
                    ? Refuse(StatusCodes.Status403Forbidden, "the run token is another player's")
                    : Refuse(StatusCodes.Status409Conflict, problem == "used" ? "the run token was used already" : "no such run token");
            }
            RunVerdict verdict;
            RunVerdict? refusal = null;
            RunRecording? rec = file == null ? null : RunVerifier.Read(file, out refusal);
            if (file == null) verdict = RunVerdict.Refused("malformed", "a replay is 1 to " + RunVerifier.maxReplayBytes + " bytes");
            else if (rec == null) verdict = refusal!;
            else if (rec.seed != token.seed) verdict = RunVerdict.Refused("other-seed", "the run was not played from its token's seed");
            else if (rec.seconds > (now - token.issuedMs) / 1000.0 + clockSlack.TotalSeconds)
                verdict = RunVerdict.Refused("too-fast", "the run covers " + rec.seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s of play, more than the time since its token");
            else verdict = await verifier.VerifyAsync(rec, http.RequestAborted);
            if (!verdict.accepted)
            {
                return Results.Json(new JsonObject { ["accepted"] = false, ["reason"] = verdict.reason, ["detail"] = verdict.detail }, statusCode: StatusCodes.Status422UnprocessableEntity);
            }
            List<BoardStanding> standings = await boards.RecordRunAsync(token.id, player, verdict.score, verdict.gameSeconds, now, file!, BoardNames(clock), http.RequestAborted);
            var list = new JsonArray();
            for (int i = 0; i < standings.Count; i++) list.Add(Standing(boardKinds[i], standings[i]));
            return Results.Json(new JsonObject { ["accepted"] = true, ["score"] = verdict.score, ["boards"] = list });
        });

        app.MapGet("/1/boards/{kind}", async (string kind, HttpContext http) =>
        {
            int k = Array.IndexOf(boardKinds, kind);
            if (k < 0) return Refuse(StatusCodes.Status404NotFound, "no such board: the boards are all and week");
            string board = BoardNames(clock)[k];
            var top = new JsonArray();
            foreach (BoardRow r in await boards.TopAsync(board, topRows, http.RequestAborted)) top.Add(Row(r));
            var answer = new JsonObject { ["board"] = kind, ["top"] = top };
            string? player = http.Request.Headers.ContainsKey(playerHeader) ? await PlayerAsync(http, boards) : null;
            if (http.Request.Headers.ContainsKey(playerHeader) && player == null) return Unauthorized();
            if (player != null && await boards.StandingAsync(board, player, http.RequestAborted) is { } me)
            {
                JsonObject mine = Standing(kind, me);
                var around = new JsonArray();
                foreach (BoardRow r in await boards.AroundAsync(board, player, aroundRows, http.RequestAborted)) around.Add(Row(r));
                mine["around"] = around;
                answer["me"] = mine;
            }
            return Results.Json(answer);
        });

        app.MapGet("/1/runs/{id}/replay", async (string id, HttpContext http) =>
        {
            if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower)) return Results.NotFound();
            byte[]? replay = await boards.ReplayAsync(id, http.RequestAborted);
            return replay == null ? Results.NotFound() : Results.Bytes(replay, "application/octet-stream");
        });
    }

    /// <summary>The names of the boards a run posted now goes on: "all" and "week-YYYY-Www" (ISO weeks, UTC).</summary>
    public static string[] BoardNames(TimeProvider clock)
    {
        DateTime now = clock.GetUtcNow().UtcDateTime;
        return ["all", "week-" + ISOWeek.GetYear(now).ToString(CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(now).ToString("00", CultureInfo.InvariantCulture)];
    }

    /// <summary>The hash a token is kept as.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // The player whose id and token the request carries, or null; the token is compared as a hash, in constant time.
    private static async Task<string?> PlayerAsync(HttpContext http, BoardStore boards)
    {
        string? id = Single(http.Request.Headers[playerHeader]);
        string? token = Single(http.Request.Headers[tokenHeader]);
        if (id == null || token == null || id.Length != 32 || token.Length > 128) return null;
        string? kept = await boards.TokenHashAsync(id, http.RequestAborted);
        if (kept == null) return null;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(kept), Encoding.ASCII.GetBytes(Hash(token))) ? id : null;
    }

    private static JsonObject Standing(string kind, BoardStanding s) =>
        new() { ["board"] = kind, ["rank"] = s.rank, ["score"] = s.score, ["players"] = s.players, ["topPercent"] = s.topPercent };

    private static JsonObject Row(BoardRow r) =>
        new() { ["rank"] = r.rank, ["playerId"] = r.playerId, ["name"] = r.name, ["score"] = r.score, ["runId"] = r.runId };

    private static IResult Unauthorized() => Refuse(StatusCodes.Status401Unauthorized, "the player id or token is missing or wrong");

    private static IResult Refuse(int status, string message) => Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    private static async Task<JsonObject?> JsonBodyAsync(HttpContext http)
    {
        byte[]? bytes = await BytesBodyAsync(http, 4096);
        if (bytes == null) return null;
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 4 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The body within a limit set before its first byte is read; null when it is empty or over the limit.
    private static async Task<byte[]?> BytesBodyAsync(HttpContext http, int limit)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
            return buffer.Length is > 0 && buffer.Length <= limit ? buffer.ToArray() : null;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject? body, string name) =>
        body?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;
}
