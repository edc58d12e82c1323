/*
 * Kills a service process three times over one database while a writer, a reader and a killer run
 * side by side, then starts it once more and compares what it holds with what was acknowledged.
 * The writer notes a write only after its OK and counts it in writes, which the killer watches to
 * choose its moment. The lost connection ends both the writer and the reader. Each round awaits
 * its tasks before the next process starts on the same database.
 */
using System.Net;
using System.Text.Json.Nodes;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Server.Tests.Storage;

/// <summary>
/// kill -9 of an instance in the middle of a stream of admin writes and queries, on both engines: after the
/// restart every write it acknowledged is there, and nothing is half there (an app without its picture).
/// </summary>
public sealed class KillTests(ITestOutputHelper log)
{
    public static TheoryData<string> engines => TestEngines.both;

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Every_acknowledged_write_survives_a_kill_in_the_middle_of_the_stream(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        // Holds only writes answered with OK; the one cut off by the kill may be stored or not,
        // and neither is an error.
        var acknowledged = new Dictionary<string, string>();
        var apps = new HashSet<string>();
        var random = new Random(9);
        // The counts of writes and queries are shared between tasks, hence the Interlocked and
        // Volatile calls on them.
        int lost = 0, writes = 0, queries = 0;
        for (int round = 0; round < 3; round++)
        {
            var service = new ServerProcess(db.Options());
            using var stop = new CancellationTokenSource();
            Task reader = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        await CloudClient.QueryAsync(service.origin, "select * from t_param_tallytrail");
                        Interlocked.Increment(ref queries);
                    }
                    catch (HttpRequestException)
                    {
                        // The process is gone, which is the expected end of the reader.
                        return;
                    }
                }
            });
            // Between 20 and 59 writes, so at least four apps are added before each kill; the
            // fixed seed gives the same three counts every time.
            int killAfter = random.Next(20, 60);
            Task killer = Task.Run(async () =>
            {
                while (Volatile.Read(ref writes) < killAfter + round * 1000) await Task.Delay(1);
                service.Kill();
            });
            // Has no end of its own: it runs until the kill breaks a request.
            for (int i = 0; ; i++)
            {
                // The round is part of the key, so no later round overwrites and thereby hides a
                // lost write.
                string key = "k_" + round + "_" + i;
                string value = (i * 7 % 86_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    HttpStatusCode status;
                    // Every fifth write, i = 4, 9, 14 and so on, adds an app with its picture; the
                    // others set a parameter.
                    if (i % 5 == 4)
                    {
                        string package = "com.example.r" + round + "i" + i;
                        (status, _) = await CloudClient.AdminAsync(service.origin, "/admin/apps/add", new JsonObject
                        {
                            ["storeId"] = "9" + i,
                            ["packageName"] = package,
                            ["picture"] = Convert.ToBase64String(Admin.AdminCommandTests.TinyPng()),
                        });
                        if (status == HttpStatusCode.OK) apps.Add(package);
                    }
                    else
                    {
                        (status, _) = await CloudClient.AdminAsync(service.origin, "/admin/params/set", new JsonObject { ["key"] = key, ["value"] = value });
                        if (status == HttpStatusCode.OK) acknowledged[key] = value;
                    }
                    // A live service must accept every write; only a broken connection may end the
                    // stream.
                    Assert.Equal(HttpStatusCode.OK, status);
                    Interlocked.Increment(ref writes);
                }
                catch (HttpRequestException)
                {
                    break;
                }
            }
            // Each round counts from its own thousand: round 1 starts at 1000 and its killer waits
            // for 1000 + killAfter. Setting it here also frees a killer still waiting if the
            // writer stopped early, so the await below can't hang.
            Interlocked.Exchange(ref writes, (round + 1) * 1000);
            await killer;
            stop.Cancel();
            await reader;
            // The process must be down before the next one opens the same database.
            Assert.True(service.hasExited);
            service.Dispose();
        }

        using var after = new ServerProcess(db.Options());
        var (_, body) = await CloudClient.QueryJsonAsync(after.origin, "select key, value from t_param_tallytrail limit 1000");
        var found = new Dictionary<string, string>();
        foreach (JsonNode? row in body["results"]!.AsArray()) found[(string)row!["key"]!] = (string)row["value"]!;
        foreach ((string key, string value) in acknowledged)
        {
            // A missing key and a wrong value both count as lost.
            if (!found.TryGetValue(key, out string? v) || v != value) lost++;
        }
        var (_, ads) = await CloudClient.QueryJsonAsync(after.origin, "select * from t_ads limit 0,1", "[]", Repo.adsAppId, Repo.adsKey);
        string[] lines = ((string?)ads["results"]!.AsArray().FirstOrDefault()?["adConfig"] ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // In each comma-separated line, field 1 is the package and field 2 the address of its
        // picture.
        foreach (string package in apps) Assert.Contains(lines, l => l.Split(',')[1] == package);
        // This goes over all stored apps, not only the acknowledged ones, so it also covers one
        // whose request was cut off by the kill.
        foreach (string line in lines)
        {
            // Every app the database holds has its picture: an app and its picture are one transaction.
            using HttpResponseMessage picture = await CloudClient.http.GetAsync(line.Split(',')[2]);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
        log.WriteLine(engine + ": " + acknowledged.Count + " parameter writes and " + apps.Count + " app writes acknowledged over 3 kills, " + queries + " queries beside them; lost: " + lost);
        // Checked after the log line, so the counts are printed even when the test fails here.
        Assert.Equal(0, lost);
    }
}
