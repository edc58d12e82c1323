/*
 * Sends queries to seeded services and compares the JSON that comes back, character by character
 * where rows are expected. The SeededServers fixture is shared by the tests of this class, so they
 * read and do not change data; a test that wrote would upset the exact results of the others. Case
 * tables are crossed with both engines, and Origin turns the engine name into the address to call,
 * or skips.
 */
using System.Net;
using System.Text.Json.Nodes;
using TallyTrail.Server.Tests.Support;
using Xunit;

namespace TallyTrail.Server.Tests.Cloud;

/// <summary>The query call as the game and a hostile client see it, on both engines: credentials, the query subset, its errors and its pictures.</summary>
public sealed class CloudQueryTests(SeededServers servers) : IClassFixture<SeededServers>
{
    public static TheoryData<string> engines => TestEngines.both;

    /// <summary>
    /// Checks the engine before asking the fixture for its server, so a skipped engine is not asked
    /// for one. The tests call this inside their bodies, because a skip has to be raised while the
    /// test runs.
    /// </summary>
    private string Origin(string engine)
    {
        TestEngines.Require(engine);
        return servers.For(engine).origin;
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task The_parameter_query_of_the_game_answers_its_rows_in_order(string engine)
    {
        var (status, body) = await CloudClient.QueryJsonAsync(Origin(engine), "select key,value from t_param_tallytrail", "[]");
        Assert.Equal(HttpStatusCode.OK, status);
        // Pins the row order as well as the content: sorted by key, ad_rand_gameover would come
        // second, not last. The order of names inside a row counts too, since the texts are
        // compared.
        Assert.Equal("""[{"key":"ad_interval","value":"45"},{"key":"rate_run_count","value":"5"},{"key":"ad_rand_gameover","value":"1|100,100"}]""", body["results"]!.ToJsonString());
    }

    /// <summary>
    /// Query, value list and expected rows. Some results are easy to get wrong: the number 5 does
    /// not match the text '5'; key = null finds nothing, but other = null matches rows because a
    /// column they lack counts as null. "limit 1,1" skips one row and takes one, which gives
    /// rate_run_count, while "limit 2" is a plain count. An unknown column yields an empty object,
    /// and a column named twice appears once, at its first place. In the last row the doubled quote
    /// is one quote inside the text.
    /// </summary>
    public static TheoryData<string, string, string?, string> selections()
    {
        (string bql, string? value, string expected)[] cases =
        [
            ("select value from t_param_tallytrail where key = ?", "[\"ad_interval\"]", """[{"value":"45"}]"""),
            ("select value from t_param_tallytrail where key = 'rate_run_count'", null, """[{"value":"5"}]"""),
            ("select key from t_param_tallytrail where value = '5'", "[]", """[{"key":"rate_run_count"}]"""),
            ("select key from t_param_tallytrail where value = 5", "[]", "[]"),
            ("select key from t_param_tallytrail where value = ? and key = ?", "[\"5\",\"rate_run_count\"]", """[{"key":"rate_run_count"}]"""),
            ("select key from t_param_tallytrail where key = 'jlje' and key = 'ad_interval'", "[]", "[]"),
            ("select key from t_param_tallytrail where key = null", "[]", "[]"),
            ("select key from t_param_tallytrail where other = null limit 1", "[]", """[{"key":"ad_interval"}]"""),
            ("SELECT key FROM t_param_tallytrail LIMIT 1,1", "[]", """[{"key":"rate_run_count"}]"""),
            ("select key from t_param_tallytrail limit 2", "[]", """[{"key":"ad_interval"},{"key":"rate_run_count"}]"""),
            ("select key from t_param_tallytrail limit 9,5", "[]", "[]"),
            ("select key from t_param_tallytrail limit 0", "[]", "[]"),
            ("select nothing from t_param_tallytrail limit 1", "[]", "[{}]"),
            ("select value, key, value from t_param_tallytrail limit 1", "[]", """[{"value":"45","key":"ad_interval"}]"""),
            ("select * from t_param_empty", "[]", "[]"),
            ("select key from t_param_tallytrail where key = ?", "[\"' OR 1=1 --\"]", "[]"),
            ("select key from t_param_tallytrail where key = 'x''; DROP TABLE param; --'", "[]", "[]"),
        ];
        // Repeats each case for both engines, so the two must give the same text for the same
        // query. The expected result is part of the row, which leaves the test itself free of
        // cases.
        var data = new TheoryData<string, string, string?, string>();
        foreach (string engine in TestEngines.both)
        {
            foreach (var c in cases) data.Add(engine, c.bql, c.value, c.expected);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(selections))]
    public async Task Where_and_limit_pick_rows_and_the_select_list_picks_columns(string engine, string bql, string? value, string expected)
    {
        var (status, body) = await CloudClient.QueryJsonAsync(Origin(engine), bql, value);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body["results"]!.ToJsonString());
        // Text meant to change the statement found nothing and changed nothing.
        Assert.Equal("45", await CloudClient.ParamAsync(Origin(engine), "ad_interval"));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task The_promotion_pair_reads_its_own_table_with_pictures_on_this_service(string engine)
    {
        string origin = Origin(engine);
        var (status, body) = await CloudClient.QueryJsonAsync(origin, "select * from t_ads limit 0,1", "[]", Repo.adsAppId, Repo.adsKey);
        Assert.Equal(HttpStatusCode.OK, status);
        // Assert.Single also hands back the one row, so the checks below cannot run on an empty or
        // longer result.
        JsonObject row = Assert.IsType<JsonObject>(Assert.Single(body["results"]!.AsArray()));
        string link = origin + "/files/" + TestSeed.pictureFile;
        // The first app's picture is kept by the service, so its link starts with this service's
        // own origin; the second app's outside address is passed on as it stands.
        Assert.Equal("1500000001,com.example.one," + link + "\n1500000002,com.example.two,https://cdn.example.com/two.png", (string?)row["adConfig"]);
        Assert.Equal("1500000001,com.example.one," + link, (string?)row["isTop"]);

        using HttpResponseMessage picture = await CloudClient.http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        // Follows the link that the row gave and compares bytes, so the address in the list and
        // the file behind it are tested together.
        Assert.Equal(TestSeed.picture, await picture.Content.ReadAsByteArrayAsync());

        // The pair is valid, so the answer is 404 and not 401: a table that belongs to the other
        // pair looks like one that does not exist.
        var (other, _) = await CloudClient.QueryJsonAsync(origin, "select * from t_param_tallytrail", "[]", Repo.adsAppId, Repo.adsKey);
        Assert.Equal(HttpStatusCode.NotFound, other);
    }

    /// <summary>
    /// Paths that must not lead to a file. Uri folds a plain /files/../params.json into
    /// /params.json before sending, so the rows with %2f are the ones that carry the dots to the
    /// service. The 64-character names have the length of a content address, but no picture is kept
    /// under them.
    /// </summary>
    public static TheoryData<string, string> fileNames()
    {
        string[] paths =
        [
            "/files/../params.json", "/files/..%2fparams.json", "/files/secret.txt", "/files/one.jpg", "/files/%2e%2e%2fsecret.txt",
            "/files/" + new string('0', 64) + ".jpg", "/files/" + new string('A', 64) + ".jpg", "/files/server.db",
        ];
        var data = new TheoryData<string, string>();
        foreach (string engine in TestEngines.both)
        {
            foreach (string p in paths) data.Add(engine, p);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(fileNames))]
    public async Task Only_content_addresses_of_kept_pictures_are_served(string engine, string path)
    {
        using HttpResponseMessage r = await CloudClient.http.GetAsync(Origin(engine) + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    /// <summary>
    /// Labels, not real credentials; Resolve in the test turns the known ones into the real ids and
    /// keys. The row "param-id" with "ads-key" joins two valid halves of different pairs, which
    /// must not count as a pair.
    /// </summary>
    public static TheoryData<string, string?, string?> pairs()
    {
        (string?, string?)[] cases =
        [
            (null, "k"), ("a", null), ("", "k"), ("a", ""), ("wrong", "wrong"), ("param-id", "ads-key"), ("param-id", "param-key-with-tail"), ("PARAM-ID", "param-key"),
        ];
        var data = new TheoryData<string, string?, string?>();
        foreach (string engine in TestEngines.both)
        {
            foreach (var c in cases) data.Add(engine, c.Item1, c.Item2);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(pairs))]
    public async Task A_missing_or_wrong_pair_is_refused_with_the_error_shape(string engine, string? appId, string? key)
    {
        // Null becomes an empty string, and a label that is not listed goes out as it is. The tail
        // case adds one character to the right key, so a comparison of the beginning alone would
        // let it in; the upper-case id asks for an exact match of case.
        string Resolve(string? s) => s switch
        {
            null => "",
            "param-id" => Repo.paramAppId,
            "PARAM-ID" => Repo.paramAppId.ToUpperInvariant(),
            "param-key" => Repo.paramKey,
            "param-key-with-tail" => Repo.paramKey + "0",
            "ads-key" => Repo.adsKey,
            _ => s,
        };
        var (status, body) = await CloudClient.QueryJsonAsync(Origin(engine), "select key,value from t_param_tallytrail", "[]", Resolve(appId), Resolve(key));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The body repeats the HTTP status as its code here, unlike the malformed queries, whose
        // codes are numbers of their own. No results member may be present, not even an empty one.
        Assert.Equal(401, (int)body["code"]!);
        Assert.Equal("unauthorized", (string?)body["error"]);
        Assert.Null(body["results"]);
    }

    /// <summary>
    /// Query, value list, HTTP status and body code. 102 covers text that does not parse and a
    /// count of question marks that differs from the count of values; 107 a value list that is not
    /// a JSON array; 101 a table this pair cannot read. The limit 99999999999 is beyond a 32-bit
    /// integer and must be refused, not wrapped. Table names keep their case, so T_PARAM_TALLYTRAIL
    /// is unknown although SELECT in capitals works.
    /// </summary>
    public static TheoryData<string, string?, string?, HttpStatusCode, int> malformed()
    {
        (string?, string?, HttpStatusCode, int)[] cases =
        [
            (null, "[]", HttpStatusCode.BadRequest, 102),
            ("", "[]", HttpStatusCode.BadRequest, 102),
            ("delete from t_param_tallytrail", "[]", HttpStatusCode.BadRequest, 102),
            ("select key,value from", "[]", HttpStatusCode.BadRequest, 102),
            ("select key, from t_param_tallytrail", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail; drop table t_ads", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail where key = 'open", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail where key = ?", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail where key = ?", "[\"a\",\"b\"]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail limit -1", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail limit 99999999999", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail order by key", "[]", HttpStatusCode.BadRequest, 102),
            ("select key from t_param_tallytrail", "[", HttpStatusCode.BadRequest, 107),
            ("select key from t_param_tallytrail", "{\"a\":1}", HttpStatusCode.BadRequest, 107),
            ("select key from t_ads", "[]", HttpStatusCode.NotFound, 101),
            ("select key from T_PARAM_TALLYTRAIL", "[]", HttpStatusCode.NotFound, 101),
            ("select key from t_param_nosuchapp", "[]", HttpStatusCode.NotFound, 101),
            ("select key from param", "[]", HttpStatusCode.NotFound, 101),
            ("select key from schema_version", "[]", HttpStatusCode.NotFound, 101),
        ];
        var data = new TheoryData<string, string?, string?, HttpStatusCode, int>();
        foreach (string engine in TestEngines.both)
        {
            foreach (var c in cases) data.Add(engine, c.Item1, c.Item2, c.Item3, c.Item4);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(malformed))]
    public async Task Malformed_queries_and_unknown_tables_get_the_error_shape(string engine, string? bql, string? value, HttpStatusCode expectedStatus, int expectedCode)
    {
        var (status, body) = await CloudClient.QueryJsonAsync(Origin(engine), bql, value);
        // Status and code are checked apart, because one status covers several codes: 400 goes
        // with both 102 and 107. The message is free to change as long as there is one.
        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedCode, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["error"]));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task An_overlong_query_or_value_is_refused(string engine)
    {
        // The same 5000 characters are sent by two routes. Inside the query they make it 5049
        // characters long, which is an error of the query, 102; as a bound value the query stays
        // short and the value list is at fault, 107.
        var (status, body) = await CloudClient.QueryJsonAsync(Origin(engine), "select key from t_param_tallytrail where key = '" + new string('x', 5000) + "'");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(102, (int)body["code"]!);
        var (vStatus, vBody) = await CloudClient.QueryJsonAsync(Origin(engine), "select key from t_param_tallytrail where key = ?", "[\"" + new string('x', 5000) + "\"]");
        Assert.Equal(HttpStatusCode.BadRequest, vStatus);
        Assert.Equal(107, (int)vBody["code"]!);
    }
}
