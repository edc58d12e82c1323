/*
 * Drives the remote-parameter load through a frame-stepped game harness and checks what Param
 * returns, what reaches the cache, which events fire and what is logged. A test first puts a
 * server's address into the settings, then starts the load through the boot hook, through
 * Param.InitParams or with a raw BmobUtils.Sql routine, and lets Frames.RunUntil step the harness
 * until a value or callback turns up. Settings, parameters and stores are reached through statics,
 * so they must be prepared after the harness is built and before the load starts. Each test case
 * gets a new harness, while the service in the fixture is shared by the class.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using TallyTrail.Framework.Ads;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Framework.Tests.Support;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>
/// The remote parameters booted as the game boots them, against the game's service and against servers
/// that misbehave; every socket is on 127.0.0.1 and every wait is bounded.
/// </summary>
public sealed class RemoteParamsEndToEndTests : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// Kept above the 10 s request time-out set in the constructor, so a stalled request ends in
    /// its own failure callback before the test's wait runs out.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The request target for "select key,value from t_param_tallytrail": spaces become +, the
    /// comma becomes a lowercase %2c, and the brackets of the empty value list stay unescaped.
    /// </summary>
    private const string ParamQueryTail = "/1/cloudQuery?bql=select+key%2cvalue+from+t_param_tallytrail&value=[]";

    private readonly ServerFixture _fixture;
    /// <summary>
    /// Maps an event key to the frame numbers at which it arrived, so the list's length tells how
    /// often it fired and its entries tell when.
    /// </summary>
    private readonly Dictionary<string, List<int>> _events = [];
    /// <summary>
    /// Not readonly, because the restart test disposes this harness and puts a second one in its
    /// place; Dispose then releases whichever is current.
    /// </summary>
    private GameHarness _h;

    public RemoteParamsEndToEndTests(ServerFixture fixture)
    {
        _fixture = fixture;
        _h = new GameHarness(new HarnessOptions { scene = null });
        Settings.Set(BmobUtils.timeoutKey, "10");
        ListenForEvents();
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    /// <summary>
    /// Has to run again after a new harness is built, since the handlers were registered under the
    /// old one's statics. Clearing the lists makes the counts of the second boot start from zero.
    /// </summary>
    private void ListenForEvents()
    {
        _events.Clear();
        foreach (string key in new[] { BmobConfig.PV_ParamLoadSucess, AdPlugin.AD_ShowDialog_LoadSucess })
        {
            // The list must exist before the handler is registered, because OnEvent indexes the
            // dictionary directly and would throw on a missing key.
            _events[key] = [];
            G.RegisterEvent(key, OnEvent);
        }
    }

    private void OnEvent(CEvent e) => _events[e.eventKey].Add(_h.frame);

    private static string Get(string key) => Param.inst.GetParams(key);

    /// <summary>
    /// Reads through CryptoPrefs, so tests can compare the cached answer as plain JSON; the raw
    /// stored form is reached through Prefs under the hashed name.
    /// </summary>
    private static string CachedText() => CryptoPrefs.GetString(FrameworkStoreKeys.paramCache.name, "");

    [Fact]
    public void The_boot_loads_the_cloud_values_caches_them_and_announces_them_a_second_later()
    {
        Settings.Set(BmobUtils.hostKey, _fixture.service.origin);

        BootServices.bmobConfigInit!();

        // The defaults are in force at once, before the network answers.
        Assert.Equal("20", Get("ad_interval"));
        Assert.Equal("", Get("rate_run_count"));
        // The default of 20 turning into the fixture's 45 marks the merge. RunUntil stops there,
        // which makes the current frame the base for the event delays measured below.
        Assert.True(Frames.RunUntil(_h, () => Get("ad_interval") == "45", _limit), "the cloud values never arrived");
        int loaded = _h.frame;

        // The service's table holds this one as the JSON number 5, so the check also covers a
        // number being turned into text.
        Assert.Equal("5", Get("rate_run_count"));
        // The fixture's table has no such key; the value is a default that must survive the merge
        // with the cloud rows.
        Assert.Equal("100", Get("jlje"));
        Assert.Equal(5, AppConfig.RateRunCount());
        // The table gives "1|100,100", a draw of 100 in 100, so a single call is enough and chance
        // plays no part.
        Assert.True(Param.inst.RandAdParams("ad_rand_gameover"));
        Assert.Contains("\"ad_interval\"", CachedText(), StringComparison.Ordinal);

        // Waits for the later of the two events, so the parameter event is already recorded when
        // both are read.
        Assert.True(Frames.RunUntil(_h, () => _events[AdPlugin.AD_ShowDialog_LoadSucess].Count > 0, _limit));
        int paramEvent = Assert.Single(_events[BmobConfig.PV_ParamLoadSucess]);
        int adEvent = Assert.Single(_events[AdPlugin.AD_ShowDialog_LoadSucess]);
        // 1 s and 1.5 s of 1/60 s frames after the frame the answer was merged, give or take a frame of delivery.
        Assert.InRange(paramEvent - loaded, 59, 62);
        Assert.InRange(adEvent - loaded, 89, 92);

        // Once a load has succeeded, a second InitParams must not call back and a second Init must
        // not announce again. The 120 frames are 2 s, longer than the 1.5 s of the slower event,
        // so a repeat would have shown up by then.
        bool called = false;
        Param.inst.InitParams(_ => called = true);
        BmobConfig.Init();
        _h.Step(120);
        Assert.False(called);
        Assert.Single(_events[BmobConfig.PV_ParamLoadSucess]);
    }

    [Fact]
    public void The_next_start_without_a_network_reads_the_cached_answer_and_sends_no_event()
    {
        Settings.Set(BmobUtils.hostKey, _fixture.service.origin);
        BootServices.bmobConfigInit!();
        Assert.True(Frames.RunUntil(_h, () => CachedText().Length > 0, _limit));
        // The entry is stored under a hash of its name. Reading it raw by that hash lets the test
        // carry the exact stored text into the second harness.
        string hashedKey = CryptoPrefs.GetHash(FrameworkStoreKeys.paramCache.name);
        string stored = Prefs.GetString(hashedKey, "");

        // A new process: fresh statics, the same store, and no cloud host.
        _h.Dispose();
        _h = new GameHarness(new HarnessOptions { scene = null });
        ListenForEvents();
        // The stored text has to be back in place before the boot below, which is where the cache
        // is read.
        Prefs.SetString(hashedKey, stored);
        Settings.Set(BmobUtils.hostKey, "");

        BootServices.bmobConfigInit!();

        // With no server to ask, 45 can only come from the cached copy, as the boot default is 20.
        Assert.Equal("45", Get("ad_interval"));
        Assert.Equal("5", Get("rate_run_count"));
        // 180 frames are 3 s, twice the longer announcement delay, so an event that was merely
        // late would still be caught.
        _h.Step(180);
        Assert.Empty(_events[BmobConfig.PV_ParamLoadSucess]);
        Assert.Equal(stored, Prefs.GetString(hashedKey, ""));
    }

    [Fact]
    public void A_wrong_key_is_refused_the_defaults_and_the_cache_stand_and_no_key_reaches_the_log()
    {
        // Read before the setting is overwritten, so that the log can be searched for both the
        // valid key and the wrong one at the end.
        string goodKey = Settings.Get(BmobConfig.restKeyKey);
        string wrongKey = "0123456789abcdef0123456789abcdef";
        Settings.Set(BmobUtils.hostKey, _fixture.service.origin);
        Settings.Set(BmobConfig.restKeyKey, wrongKey);
        // The cached 33 differs from the default 20 and from the service's 45, so the value read
        // later tells which of the three sources won.
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, """{"results":[{"key":"ad_interval","value":"33"}]}""");
        string cacheBefore = CachedText();
        // Turned on before the boot so that debug output is part of the log searched at the end.
        LG.Debug = true;

        BootServices.bmobConfigInit!();
        Assert.True(Frames.RunUntil(_h, () => _h.Logged("Param load failed"), _limit));
        // Runs 2 s past the failure, beyond both announcement delays, so the empty event lists
        // below mean that nothing was scheduled.
        _h.Step(120);

        Assert.Equal("33", Get("ad_interval"));
        Assert.Equal("100", Get("jlje"));
        Assert.Equal(cacheBefore, CachedText());
        Assert.Empty(_events[BmobConfig.PV_ParamLoadSucess]);
        Assert.Empty(_events[AdPlugin.AD_ShowDialog_LoadSucess]);
        Assert.True(_h.Logged("Sql error:HTTP 401"));

        // The raw query hands over the service's refusal with its body, as callers of the client expect.
        string? text = null;
        string? error = null;
        GameEngine.inst.StartRoutine(BmobUtils.Sql("select key,value from t_param_tallytrail", null, (t, e) => (text, error) = (t, e)));
        Assert.True(Frames.RunUntil(_h, () => error != null, _limit));
        Assert.StartsWith("HTTP 401", error, StringComparison.Ordinal);
        Assert.Contains("\"code\":401", text, StringComparison.Ordinal);

        // Placed last so that it covers the log of the boot load and of the raw query alike.
        Assert.DoesNotContain(_h.log, l => l.Contains(goodKey, StringComparison.Ordinal) || l.Contains(wrongKey, StringComparison.Ordinal));
        Assert.DoesNotContain(_h.log, l => l.Contains(Settings.Get(BmobConfig.appIdKey), StringComparison.Ordinal));
    }

    // Asks a service that never answers, with a half-second time-out, until the load gives up; returns how long
    // that took.
    private TimeSpan AskASilentService(LocalHttpServer silent)
    {
        silent.AnswerAnyPath(null);
        Settings.Set(BmobUtils.hostKey, silent.origin);
        // Replaces the 10 s from the constructor; it has to be set before InitParams sends the
        // request.
        Settings.Set(BmobUtils.timeoutKey, "0.5");
        // Stays null until the callback runs, which keeps "not finished yet" apart from a reported
        // failure. The other load tests wait on the same kind of flag.
        bool? ok = null;
        var sw = Stopwatch.StartNew();

        // The boot hook is not used here, so the credentials, the table name and the defaults are
        // supplied by hand before the load.
        BmobUtils.InitBmob(Settings.Get(BmobConfig.appIdKey), Settings.Get(BmobConfig.restKeyKey));
        Param.SetTableName("t_param_tallytrail");
        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20" });
        Param.inst.InitParams(r => ok = r);

        Assert.True(Frames.RunUntil(_h, () => ok != null, _limit));
        Assert.False(ok);
        return sw.Elapsed;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_service_that_never_answers_is_given_up_after_the_configured_time_out_not_the_default_one()
    {
        using var silent = new LocalHttpServer();
        // The configured time-out is 0.5 s; the lower bound of 0.4 s leaves room for timer
        // inaccuracy yet still rules out a load that fails at once.
        TimeSpan took = AskASilentService(silent);
        // A loaded machine may take long, never as long as the default time-out.
        Assert.InRange(took.TotalSeconds, 0.4, BmobUtils.defaultTimeoutSeconds - 0.01);
    }

    [Fact]
    public void A_service_that_never_answers_times_out_and_the_request_had_the_exact_wire_form()
    {
        using var silent = new LocalHttpServer();
        AskASilentService(silent);
        Assert.Equal("20", Get("ad_interval"));
        Assert.Equal("", CachedText());

        // The server's record of the request is split into lines: index 0 is the request line and
        // the headers follow in the order they were sent.
        string[] head = silent.RequestHead("/1/cloudQuery", _limit).Split("\r\n");
        Assert.Equal("GET " + ParamQueryTail + " HTTP/1.1", head[0]);
        int id = Array.IndexOf(head, "X-Bmob-Application-Id: " + Settings.Get(BmobConfig.appIdKey));
        int key = Array.IndexOf(head, "X-Bmob-REST-API-Key: " + Settings.Get(BmobConfig.restKeyKey));
        int type = Array.IndexOf(head, "Content-Type: application/json");
        // IndexOf gives -1 for a missing line, so this one chain proves that all three headers are
        // present and in this order; index 0 is excluded because the request line stands there.
        Assert.True(id > 0 && key > id && type > key, string.Join(" | ", head));
        // A GET carries no body, so the length header may be absent or zero, but nothing else.
        Assert.DoesNotContain(head, l => l.StartsWith("Content-Length:", StringComparison.Ordinal) && l != "Content-Length: 0");
    }

    /// <summary>
    /// Whole raw responses, so that headers and body can contradict each other. The oversized
    /// bodies are 12 + 4986 + 2 = 5000 bytes against the 1024 allowed by the test, one announced in
    /// its header and one found only by reading. The body cut short declares 900, under the limit,
    /// so its early end is the reason for refusal and not its size.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "server error with a body", "HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/json\r\nContent-Length: 33\r\nConnection: close\r\n\r\n{\"code\":500,\"error\":\"it broke\"}  " },
        { "a server error whose body looks like an answer", "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 48\r\nConnection: close\r\n\r\n{\"results\":[{\"key\":\"ad_interval\",\"value\":\"99\"}]}" },
        { "a page instead of JSON", "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<html></html>" },
        { "JSON without results", "HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\n{\"code\":1}" },
        { "results of the wrong type", "HTTP/1.1 200 OK\r\nContent-Length: 15\r\nConnection: close\r\n\r\n{\"results\":\"x\"}" },
        { "an empty body", "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n" },
        { "a redirect elsewhere", "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.2:9/\r\nContent-Length: 0\r\nConnection: close\r\n\r\n" },
        { "a declared body past the limit", "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n{\"results\":[" + new string(' ', 4986) + "]}" },
        { "an undeclared body past the limit", "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{\"results\":[" + new string(' ', 4986) + "]}" },
        { "a body cut short", "HTTP/1.1 200 OK\r\nContent-Length: 900\r\nConnection: close\r\n\r\n{\"results\":[{\"key\":\"ad_interval\",\"value\":\"99\"}]}" },
    };

    /// <summary>
    /// Three values keep the outcomes apart: 20 is the default, 33 is cached, and 99 is what some
    /// of the bad answers offer. The load must report false, and 33 must remain both in force and
    /// in the cache.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_unusable_answer_is_not_a_load_and_does_not_replace_the_cache(string what, string response)
    {
        using var server = new LocalHttpServer();
        server.AnswerAnyPath(Encoding.UTF8.GetBytes(response));
        Settings.Set(BmobUtils.hostKey, server.origin);
        Settings.Set(BmobUtils.maxResponseBytesKey, "1024");
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, """{"results":[{"key":"ad_interval","value":"33"}]}""");
        string cacheBefore = CachedText();
        bool? ok = null;

        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20" });
        Param.inst.InitParams(r => ok = r);

        // The case's description is passed as the assertion message, so a failure names the answer
        // that caused it.
        Assert.True(Frames.RunUntil(_h, () => ok != null, _limit), what);
        Assert.False(ok, what);
        Assert.Equal("33", Get("ad_interval"));
        Assert.Equal(cacheBefore, CachedText());
    }

    /// <summary>
    /// The second column is raw JSON pasted into the answer, so texts carry their own quotes while
    /// numbers and objects stand bare.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "jlje", "2147483647" },
        { "jlje", "-5" },
        { "jlje", "\"many\"" },
        { "ad_interval", "-30" },
        { "ad_interval", "86400" },
        { "ad_interval", "1e9" },
        { "ad_rand_gameover", "\"1|NaN,100\"" },
        { "ad_rand_gameover", "\"1|-20,100\"" },
        { "ad_rand_gameover", "\"1|150,100\"" },
        { "ad_rand_gameover", "\"1|50,0\"" },
        { "ad_rand_gameover", "75" },
        { "ad_rates", "\"admob|-70,unityads|30\"" },
        { "ad_rates", "\"admob\"" },
        { "video_rates", "{\"admob\":70}" },
        { "ad_enable_admob_video_dialog", "\"yes\"" },
    };

    /// <summary>
    /// A bad value costs only its own row: the answer still counts as a load and the good row
    /// beside it is taken. For jlje sent as -5, Get keeps returning 100, rate_run_count becomes 7,
    /// and the new cache text no longer mentions jlje.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_keeps_its_default_is_said_once_and_is_not_cached(string key, string json)
    {
        string body = "{\"results\":[{\"key\":\"" + key + "\",\"value\":" + json + "},{\"key\":\"rate_run_count\",\"value\":\"7\"}]}";
        using var server = new LocalHttpServer();
        server.AnswerAnyPath(LocalHttpServer.Response("200 OK", body));
        Settings.Set(BmobUtils.hostKey, server.origin);
        var defaults = new Dictionary<string, string>
        {
            ["jlje"] = "100", ["ad_interval"] = "20", ["ad_rand_gameover"] = "1|50,100",
            ["ad_rates"] = "admob|50,unityads|50", ["video_rates"] = "admob|50,unityads|50", ["ad_enable_admob_video_dialog"] = "0",
        };
        // An older cached copy holding the same bad value is not trusted either.
        CryptoPrefs.SetString(FrameworkStoreKeys.paramCache.name, body);
        bool? ok = null;

        Param.SetDefaultParams(defaults);
        // Checked before the request is sent, so the default is known to be in force at the start
        // and not merely restored by the load.
        Assert.Equal(defaults[key], Get(key));
        Param.inst.InitParams(r => ok = r);

        Assert.True(Frames.RunUntil(_h, () => ok != null, _limit));
        Assert.True(ok);
        Assert.Equal(defaults[key], Get(key));
        Assert.Equal("7", Get("rate_run_count"));
        string cached = CachedText();
        Assert.Contains("rate_run_count", cached, StringComparison.Ordinal);
        Assert.DoesNotContain(key, cached, StringComparison.Ordinal);
        // The bad value is met twice, in the cached copy and in the server's answer, yet the log
        // may hold just one line about it.
        Assert.Single(_h.log, l => l.Contains("remote parameter " + key + " has a value out of its range", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows lack a key, lack a value, or are an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"value\":\"9\"}")]
    [InlineData("{\"key\":\"ad_interval\"}")]
    [InlineData("[\"ad_interval\",\"9\"]")]
    public void A_row_that_cannot_be_read_is_dropped_before_the_answer_is_cached(string badRow)
    {
        string body = "{\"results\":[{\"key\":\"rate_run_count\",\"value\":\"7\"}," + badRow + "]}";
        using var server = new LocalHttpServer();
        server.AnswerAnyPath(LocalHttpServer.Response("200 OK", body));
        Settings.Set(BmobUtils.hostKey, server.origin);
        bool? ok = null;

        Param.inst.InitParams(r => ok = r);

        Assert.True(Frames.RunUntil(_h, () => ok != null, _limit));
        Assert.True(ok);
        Assert.Equal("7", Get("rate_run_count"));
        string cached = CachedText();
        // An exact comparison: the cache holds the answer rebuilt from its readable rows, not the
        // text as it was received.
        Assert.Equal("{\"results\":[{\"key\":\"rate_run_count\",\"value\":\"7\"}]}", cached);
        Assert.Null(Param.ReadRows(cached, []));
    }

    /// <summary>
    /// The counterpart of the unusable answers, with the same kind of server and the same 1024-byte
    /// limit, which shows that those are refused for their content and not because of this setup.
    /// </summary>
    [Fact]
    public void A_good_answer_from_any_server_within_the_limit_is_a_load()
    {
        const string body = """{"results":[{"key":"ad_interval","value":"50"}]}""";
        using var server = new LocalHttpServer();
        server.AnswerAnyPath(LocalHttpServer.Response("200 OK", body));
        Settings.Set(BmobUtils.hostKey, server.origin);
        Settings.Set(BmobUtils.maxResponseBytesKey, "1024");
        bool? ok = null;

        Param.SetDefaultParams(new Dictionary<string, string> { ["ad_interval"] = "20" });
        Param.inst.InitParams(r => ok = r);

        Assert.True(Frames.RunUntil(_h, () => ok != null, _limit));
        Assert.True(ok);
        Assert.Equal("50", Get("ad_interval"));
        // With no row to drop, the cached text equals the received body character for character.
        Assert.Equal(body, CachedText());
    }

    [Fact]
    public void The_promotion_table_is_read_with_its_own_pair_while_the_parameters_use_theirs()
    {
        Settings.Set(BmobUtils.hostKey, _fixture.service.origin);
        // Sets the shared credentials. A query uses them unless it is given its own pair as the
        // last two arguments, as the first query below is.
        BmobUtils.InitBmob(Settings.Get(BmobConfig.appIdKey), Settings.Get(BmobConfig.restKeyKey));
        var answers = new List<(string text, string error)>();

        IEnumerator own = BmobUtils.Sql("select * from t_ads limit 0,1", "", (t, e) => answers.Add((t, e)), Settings.Get("AdOwner:AppId"), Settings.Get("AdOwner:RestKey"));
        IEnumerator shared = BmobUtils.Sql("select * from t_ads limit 0,1", "", (t, e) => answers.Add((t, e)));
        _h.Step(10);
        // Made but not started: nothing is sent and nothing comes back.
        Assert.Empty(answers);

        GameEngine.inst.StartRoutine(own);
        GameEngine.inst.StartRoutine(shared);
        Assert.True(Frames.RunUntil(_h, () => answers.Count == 2, _limit));

        (string text, string error) promo = Assert.Single(answers, a => a.error.Length == 0);
        // The seed named files/one.jpg, but the service hands out the picture under the SHA-256 of
        // its bytes, so the expected address comes from the fixture.
        Assert.Contains("\"adConfig\":\"1500000001,com.example.one," + _fixture.pictureUrl + "\"", promo.text, StringComparison.Ordinal);
        (string text, string error) refused = Assert.Single(answers, a => a.error.Length > 0);
        // The parameters' own pair is accepted but has no such table, hence 404 here and not the
        // 401 that a wrong key gets.
        Assert.StartsWith("HTTP 404", refused.error, StringComparison.Ordinal);
        Assert.Contains("\"code\":101", refused.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards against the HTTP client normalising the address, for instance to uppercase escapes.
    /// Each UTF-8 byte is escaped separately: é is C3 A9 and goes out as %c3%a9. The value text is
    /// wrapped in brackets that stay literal, while its quotes become %22.
    /// </summary>
    [Fact]
    public void A_query_with_non_ascii_text_goes_out_as_lowercase_utf8_escapes_untouched_by_the_client()
    {
        using var server = new LocalHttpServer();
        server.AnswerAnyPath(LocalHttpServer.Response("200 OK", """{"results":[]}"""));
        Settings.Set(BmobUtils.hostKey, server.origin);
        string? error = null;

        GameEngine.inst.StartRoutine(BmobUtils.Sql("select * from t where name='参数 é'", "\"ü\"", (_, e) => error = e));

        Assert.True(Frames.RunUntil(_h, () => error != null, _limit));
        Assert.Equal("", error);
        // The game asks the same host for the daily course too; the query is the request looked at.
        string requestLine = server.RequestHead("/1/cloudQuery", _limit).Split("\r\n")[0];
        Assert.Equal("GET /1/cloudQuery?bql=select+*+from+t+where+name%3d%27%e5%8f%82%e6%95%b0+%c3%a9%27&value=[%22%c3%bc%22] HTTP/1.1", requestLine);
    }

    [Fact]
    public void Without_a_usable_host_nothing_is_sent_and_the_callback_still_comes_on_a_later_frame()
    {
        Settings.Set(BmobUtils.hostKey, "http://cloud.example.com");
        string? error = null;
        GameEngine.inst.StartRoutine(BmobUtils.Sql("select key,value from t_param", "", (_, e) => error = e));
        // The refusal is known at once, yet the callback must not run inside StartRoutine, so
        // callers can finish their own set-up first; the single step below delivers it.
        Assert.Null(error);
        _h.Step();
        Assert.Equal("plain http is only used for a loopback cloud host", error);
    }
}
