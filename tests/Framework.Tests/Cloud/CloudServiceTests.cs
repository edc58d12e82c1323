using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using TallyTrail.Platform;
using Xunit;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>The local cloud service as a client sees it: credentials, the query subset, its errors and its files.</summary>
public sealed class CloudServiceTests(CloudServiceFixture fixture) : IClassFixture<CloudServiceFixture>
{
    private static readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    // Read from the file, not through Settings: these tests run beside others that change settings.
    private static readonly Lazy<JsonDocument> _gameSettings = new(() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets.root, "settings.json"))));

    private static string ParamAppId => GameSetting("Cloud", "AppId");

    private static string ParamKey => GameSetting("Cloud", "RestKey");

    private static string AdsAppId => GameSetting("AdOwner", "AppId");

    private static string AdsKey => GameSetting("AdOwner", "RestKey");

    private static string GameSetting(string section, string key) => _gameSettings.Value.RootElement.GetProperty(section).GetProperty(key).GetString() ?? "";

    private async Task<(HttpStatusCode status, JsonObject body)> Query(string? bql, string? value = "[]", string? appId = null, string? key = null)
    {
        string url = fixture.service.origin + "/1/cloudQuery";
        var parts = new List<string>();
        if (bql != null) parts.Add("bql=" + Uri.EscapeDataString(bql));
        if (value != null) parts.Add("value=" + Uri.EscapeDataString(value));
        if (parts.Count > 0) url += "?" + string.Join("&", parts);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (appId != "") request.Headers.Add("X-Bmob-Application-Id", appId ?? ParamAppId);
        if (key != "") request.Headers.Add("X-Bmob-REST-API-Key", key ?? ParamKey);
        using HttpResponseMessage response = await _client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    [Fact]
    public async Task The_parameter_query_of_the_game_answers_its_rows()
    {
        var (status, body) = await Query("select key,value from t_param_tallytrail", "[]");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""[{"key":"ad_interval","value":"45"},{"key":"rate_run_count","value":5},{"key":"ad_rand_gameover","value":"1|100,100"}]""", body["results"]!.ToJsonString());
    }

    [Theory]
    [InlineData("select value from t_param_tallytrail where key = ?", "[\"ad_interval\"]", """[{"value":"45"}]""")]
    [InlineData("select value from t_param_tallytrail where key = 'rate_run_count'", null, """[{"value":5}]""")]
    [InlineData("select key from t_param_tallytrail where value = 5", "[]", """[{"key":"rate_run_count"}]""")]
    [InlineData("select key from t_param_tallytrail where value = 5.0 and key = ?", "[\"rate_run_count\"]", """[{"key":"rate_run_count"}]""")]
    [InlineData("SELECT key FROM t_param_tallytrail LIMIT 1,1", "[]", """[{"key":"rate_run_count"}]""")]
    [InlineData("select key from t_param_tallytrail limit 2", "[]", """[{"key":"ad_interval"},{"key":"rate_run_count"}]""")]
    [InlineData("select key from t_param_tallytrail limit 9,5", "[]", "[]")]
    [InlineData("select nothing from t_param_tallytrail limit 1", "[]", "[{}]")]
    [InlineData("select * from t_empty", "[]", "[]")]
    public async Task Where_and_limit_pick_rows_and_the_select_list_picks_columns(string bql, string? value, string expected)
    {
        var (status, body) = await Query(bql, value);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body["results"]!.ToJsonString());
    }

    [Fact]
    public async Task The_promotion_pair_reads_its_own_table_with_links_to_this_service()
    {
        var (status, body) = await Query("select * from t_ads limit 0,1", "[]", AdsAppId, AdsKey);
        Assert.Equal(HttpStatusCode.OK, status);
        JsonArray rows = body["results"]!.AsArray();
        JsonObject row = Assert.IsType<JsonObject>(Assert.Single(rows));
        string link = fixture.service.origin + "/files/one.jpg";
        Assert.Equal("1500000001,com.example.one," + link, (string?)row["adConfig"]);
        Assert.Equal("1500000001,com.example.one," + link, (string?)row["isTop"]);

        byte[] bytes = await _client.GetByteArrayAsync(link);
        Assert.Equal(CloudServiceFixture.picture, bytes);

        var (nullStatus, nullBody) = await Query("select adConfig from t_ads where isTop = null", "[]", AdsAppId, AdsKey);
        Assert.Equal(HttpStatusCode.OK, nullStatus);
        Assert.Equal("""[{"adConfig":"second"},{"adConfig":"third"}]""", nullBody["results"]!.ToJsonString());
    }

    [Theory]
    [InlineData("/files/../params.json")]
    [InlineData("/files/..%2fparams.json")]
    [InlineData("/files/secret.txt")]
    [InlineData("/files/missing.jpg")]
    [InlineData("/files/%2e%2e%2fsecret.txt")]
    public async Task Only_plain_picture_names_in_the_files_folder_are_served(string path)
    {
        using HttpResponseMessage r = await _client.GetAsync(fixture.service.origin + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Theory]
    [InlineData(null, "k")]
    [InlineData("a", null)]
    [InlineData("", "k")]
    [InlineData("a", "")]
    [InlineData("wrong", "wrong")]
    [InlineData("param-id", "ads-key")]
    [InlineData("param-id", "param-key-with-tail")]
    [InlineData("PARAM-ID", "param-key")]
    public async Task A_missing_or_wrong_pair_is_refused_with_the_error_shape(string? appId, string? key)
    {
        string Resolve(string? s) => s switch
        {
            null => "",
            "param-id" => ParamAppId,
            "PARAM-ID" => ParamAppId.ToUpperInvariant(),
            "param-key" => ParamKey,
            "param-key-with-tail" => ParamKey + "0",
            "ads-key" => AdsKey,
            _ => s,
        };
        var (status, body) = await Query("select key,value from t_param_tallytrail", "[]", Resolve(appId), Resolve(key));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(401, (int)body["code"]!);
        Assert.Equal("unauthorized", (string?)body["error"]);
        Assert.Null(body["results"]);
    }

    [Theory]
    [InlineData(null, "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("delete from t_param_tallytrail", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key,value from", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key, from t_param_tallytrail", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail; drop table t_ads", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail where key = 'open", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail where key = ?", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail where key = ?", "[\"a\",\"b\"]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail limit -1", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail limit 99999999999", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail order by key", "[]", HttpStatusCode.BadRequest, 102)]
    [InlineData("select key from t_param_tallytrail", "[", HttpStatusCode.BadRequest, 107)]
    [InlineData("select key from t_param_tallytrail", "{\"a\":1}", HttpStatusCode.BadRequest, 107)]
    [InlineData("select key from t_ads", "[]", HttpStatusCode.NotFound, 101)]
    [InlineData("select key from T_PARAM_TALLYTRAIL", "[]", HttpStatusCode.NotFound, 101)]
    public async Task Malformed_queries_and_unknown_tables_get_the_error_shape(string? bql, string? value, HttpStatusCode expectedStatus, int expectedCode)
    {
        var (status, body) = await Query(bql, value);
        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedCode, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["error"]));
    }

    [Fact]
    public async Task An_overlong_query_is_refused()
    {
        var (status, body) = await Query("select key from t_param_tallytrail where key = '" + new string('x', 5000) + "'");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(102, (int)body["code"]!);
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://+:0")]
    [InlineData("http://127.0.0.1:0;http://192.168.1.20:0")]
    public void The_service_refuses_to_listen_beyond_loopback(string urls)
    {
        var (exitCode, output) = CloudServiceProcess.RunToExit("--urls", urls);
        Assert.Equal(64, exitCode);
        Assert.Contains("only listens on loopback", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--urls=http://[::ffff:127.0.0.1]:0", "", "", "only listens on loopback")]
    [InlineData("--urls=https://127.0.0.1:0", "", "", "only listens on loopback")]
    [InlineData("--Kestrel:Endpoints:Http:Url=http://0.0.0.0:0", "", "", "Kestrel:Endpoints:Http:Url is not taken")]
    [InlineData("--Kestrel:Endpoints:Http:Url=http://127.0.0.1:0", "", "", "Kestrel:Endpoints:Http:Url is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "Kestrel__Endpoints__Other__Url", "http://0.0.0.0:0", "Kestrel:Endpoints:Other:Url is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "ASPNETCORE_HTTP_PORTS", "0", "HTTP_PORTS is not taken")]
    [InlineData("--urls=http://127.0.0.1:0", "ASPNETCORE_Kestrel__Endpoints__Http__Url", "http://0.0.0.0:0", "is not taken")]
    [InlineData("--urls=", "ASPNETCORE_URLS", "http://0.0.0.0:0", "only listens on loopback")]
    public void No_configuration_source_moves_the_service_off_loopback(string arg, string variable, string value, string expected)
    {
        var environment = new Dictionary<string, string>();
        if (variable.Length > 0) environment[variable] = value;
        string[] args = arg == "--urls=" ? [] : [arg];
        var (exitCode, output) = CloudServiceProcess.RunToExit(environment, args);
        Assert.True(exitCode == 64, output);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_service_refuses_to_start_without_readable_data()
    {
        string missing = Path.Combine(Path.GetTempPath(), "tallytrail-cloud-tests", Guid.NewGuid().ToString("N"));
        var (exitCode, output) = CloudServiceProcess.RunToExit("--urls", "http://127.0.0.1:0", "--Cloud:DataDir=" + missing);
        Assert.Equal(65, exitCode);
        Assert.Contains("cannot be read", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_service_settings_hold_the_same_credential_pairs_as_the_game()
    {
        string root = Path.GetFullPath(Path.Combine(Assets.root, ".."));
        using JsonDocument service = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "tools", "CloudService", "appsettings.json")));
        var pairs = service.RootElement.GetProperty("Cloud").GetProperty("Apps").EnumerateArray()
            .Select(a => a.GetProperty("AppId").GetString() + "/" + a.GetProperty("RestKey").GetString())
            .ToList();
        Assert.Contains(ParamAppId + "/" + ParamKey, pairs);
        Assert.Contains(AdsAppId + "/" + AdsKey, pairs);
        Assert.Matches("^[0-9a-f]{32}$", ParamAppId);
        Assert.Matches("^[0-9a-f]{32}$", ParamKey);
    }
}
