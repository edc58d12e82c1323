using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using TallyTrail.Game.Replay;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>
/// The boards end to end, on both engines: players made with a name, run tokens, real autoplayed runs posted and
/// re-played, boards, ranks and counts; edited runs, reused tokens and one player posting as another refused.
/// </summary>
public sealed class BoardTests
{
    public static TheoryData<string> engines => TestEngines.both;

    private sealed record Player(string id, string token, string name);

    private static async Task<(HttpStatusCode status, JsonObject? body)> CallAsync(string origin, string path, Player? player, HttpContent? content, HttpMethod? method = null, string? runToken = null)
    {
        using var request = new HttpRequestMessage(method ?? (content == null ? HttpMethod.Get : HttpMethod.Post), origin + path) { Content = content };
        if (player != null)
        {
            request.Headers.Add("X-TallyTrail-Player", player.id);
            request.Headers.Add("X-TallyTrail-Token", player.token);
        }
        if (runToken != null) request.Headers.Add("X-TallyTrail-Run", runToken);
        using HttpResponseMessage r = await CloudClient.http.SendAsync(request);
        string text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 && text[0] == '{' ? (JsonObject)JsonNode.Parse(text)! : null);
    }

    private static async Task<Player> NewPlayerAsync(string origin, string name)
    {
        var (status, body) = await CallAsync(origin, "/1/players", null, Json(new JsonObject { ["name"] = name }));
        Assert.Equal(HttpStatusCode.OK, status);
        return new Player((string)body!["playerId"]!, (string)body["token"]!, name);
    }

    private static StringContent Json(JsonObject o) => new(o.ToJsonString(), System.Text.Encoding.UTF8, "application/json");

    private static ByteArrayContent Bytes(byte[] b)
    {
        var c = new ByteArrayContent(b);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return c;
    }

    // The run the game would post for a token: an autoplayed run whose course started from the token's seed.
    private static byte[] RunFor(int seed) => AutoplayedRuns.Play(7, courseSeed: seed);

    private static async Task<(string runToken, int seed)> StartAsync(string origin, Player p)
    {
        var (status, body) = await CallAsync(origin, "/1/runs/start", p, Json([]));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(TallyTrail.Game.Core.GameRules.version, (int)body!["rulesVersion"]!);
        return ((string)body["runToken"]!, (int)body["seed"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Posted_runs_are_replayed_ranked_and_counted_and_tampering_is_refused(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        // Autoplayed runs are played far faster than real time; this service gives them an hour of slack.
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600"]);
        string origin = service.origin;
        Player ana = await NewPlayerAsync(origin, "Ana");
        Player bora = await NewPlayerAsync(origin, "Бора 战士");

        var posted = new Dictionary<string, (byte[] file, int score)>();
        foreach (Player p in new[] { ana, bora })
        {
            var (runToken, seed) = await StartAsync(origin, p);
            byte[] file = RunFor(seed);
            var (status, body) = await CallAsync(origin, "/1/runs", p, Bytes(file), runToken: runToken);
            Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
            Assert.True((bool)body!["accepted"]!);
            int score = ReplayFile.Decode(file).score;
            Assert.Equal(score, (int)body["score"]!);
            posted[p.id] = (file, score);

            // The same token again, or the run under another player's name, is refused.
            var (again, _) = await CallAsync(origin, "/1/runs", p, Bytes(file), runToken: runToken);
            Assert.Equal(HttpStatusCode.Conflict, again);
        }

        var (boardStatus, board) = await CallAsync(origin, "/1/boards/all", ana, null);
        Assert.Equal(HttpStatusCode.OK, boardStatus);
        JsonArray top = board!["top"]!.AsArray();
        Assert.Equal(2, top.Count);
        int best = Math.Max(posted[ana.id].score, posted[bora.id].score);
        Assert.Equal(best, (int)top[0]!["score"]!);
        Assert.Equal(1, (long)top[0]!["rank"]!);
        Assert.Equal(posted[ana.id].score == posted[bora.id].score ? 1 : 2, (long)top[1]!["rank"]!);
        Assert.Contains(top, r => (string?)r!["name"] == "Бора 战士");
        JsonObject me = board["me"]!.AsObject();
        Assert.Equal(2, (long)me["players"]!);
        Assert.Equal(posted[ana.id].score, (int)me["score"]!);
        Assert.Equal(2, me["around"]!.AsArray().Count);

        // A lower run later keeps the best entry and the count of players.
        var (lowerToken, lowerSeed) = await StartAsync(origin, ana);
        byte[] other = RunFor(lowerSeed);
        var (otherStatus, otherBody) = await CallAsync(origin, "/1/runs", ana, Bytes(other), runToken: lowerToken);
        Assert.Equal(HttpStatusCode.OK, otherStatus);
        JsonObject all = otherBody!["boards"]!.AsArray().Select(b => b!.AsObject()).Single(b => (string?)b["board"] == "all");
        Assert.Equal(2, (long)all["players"]!);
        Assert.Equal(Math.Max(posted[ana.id].score, ReplayFile.Decode(other).score), (int)all["score"]!);

        // Any board row's run can be fetched and is the posted file.
        string runId = (string)top[0]!["runId"]!;
        using HttpResponseMessage replay = await CloudClient.http.GetAsync(origin + "/1/runs/" + runId + "/replay");
        Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
        byte[] fetched = await replay.Content.ReadAsByteArrayAsync();
        Assert.Contains(posted.Values, v => v.file.AsSpan().SequenceEqual(fetched));

        // Edited runs: each on a fresh token of the right player, from its seed.
        byte[] Edited(int seed, Action<RunRecording> edit)
        {
            RunRecording rec = ReplayFile.Decode(RunFor(seed));
            edit(rec);
            return ReplayFile.Encode(rec);
        }
        await RefusedAsync(origin, ana, seed => Edited(seed, r => r.score += 7), "diverged");
        // Another run's input over this run's start: the re-play cannot end where the recording says.
        RunRecording otherInput = ReplayFile.Decode(AutoplayedRuns.Play(11));
        await RefusedAsync(origin, ana, seed => Edited(seed, r =>
        {
            r.frames = otherInput.frames;
            r.frameCount = otherInput.frameCount;
            r.seconds = otherInput.seconds;
        }), "diverged", "malformed");
        await RefusedAsync(origin, ana, seed => Edited(seed, r => r.finished = false), "unfinished");
        await RefusedAsync(origin, ana, seed => RunFor(seed == 7 ? 8 : 7), "other-seed");
        // A run played from a seed of the player's choosing, stamped with the token's seed: its start state does
        // not come from that seed; and with the start state the seed gives written in, the re-play seeds its
        // course from the token's seed, which the recorded input did not play.
        await RefusedAsync(origin, ana, seed => Edited(8, r => r.seed = seed), "other-seed");
        await RefusedAsync(origin, ana, seed => Edited(8, r =>
        {
            r.seed = seed;
            (r.course0, r.course1, r.course2, r.course3) = TallyTrail.Platform.Rng.StateForSeed(seed);
        }), "diverged");
        // A local run (its course from the running generator) stamped with the token's seed.
        await RefusedAsync(origin, ana, seed => Edited(8, r =>
        {
            r.seeded = false;
            r.seed = seed;
            (r.course0, r.course1, r.course2, r.course3) = TallyTrail.Platform.Rng.StateForSeed(seed);
        }), "other-seed");
        await RefusedAsync(origin, ana, _ => [1, 2, 3, 4, 5], "malformed");
        byte[] otherRules = (byte[])posted[ana.id].file.Clone();
        otherRules[8] ^= 1;
        await RefusedAsync(origin, ana, _ => otherRules, "malformed", "other-rules");

        // One player cannot post on another's token, nor with another's id and a wrong token.
        var (anaToken, anaSeed) = await StartAsync(origin, ana);
        var (asOther, _) = await CallAsync(origin, "/1/runs", bora, Bytes(RunFor(anaSeed)), runToken: anaToken);
        Assert.Equal(HttpStatusCode.Forbidden, asOther);
        var (forged, _) = await CallAsync(origin, "/1/runs", ana with { token = bora.token }, Bytes(RunFor(anaSeed)), runToken: anaToken);
        Assert.Equal(HttpStatusCode.Unauthorized, forged);
        Assert.DoesNotContain(ana.token, service.output, StringComparison.Ordinal);
    }

    private static async Task RefusedAsync(string origin, Player p, Func<int, byte[]> file, params string[] reasons)
    {
        var (runToken, seed) = await StartAsync(origin, p);
        var (status, body) = await CallAsync(origin, "/1/runs", p, Bytes(file(seed)), runToken: runToken);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.False((bool)body!["accepted"]!);
        Assert.Contains((string)body["reason"]!, reasons);
    }

    [Fact]
    public async Task A_run_posted_sooner_than_its_game_time_after_its_token_is_refused()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=0"]);
        Player p = await NewPlayerAsync(service.origin, "Quick");
        var (runToken, seed) = await StartAsync(service.origin, p);
        var (status, body) = await CallAsync(service.origin, "/1/runs", p, Bytes(RunFor(seed)), runToken: runToken);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("too-fast", (string?)body!["reason"]);
    }

    [Fact]
    public async Task Calls_past_the_limits_get_429_and_the_cloud_query_is_not_limited()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess([.. db.Options(TestSeed.Write(db.dataDir)), "--Server:Online:PerAddressPerMinute=3", "--Server:Online:PerPlayerPerMinute=2"]);
        Player p = await NewPlayerAsync(service.origin, "First");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) statuses.Add((await CallAsync(service.origin, "/1/runs/start", p, Json([]))).status);
        // Per player two calls, then refused; per address three calls in all (making the player was one), then refused.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CallAsync(service.origin, "/1/players", null, Json(new JsonObject { ["name"] = "Second" }))).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CallAsync(service.origin, "/1/daily", null, null)).status);
        for (int i = 0; i < 20; i++) Assert.Equal("45", await CloudClient.ParamAsync(service.origin, "ad_interval"));
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("a\u0007bc")]
    [InlineData(" abc")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("")]
    public async Task Names_the_boards_cannot_show_are_refused(string name)
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess(db.Options());
        var (status, _) = await CallAsync(service.origin, "/1/players", null, Json(new JsonObject { ["name"] = name }));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }
}
