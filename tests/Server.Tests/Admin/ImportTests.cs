/*
 * Runs the import command on whole directories of JSON files and checks its exit code and message,
 * then, for the shipped files, what a service started on the same database serves. The import
 * works on the database directly, so no service runs while it does. One further test compares the
 * credential pairs in the service settings with those the tests hold for the game.
 */
using System.Net;
using System.Text.Json;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Admin;

/// <summary>The import of the stand-in's data files: today's files load as they are; a bad file is refused whole, with one line, and changes nothing.</summary>
public sealed class ImportTests
{
    public static TheoryData<string> engines => TestEngines.both;

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task The_shipped_data_files_load_and_a_bad_file_changes_nothing(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        // Both import runs and the later service must reach the same database, so the data
        // directory and the Postgres setting go along with each run.
        string[] settings = ["--Server:DataDir=" + db.dataDir, "--Server:Postgres=" + db.postgres];
        var run = ServerProcess.RunToExit(["import", Path.Combine(Repo.root, "src", "Server", "data"), .. settings]);
        Assert.True(run.exitCode == 0, run.output);
        Assert.Contains("13 parameters of 1 apps, 3 promoted apps with 3 pictures", run.output, StringComparison.Ordinal);

        // Starts from a seed directory and replaces its params.json, so one value, 99999, is what
        // gets the import refused.
        string bad = TestSeed.Write(db.dataDir);
        File.WriteAllText(Path.Combine(bad, "params.json"), """{ "t_param_tallytrail": [ { "key": "ad_interval", "value": "99999" } ] }""");
        var refused = ServerProcess.RunToExit(["import", bad, .. settings]);
        // Refused data ends with 65, unlike the 1 of a refused parameter command.
        Assert.Equal(65, refused.exitCode);
        Assert.Contains("ad_interval: '99999' is not taken by the game", refused.output, StringComparison.Ordinal);
        Assert.Single(refused.output.Trim().Split('\n'));

        // Started without a seed and after both imports, so it can serve just what they left. An
        // ad_interval of 30 comes from the shipped files; 99999 would mean that the refused import
        // had written something.
        using var service = new ServerProcess(db.Options());
        Assert.Equal("30", await CloudClient.ParamAsync(service.origin, "ad_interval"));
        var (status, body) = await CloudClient.QueryJsonAsync(service.origin, "select * from t_ads limit 0,1", "[]", Repo.adsAppId, Repo.adsKey);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, ((string)body["results"]![0]!["adConfig"]!).Split('\n').Length);
    }

    /// <summary>
    /// Each row breaks one rule. The two picture rows differ in where they stop: ../secret.txt
    /// fails as a name, while secret.jpg passes as a name and fails because no such file is there.
    /// </summary>
    [Theory]
    [InlineData("""{ "t_other": [] }""", "keeps only t_param_NAME and t_ads")]
    [InlineData("""{ "t_param_x": [ { "key": "a" } ] }""", "every row needs a key and a value")]
    [InlineData("""{ "t_param_x": [ { "key": "a", "value": "1" }, { "key": "a", "value": "2" } ] }""", "is there twice")]
    [InlineData("""{ "t_ads": [ { "adConfig": "1,com.x,{origin}/files/../secret.txt" } ] }""", "not a plain picture file name")]
    [InlineData("""{ "t_ads": [ { "adConfig": "1,com.x,{origin}/files/secret.jpg" } ] }""", "is not a regular file")]
    [InlineData("""{ "t_ads": [ { "adConfig": "1,com.x,http://plain.example/a.jpg" } ] }""", "is not an https address")]
    [InlineData("""{ "t_ads": [ { "adConfig": "1,com x,https://a.example/a.jpg" } ] }""", "is not a package name")]
    [InlineData("""[1, 2]""", "must hold a JSON object of tables")]
    [InlineData("""{ "t_param_x": [""", "cannot be read")]
    public void A_file_that_does_not_pass_is_refused_with_one_line(string json, string expected)
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        string dir = Path.Combine(db.dataDir, "in");
        // The picture directory exists but is empty, so a missing picture is reported as such and
        // not as a missing directory.
        Directory.CreateDirectory(Path.Combine(dir, "files"));
        File.WriteAllText(Path.Combine(dir, "data.json"), json);
        var run = ServerProcess.RunToExit("import", dir, "--Server:DataDir=" + db.dataDir);
        Assert.Equal(65, run.exitCode);
        Assert.Contains(expected, run.output, StringComparison.Ordinal);
        Assert.Single(run.output.Trim().Split('\n'));
    }

    [Fact]
    public void The_shipped_service_settings_hold_the_same_credential_pairs_as_the_game()
    {
        using JsonDocument service = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.root, "src", "Server", "appsettings.json")));
        // Joins id, key and use into one string per entry. Separate checks would still pass if a
        // key had moved to another app's entry; the joined text would not. Further entries are
        // allowed.
        var pairs = service.RootElement.GetProperty("Cloud").GetProperty("Apps").EnumerateArray()
            .Select(a => a.GetProperty("AppId").GetString() + "/" + a.GetProperty("RestKey").GetString() + "/" + a.GetProperty("Serves").GetString())
            .ToList();
        Assert.Contains(Repo.paramAppId + "/" + Repo.paramKey + "/params", pairs);
        Assert.Contains(Repo.adsAppId + "/" + Repo.adsKey + "/promotion", pairs);
    }
}
