/*
 * Puts databases into states the service must refuse, answer 503 for or upgrade, then starts it as
 * a process and checks its exit code, output or answers. Each test has a TestDatabase of its own,
 * often filled through ServerStore first. The awkward state is then made behind the store's back:
 * bytes written into the SQLite file, a lock held on a second connection, or raw SQL sent through
 * Execute. Tests that take an engine run on SQLite and PostgreSQL, the latter skipped when no
 * server is set.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using TallyTrail.Server.Storage;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Storage;

/// <summary>
/// A database the service cannot use stops its start with exit 65 and one line that says why; one that fails
/// while it runs gets 503 with the error shape, never a trace, and the service goes on.
/// </summary>
public sealed class StartupFaultTests
{
    /// <summary>
    /// Checks the exit code first, with the whole output as the failure message. Trimming matters
    /// for the count: "reason\n" would otherwise split into two entries, the second one empty.
    /// </summary>
    private static void AssertOneLineRefusal((int exitCode, string output) run, string expected)
    {
        Assert.True(run.exitCode == 65, run.output);
        string[] lines = run.output.Trim().Split('\n');
        Assert.True(lines.Length == 1, run.output);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_refused_and_left_as_it_is()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        byte[] garbage = new byte[8192];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(db.sqliteFile, garbage);
        AssertOneLineRefusal(ServerProcess.RunToExit(db.Options()), "is not a database or is damaged");
        // Comparing all 8192 bytes shows that the refused start neither repaired nor replaced the
        // file.
        Assert.Equal(garbage, File.ReadAllBytes(db.sqliteFile));
    }

    [Fact]
    public async Task A_damaged_database_is_refused()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        await using (ServerStore store = await ServerStore.OpenAsync(db.dataDir, ""))
        {
            // About 100,000 characters of values make the file reach well past the bytes
            // overwritten below.
            for (int i = 0; i < 200; i++) await store.SetParamAsync("tallytrail", "k" + i, new string('v', 500));
        }
        // Pooled connections can keep the file open after the store is disposed, so they are
        // closed before the file is changed directly.
        SqliteConnection.ClearAllPools();
        using (var f = new FileStream(db.sqliteFile, FileMode.Open))
        {
            // Overwrites bytes 8192 to 20479. The SQLite header at the start of the file stays
            // whole, so the damage lies deeper than in the garbage test.
            f.Position = 4096 * 2;
            f.Write(Enumerable.Repeat((byte)0xAB, 4096 * 3).ToArray());
        }
        var run = ServerProcess.RunToExit(db.Options());
        Assert.True(run.exitCode == 65, run.output);
        Assert.Matches("damaged|not a database", run.output);
    }

    [Fact]
    public async Task A_database_locked_by_another_program_is_refused_at_start_and_answered_503_while_running()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        await using (ServerStore store = await ServerStore.OpenAsync(db.dataDir, "")) await store.SetParamAsync("tallytrail", "ad_interval", "45");
        SqliteConnection.ClearAllPools();
        // Without pooling, disposing the holder really closes its connection, and no lock can
        // outlive its block.
        string cs = new SqliteConnectionStringBuilder { DataSource = db.sqliteFile, Pooling = false }.ConnectionString;

        using (var holder = new SqliteConnection(cs))
        {
            holder.Open();
            holder.Execute("BEGIN EXCLUSIVE");
            // The lock is held for the whole run of the process; the rollback then frees the file
            // for the start that must succeed.
            AssertOneLineRefusal(ServerProcess.RunToExit(db.Options()), "is locked by another program");
            holder.Execute("ROLLBACK");
        }

        using var service = new ServerProcess(db.Options());
        using (var holder = new SqliteConnection(cs))
        {
            holder.Open();
            holder.Execute("BEGIN EXCLUSIVE");
            // Readers go on beside a writer; a write waits its time and is answered 503.
            Assert.Equal("45", await CloudClient.ParamAsync(service.origin, "ad_interval"));
            // The service has to give up on the lock before the client's 15-second timeout, or
            // this call throws instead of returning a status.
            var (status, body) = await CloudClient.AdminAsync(service.origin, "/admin/params/set", new JsonObject { ["key"] = "ad_interval", ["value"] = "50" });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal(503, (int)body!["code"]!);
            Assert.DoesNotContain("Exception", body.ToJsonString(), StringComparison.Ordinal);
            holder.Execute("ROLLBACK");
        }
        // The same write to the same process now succeeds, so the refused one left nothing
        // blocked.
        var (after, _) = await CloudClient.AdminAsync(service.origin, "/admin/params/set", new JsonObject { ["key"] = "ad_interval", ["value"] = "50" });
        Assert.Equal(HttpStatusCode.OK, after);
        Assert.Equal("50", await CloudClient.ParamAsync(service.origin, "ad_interval"));
    }

    /// <summary>
    /// MemberData looks this up by name on the test class, so it has to stay public and static.
    /// </summary>
    public static TheoryData<string> engines => TestEngines.both;

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task A_database_of_a_newer_schema_is_refused_untouched(string engine)
    {
        // Comes before the database is made, because making one on PostgreSQL needs the server's
        // connection string.
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        await using (ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres))
        {
            Assert.Equal(Migrations.latest, await store.SchemaVersionAsync());
        }
        // One above the latest is the smallest version the service cannot know: if the latest were
        // 3, the added row would say 4.
        int newer = Migrations.latest + 1;
        Execute(db, "INSERT INTO schema_version (version, name, applied_at) VALUES (" + newer + ", 'from a later build', 'now')");
        AssertOneLineRefusal(ServerProcess.RunToExit(db.Options()), "has schema version " + newer + ", newer than this service's " + Migrations.latest);
        // The same refusal inside the test process shows as an exception, not as an exit code.
        await Assert.ThrowsAsync<StoreStartException>(() => ServerStore.OpenAsync(db.dataDir, db.postgres));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Opening_again_applies_nothing_twice(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        // Round 0 creates the database and lists 1 parameter; round 1 finds it there and lists 2,
        // so the first round's row was kept.
        for (int i = 0; i < 2; i++)
        {
            await using ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres);
            Assert.Equal(i == 0, store.created);
            await store.SetParamAsync("tallytrail", "run" + i, "1");
            Assert.Equal(i + 1, (await store.ListParamsAsync("tallytrail")).Count);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task A_database_of_the_first_schema_is_upgraded_in_place_with_its_data(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        await using (ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres)) await store.SetParamAsync("tallytrail", "ad_interval", "45");
        // What the first build left: its tables and data, without the later steps.
        foreach (string table in new[] { "daily_attempt", "board_count", "board_entry", "posted_run", "run_token", "player", "data_version" }) Execute(db, "DROP TABLE " + table);
        // Leaves version 1 as the only one recorded, to match the tables dropped above. A table
        // that a later migration adds belongs in that list too, or the state is no longer that of
        // the first schema.
        Execute(db, "DELETE FROM schema_version WHERE version > 1");
        using var service = new ServerProcess(db.Options());
        // The value was stored before the downgrade, so reading it back shows that the upgrade at
        // start kept the data.
        Assert.Equal("45", await CloudClient.ParamAsync(service.origin, "ad_interval"));
        await using (ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres)) Assert.Equal(Migrations.latest, await store.SchemaVersionAsync());
    }

    [SkippableFact]
    public void A_wrong_password_or_an_unreachable_server_is_one_line()
    {
        TestEngines.Require(TestEngines.postgres);
        using var db = new TestDatabase(TestEngines.postgres);
        string wrong = new NpgsqlConnectionStringBuilder(db.postgres) { Password = "not-the-password" }.ConnectionString;
        // The settings are spelled out because db.Options() would pass the working connection
        // string.
        var run = ServerProcess.RunToExit(["--Server:DataDir=" + db.dataDir, "--Server:Postgres=" + wrong]);
        AssertOneLineRefusal(run, "the login was refused (wrong user or password)");
        Assert.DoesNotContain("not-the-password", run.output, StringComparison.Ordinal);

        // Port 0 lets the system pick a free port. Its number is read while the listener is open;
        // once stopped, nothing listens there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Only the port and timeout are replaced, so the host named in the expected message comes
        // from the tests' own connection string.
        string away = new NpgsqlConnectionStringBuilder(db.postgres) { Port = closedPort, Timeout = 2 }.ConnectionString;
        AssertOneLineRefusal(ServerProcess.RunToExit(["--Server:DataDir=" + db.dataDir, "--Server:Postgres=" + away]), "cannot reach PostgreSQL at 127.0.0.1:" + closedPort);
    }

    /// <summary>
    /// Runs one statement past the store, on a connection of its own chosen by engine. Callers pass
    /// the same text for both engines, so it must be valid SQL on each. Neither connection is
    /// pooled, so none stays open to hold the database when the service starts.
    /// </summary>
    internal static void Execute(TestDatabase db, string sql)
    {
        if (db.engine == TestEngines.sqlite)
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.sqliteFile, Pooling = false }.ConnectionString);
            c.Open();
            c.Execute(sql);
        }
        else
        {
            using var c = new NpgsqlConnection(db.postgres);
            c.Open();
            c.Execute(sql);
        }
    }
}
