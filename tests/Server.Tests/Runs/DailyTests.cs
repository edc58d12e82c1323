/*
 * Starts a service process over a test database and drives its daily course by plain HTTP through
 * CallAsync. The tests register players, ask /1/daily/start for a seed and a run token and, where
 * a score is wanted, autoplay a run on that seed and post its replay under the token. The order
 * matters: the token comes only with a player's first start of the day, and a board shows a run
 * once it is posted. The last test needs no service and checks the timing rule by itself.
 */
using System.Net;
using System.Text.Json.Nodes;
using TallyTrail.Game.Replay;
using TallyTrail.Server.Runs;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>
/// The daily course on both engines: a day's seed from the service's key, refused before its day; one scored
/// attempt per player and day (a second start is practice, however many come at once); daily runs posted by two
/// players ranked on today's board, a quit attempt counting as far as it went.
/// </summary>
public sealed class DailyTests
{
    public static TheoryData<string> engines => TestEngines.both;

    /// <summary>
    /// Given to the service and to the test's own DailySeeds, so that both must reach the same
    /// seed; also searched for in the service's output.
    /// </summary>
    private const string Key = "a daily key of the tests";

    private sealed record Player(string id, string token);

    /// <summary>
    /// The arguments choose the request: json is posted as text, else replay as raw bytes, and with
    /// neither the call is a GET. The status is handed back, not checked, so that refusals can be
    /// tested too.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonObject? body)> CallAsync(string origin, string path, Player? player, JsonObject? json = null, byte[]? replay = null, string? runToken = null)
    {
        HttpContent? content = json != null ? new StringContent(json.ToJsonString(), System.Text.Encoding.UTF8, "application/json")
            : replay != null ? new ByteArrayContent(replay) : null;
        using var request = new HttpRequestMessage(content == null ? HttpMethod.Get : HttpMethod.Post, origin + path) { Content = content };
        // Credentials go on the request, not on the shared client, so calls made at once for
        // several players don't mix.
        if (player != null)
        {
            request.Headers.Add("X-TallyTrail-Player", player.id);
            request.Headers.Add("X-TallyTrail-Token", player.token);
        }
        if (runToken != null) request.Headers.Add("X-TallyTrail-Run", runToken);
        using HttpResponseMessage r = await CloudClient.http.SendAsync(request);
        string text = await r.Content.ReadAsStringAsync();
        // Only a JSON object is parsed; an empty or other answer gives a null body, which leaves
        // the caller its status to check.
        return (r.StatusCode, text.Length > 0 && text[0] == '{' ? (JsonObject)JsonNode.Parse(text)! : null);
    }

    private static async Task<Player> NewPlayerAsync(string origin, string name)
    {
        var (status, body) = await CallAsync(origin, "/1/players", null, new JsonObject { ["name"] = name });
        Assert.Equal(HttpStatusCode.OK, status);
        return new Player((string)body!["playerId"]!, (string)body["token"]!);
    }

    /// <summary>
    /// Days are counted in UTC, read from the clock at each call: 0 is today, -1 yesterday, 1
    /// tomorrow.
    /// </summary>
    private static string Day(int offset) => DailySeeds.Name(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(offset));

