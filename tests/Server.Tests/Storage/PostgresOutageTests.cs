/*
 * Runs the service as a separate process on a PostgreSQL cluster that is stopped and started again
 * while eight tasks query it without pause. The test body moves a shared phase number from 0 (up)
 * to 1 (away) to 2 (back), and the tasks count each answer in a shared table under phase and
 * status. The body polls that table to see the outage and then the recovery, and checks the
 * collected statuses and error bodies only after the tasks have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Server.Tests.Storage;

/// <summary>PostgreSQL stopped and started again under load: 503 with the error shape while it is away, answers again by itself once it is back, never a crash.</summary>
public sealed class PostgresOutageTests(ITestOutputHelper log)
{
    [SkippableFact]
    public async Task The_service_answers_503_while_the_database_is_away_and_recovers_by_itself()
    {
        Skip.If(ThrowawayCluster.programs == null, "PostgreSQL tests skipped: no PostgreSQL programs under /usr/lib/postgresql");
        if (Environment.GetEnvironmentVariable(TestEngines.ranVariable) is { Length: > 0 } marker) File.AppendAllText(marker, "ran\n");
        using ThrowawayCluster cluster = ThrowawayCluster.Create();
        // Only the data folder of this SQLite database is used; the service gets the cluster's
        // connection string. Disposal runs in reverse order, so the service goes before its folder
        // and its cluster.
        using var db = new TestDatabase(TestEngines.sqlite);
        string seed = TestSeed.Write(db.dataDir);
        using var service = new ServerProcess("--Server:DataDir=" + db.dataDir, "--Server:Postgres=" + cluster.connectionString, "--Server:Seed=" + seed);
        Assert.Equal("45", await CloudClient.ParamAsync(service.origin, "ad_interval"));

        var phase = 0;
        var counts = new ConcurrentDictionary<(int phase, HttpStatusCode status), int>();
        var bodies = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        Task[] load = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (status, text) = await CloudClient.QueryAsync(service.origin, "select key, value from t_param_tallytrail");
                // The phase is read after the answer has arrived, so a query sent in phase 0 but
                // answered after the switch counts under 1.
                counts.AddOrUpdate((Volatile.Read(ref phase), status), 1, (_, n) => n + 1);
                if (status != HttpStatusCode.OK) bodies.Add(text);
            }
        })).ToArray();

        await Task.Delay(500);
        Volatile.Write(ref phase, 1);
        cluster.Stop();
        var sw = Stopwatch.StartNew();
        // A pair not counted yet reads as 0, so the loop also waits for the first 503.
        while (counts.GetValueOrDefault((1, HttpStatusCode.ServiceUnavailable)) < 20)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "no 503 while the database was away");
            await Task.Delay(50);
        }
        Volatile.Write(ref phase, 2);
        sw.Restart();
        cluster.Start();
        while (counts.GetValueOrDefault((2, HttpStatusCode.OK)) < 50)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the service did not recover after the database came back");
            await Task.Delay(50);
        }
        TimeSpan recovery = sw.Elapsed;
        stop.Cancel();
        // An exception in a load task, such as the client's 15-second timeout, surfaces here and
        // fails the test.
        await Task.WhenAll(load);

        Assert.False(service.hasExited);
        // Either status may turn up in any phase, since answers straddle the switches; a third one
        // fails.
        foreach (var key in counts.Keys) Assert.True(key.status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, key.ToString());
        foreach (string body in bodies.Distinct())
        {
            JsonObject o = Assert.IsType<JsonObject>(JsonNode.Parse(body));
            Assert.Equal(503, (int)o["code"]!);
            Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
            // This is the password in the cluster's connection string, which an error text could
            // carry along.
            Assert.DoesNotContain("throwaway-pw", body, StringComparison.Ordinal);
        }
        Assert.Equal("45", await CloudClient.ParamAsync(service.origin, "ad_interval"));
        log.WriteLine("answers by phase (up, away, back): " + string.Join(", ", counts.OrderBy(kv => kv.Key.phase).Select(kv => kv.Key.phase + "/" + (int)kv.Key.status + ": " + kv.Value))
            + "; 50 answers back within " + recovery.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s of the restart");
    }
}
