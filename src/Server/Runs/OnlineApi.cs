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
/// the player's rank and the rows around it. The daily course gives each UTC day's seed once the day is open and
/// one scored attempt per player and day, used up when its token is issued; its runs go on the day's board.
/// Every call but making a player and asking for a day's seed carries the player's id and token.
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

    /// <summary>The board of today's daily course, asked for as /1/boards/today.</summary>
    public const string todayKind = "today";

    /// <summary>Rows in a board's top.</summary>
    public const int topRows = 100;

    /// <summary>Rows shown above and below the player.</summary>
    public const int aroundRows = 5;

    /// <summary>Adds the calls to the service.</summary>
    public static void Map(WebApplication app, ServerStore store, RunVerifier verifier, TimeSpan clockSlack, TimeProvider clock, DailySeeds daily, TimeSpan tokenLifetime)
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

        app.MapGet("/1/daily", async (HttpContext http) =>
        {
            DateOnly day = daily.today;
            string? asked = Single(http.Request.Query["date"]);
            if (http.Request.Query.ContainsKey("date") && !DailySeeds.TryParse(asked, out day)) return Refuse(StatusCodes.Status400BadRequest, "give the date as yyyy-MM-dd");
            if (daily.Refusal(day) is { } closed) return Refuse(StatusCodes.Status403Forbidden, closed);
            var answer = new JsonObject
            {
                ["date"] = DailySeeds.Name(day),
                ["seed"] = daily.SeedOf(day),
                ["rulesVersion"] = GameRules.version,
                ["today"] = DailySeeds.Name(daily.today),
                ["nextInSeconds"] = daily.secondsToNextDay,
            };
            if (http.Request.Headers.ContainsKey(playerHeader))
            {
                if (await PlayerAsync(http, boards) is not { } player) return Unauthorized();
                answer["attempted"] = await boards.DailyAttemptUsedAsync(DailySeeds.Name(day), player, http.RequestAborted);
            }
            return Results.Json(answer);
        });

        app.MapPost("/1/daily/start", async (HttpContext http) =>
        {
            if (await PlayerAsync(http, boards) is not { } player) return Unauthorized();
            JsonObject? body = await JsonBodyAsync(http);
            if (!DailySeeds.TryParse(Text(body, "date"), out DateOnly day)) return Refuse(StatusCodes.Status400BadRequest, "give the date as yyyy-MM-dd");
            // Only today's course is scored: a day that is over (or not yet open) can be played as practice.
            if (day != daily.today) return Refuse(StatusCodes.Status409Conflict, "only today's daily course (" + DailySeeds.Name(daily.today) + ") can be started for a score");
            string name = DailySeeds.Name(day);
            int seed = daily.SeedOf(day);
            var token = new RunTokenRow(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), player, seed, GameRules.version, clock.GetUtcNow().ToUnixTimeMilliseconds(), name);
            if (!await boards.IssueDailyTokenAsync(token, http.RequestAborted))
                return Results.Json(new JsonObject { ["practice"] = true, ["date"] = name, ["seed"] = seed, ["rulesVersion"] = GameRules.version });
            return Results.Json(new JsonObject { ["practice"] = false, ["runToken"] = token.id, ["date"] = name, ["seed"] = seed, ["rulesVersion"] = GameRules.version });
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
            else if (!FromSeed(rec, token.seed)) verdict = RunVerdict.Refused("other-seed", "the run was not played from its token's seed");
            else if (TimingRefusal(rec.seconds, now - token.issuedMs, clockSlack, tokenLifetime) is { } late) verdict = late;
            // A daily attempt that was quit counts as far as it went; any other run must have ended.
            else verdict = await verifier.VerifyAsync(rec, allowUnfinished: token.daily != null, http.RequestAborted);
            if (!verdict.accepted)
            {
                return Results.Json(new JsonObject { ["accepted"] = false, ["reason"] = verdict.reason, ["detail"] = verdict.detail }, statusCode: StatusCodes.Status422UnprocessableEntity);
            }
            // A daily run goes on its day's board only: its course was known to everyone all day, unlike a run's own.
            string[] names = token.daily != null ? [DayBoard(token.daily)] : BoardNames(clock);
            string[] kinds = token.daily != null ? [todayKind] : boardKinds;
            List<BoardStanding> standings = await boards.RecordRunAsync(token.id, player, verdict.score, verdict.gameSeconds, now, file!, names, http.RequestAborted);
            var list = new JsonArray();
            for (int i = 0; i < standings.Count; i++)
            {
                JsonObject standing = Standing(kinds[i], standings[i]);
                if (token.daily != null) standing["date"] = token.daily;
                list.Add(standing);
            }
            return Results.Json(new JsonObject { ["accepted"] = true, ["score"] = verdict.score, ["boards"] = list });
        });

        app.MapGet("/1/boards/{kind}", async (string kind, HttpContext http) =>
        {
            int k = Array.IndexOf(boardKinds, kind);
            if (k < 0 && kind != todayKind) return Refuse(StatusCodes.Status404NotFound, "no such board: the boards are all, week and today");
            string board = k < 0 ? DayBoard(DailySeeds.Name(daily.today)) : BoardNames(clock)[k];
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

    /// <summary>
    /// Whether a run's game time fits the time from its token to its post: refused "too-fast" when it covers more
    /// play than passed (slow motion), "expired" when it must have started later than the token's lifetime after
    /// the token was issued; null when it fits. Both give or take the clock slack.
    /// </summary>
    public static RunVerdict? TimingRefusal(double gameSeconds, long sinceTokenMs, TimeSpan clockSlack, TimeSpan tokenLifetime)
    {
        double since = sinceTokenMs / 1000.0;
        if (gameSeconds > since + clockSlack.TotalSeconds)
            return RunVerdict.Refused("too-fast", "the run covers " + gameSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s of play, more than the time since its token");
        if (since > tokenLifetime.TotalSeconds + gameSeconds + clockSlack.TotalSeconds)
            return RunVerdict.Refused("expired", "the run started more than " + tokenLifetime.TotalMinutes.ToString("0", CultureInfo.InvariantCulture) + " minutes after its token was issued");
        return null;
    }

    /// <summary>The name of a day's board: "day-yyyy-MM-dd".</summary>
    public static string DayBoard(string day) => "day-" + day;

    /// <summary>
    /// Whether a recorded run's course was bound to a seed as it started: the recording names the seed, says it
    /// was bound to it, and holds the generator state that seed gives, from which its course's opening is drawn.
    /// The run's first frame seeds the generator again in the re-play, so nothing else of its start can choose the course.
    /// </summary>
    public static bool FromSeed(RunRecording rec, int seed) =>
        rec.seeded && rec.seed == seed && (rec.course0, rec.course1, rec.course2, rec.course3) == TallyTrail.Platform.Rng.StateForSeed(seed);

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