    private static JsonObject DayBody(int offset = 0) => new() { ["date"] = Day(offset) };

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Two_players_post_their_daily_runs_and_a_second_start_is_practice(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        // The hour of clock slack is needed because an autoplayed run is posted moments after its
        // token: its game time is longer than the time that has passed, which would otherwise be
        // refused as too fast.
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600", "--Server:DailyKey=" + Key]);
        string origin = service.origin;

        // Today's seed is the key's, and the same asked by date; tomorrow's is refused, yesterday's differs.
        var (todayStatus, today) = await CallAsync(origin, "/1/daily", null);
        Assert.Equal(HttpStatusCode.OK, todayStatus);
        int seed = (int)today!["seed"]!;
        // The seed is worked out a second time here from the same key and date, so it must depend
        // on nothing else in the running service.
        Assert.Equal(new DailySeeds(Key, TimeProvider.System, 366).SeedOf(DateOnly.FromDateTime(DateTime.UtcNow)), seed);
        Assert.Equal(Day(0), (string?)today["date"]);
        // The wait until the next day is at least one second and at most a whole day, 24 * 3600 =
        // 86400.
        Assert.InRange((long)today["nextInSeconds"]!, 1, 86400);
        Assert.Equal(seed, (int)(await CallAsync(origin, "/1/daily?date=" + Day(0), null)).body!["seed"]!);
        Assert.NotEqual(seed, (int)(await CallAsync(origin, "/1/daily?date=" + Day(-1), null)).body!["seed"]!);

        Player ana = await NewPlayerAsync(origin, "Ana");
        Player bo = await NewPlayerAsync(origin, "Бо Ян");
        // Asking about the day with credentials must not use up the attempt; only a start does.
        Assert.False((bool)(await CallAsync(origin, "/1/daily", ana)).body!["attempted"]!);

        var scores = new Dictionary<string, int>();
        // Both play the same course, but the play seeds 7 and 11 give them different runs.
        foreach ((Player p, int play) in new[] { (ana, 7), (bo, 11) })
        {
            var (status, start) = await CallAsync(origin, "/1/daily/start", p, DayBody());
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.False((bool)start!["practice"]!);
            Assert.Equal(seed, (int)start["seed"]!);
            string runToken = (string)start["runToken"]!;

            // The attempt is used the moment it is issued: the next start, before any post, is practice.
            var (_, again) = await CallAsync(origin, "/1/daily/start", p, DayBody());
            Assert.True((bool)again!["practice"]!);
            // Practice gets the day's seed but no run token, so it has nothing to post a score
            // under.
            Assert.Null(again["runToken"]);
            Assert.Equal(seed, (int)again["seed"]!);
            Assert.True((bool)(await CallAsync(origin, "/1/daily", p)).body!["attempted"]!);

            byte[] run = AutoplayedRuns.Play(play, courseSeed: seed);
            var (postStatus, posted) = await CallAsync(origin, "/1/runs", p, replay: run, runToken: runToken);
            // The answer's body is the failure message, so a refused run shows its reason.
            Assert.True(postStatus == HttpStatusCode.OK, posted?.ToJsonString());
            // Exactly one standing comes back: a daily run enters no other board.
            JsonObject standing = Assert.Single(posted!["boards"]!.AsArray())!.AsObject();
            Assert.Equal("today", (string?)standing["board"]);
            Assert.Equal(Day(0), (string?)standing["date"]);
            // The expected score is read from the posted file itself, so the board checks below
            // hold whichever player did better.
            scores[p.id] = ReplayFile.Decode(run).score;
        }

        var (boardStatus, board) = await CallAsync(origin, "/1/boards/today", ana);
        Assert.Equal(HttpStatusCode.OK, boardStatus);
        JsonArray top = board!["top"]!.AsArray();
        Assert.Equal(2, top.Count);
        Assert.Equal(Math.Max(scores[ana.id], scores[bo.id]), (int)top[0]!["score"]!);
        JsonObject me = board["me"]!.AsObject();
        Assert.Equal(2, (long)me["players"]!);
        // Equal scores put Ana first, as she posted first.
        Assert.Equal(scores[ana.id] >= scores[bo.id] ? 1 : 2, (long)me["rank"]!);
        // The percentage is rank over players: first of two is 1 / 2 = 50, second of two is 2 / 2
        // = 100.
        Assert.Equal(scores[ana.id] >= scores[bo.id] ? 50 : 100, (int)me["topPercent"]!);
        // Daily runs stand on the day's board only.
        foreach (string kind in new[] { "week", "all" }) Assert.Empty((await CallAsync(origin, "/1/boards/" + kind, null)).body!["top"]!.AsArray());
        // A day's seed follows from the key, so the key must not reach the log.
        Assert.DoesNotContain(Key, service.output, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Starts_at_once_get_one_attempt_and_days_other_than_today_are_not_scored(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600"]);
        string origin = service.origin;
        Player p = await NewPlayerAsync(origin, "Racer");

        // The eight calls are all started before any is awaited, so they compete for the same
        // attempt.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CallAsync(origin, "/1/daily/start", p, DayBody())));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.status));
        // Exactly one may win it: two would mean the check and the claim can be split by another
        // request, none that the attempt was lost.
        Assert.Single(answers, a => !(bool)a.body!["practice"]!);

        // Asking for a seed and starting a run refuse differently: a well-formed day out of reach
        // is 403 when asked for and 409 when started, while a date that can't be read is 400 for
        // both. A null body makes CallAsync send a GET, so the first four cases ask and the last
        // three start.
        var cases = new (string path, JsonObject? body, HttpStatusCode status)[]
        {
            ("/1/daily?date=" + Day(1), null, HttpStatusCode.Forbidden),
            ("/1/daily?date=" + Day(-400), null, HttpStatusCode.Forbidden),
            ("/1/daily?date=2027-13-01", null, HttpStatusCode.BadRequest),
            ("/1/daily?date=" + Uri.EscapeDataString("2027-01-01' OR 1=1 --"), null, HttpStatusCode.BadRequest),
            ("/1/daily/start", DayBody(1), HttpStatusCode.Conflict),
            ("/1/daily/start", DayBody(-1), HttpStatusCode.Conflict),
            ("/1/daily/start", new JsonObject { ["date"] = 20270101 }, HttpStatusCode.BadRequest),
        };
        foreach (var (path, body, status) in cases) Assert.True(status == (await CallAsync(origin, path, p, body)).status, path + " " + body?.ToJsonString());
        // Only the token is changed; the player and the date are good, so the 401 can come from
        // nothing else.
        Assert.Equal(HttpStatusCode.Unauthorized, (await CallAsync(origin, "/1/daily/start", p with { token = "wrong" }, DayBody())).status);
    }

    [Fact]
    public async Task A_daily_attempt_quit_before_its_end_counts_as_far_as_it_went_and_another_run_must_end()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600"]);
        string origin = service.origin;
        Player p = await NewPlayerAsync(origin, "Quitter");
        var (_, start) = await CallAsync(origin, "/1/daily/start", p, DayBody());
        int seed = (int)start!["seed"]!;
        // The replay is decoded, marked as not finished and encoded again; its input and score
        // stay as played.
        RunRecording rec = ReplayFile.Decode(AutoplayedRuns.Play(7, courseSeed: seed));
        rec.finished = false;
        var (status, body) = await CallAsync(origin, "/1/runs", p, replay: ReplayFile.Encode(rec), runToken: (string)start["runToken"]!);
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
        // The score recorded so far stands in full, without a penalty for quitting.
        Assert.Equal(rec.score, (int)body!["score"]!);

        // The empty object is there to make CallAsync send a POST.
        var (_, runStart) = await CallAsync(origin, "/1/runs/start", p, new JsonObject());
        RunRecording other = ReplayFile.Decode(AutoplayedRuns.Play(7, courseSeed: (int)runStart!["seed"]!));
        other.finished = false;
        var (otherStatus, otherBody) = await CallAsync(origin, "/1/runs", p, replay: ReplayFile.Encode(other), runToken: (string)runStart["runToken"]!);
        // The same edit on an ordinary run is refused: only a daily attempt may be posted without
        // its end.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, otherStatus);
        Assert.Equal("unfinished", (string?)otherBody!["reason"]);
    }

    /// <summary>
    /// With five seconds of slack and an hour to post, a run of 100 s needs about 95 s since its
    /// token, so 99 s passes and 94 s is too fast. At the other end it has 3600 + 100 + 5 = 3705 s:
    /// 3700 s passes and 3706 s is expired. The last case shows that the run's own length is added
    /// to the hour: 4100 s is past an hour, but not for a run of 4000 s.
    /// </summary>
    [Theory]
    [InlineData(100.0, 99_000L, null)]
    [InlineData(100.0, 94_000L, "too-fast")]
    [InlineData(100.0, 3_700_000L, null)]
    [InlineData(100.0, 3_706_000L, "expired")]
    [InlineData(4000.0, 4_100_000L, null)]
    public void A_run_fits_between_its_token_and_its_post_or_is_refused(double gameSeconds, long sinceTokenMs, string? reason)
    {
        // No verdict means that the run fits; the null reason in the data stands for that.
        RunVerdict? v = OnlineApi.TimingRefusal(gameSeconds, sinceTokenMs, TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(60));
        Assert.Equal(reason, v?.reason);
    }
}
