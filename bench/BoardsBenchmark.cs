using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using TallyTrail.Game.Replay;
using TallyTrail.Server.Runs;
using TallyTrail.Server.Storage;

namespace TallyTrail.Bench;

/// <summary>
/// The boards at the service's database layer: a board of 10^5 players on SQLite and 10^6 on PostgreSQL (scores
/// drawn like real ones, a few hundred distinct), then the top 100, a player's rank and the rows around them, and
/// a post (keep the best, update the counts, durable commit), each timed many times: p50 and p99. Then the
/// re-play of posted runs: CPU per minute of play, and post to verdict with 32 posts in flight.
/// Options: --postgres CONNECTION (else TALLYTRAIL_TEST_POSTGRES), --sqlite-players N, --postgres-players N, --runs N.
/// </summary>
public static class BoardsBenchmark
{
    private const string Board = "all";

    public static int Run(string[] args)
    {
        string? postgres = Text(args, "--postgres") ?? Environment.GetEnvironmentVariable("TALLYTRAIL_TEST_POSTGRES");
        int sqlitePlayers = Option(args, "--sqlite-players", 100_000);
        int postgresPlayers = Option(args, "--postgres-players", 1_000_000);
        string work = Path.Combine(Path.GetTempPath(), "tallytrail-bench-boards-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-11} {1,9} {2,-22} {3,9} {4,9} {5,7}", "engine", "players", "operation", "p50 ms", "p99 ms", "times"));
            MeasureEngine("SQLite", sqlitePlayers, Path.Combine(work, "sqlite"), "").GetAwaiter().GetResult();
            if (postgres == null)
            {
                Console.WriteLine("PostgreSQL skipped: give --postgres or TALLYTRAIL_TEST_POSTGRES");
            }
            else
            {
                string db = CreateDatabase(postgres);
                try
                {
                    MeasureEngine("PostgreSQL", postgresPlayers, Path.Combine(work, "pg"), db).GetAwaiter().GetResult();
                }
                finally
                {
                    DropDatabase(postgres, db);
                }
            }
            MeasureVerification(Option(args, "--runs", 32)).GetAwaiter().GetResult();
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static async Task MeasureEngine(string engine, int players, string dataDir, string postgres)
    {
        await using ServerStore store = await ServerStore.OpenAsync(dataDir, postgres);
        var sw = Stopwatch.StartNew();
        int[] scores = await LoadAsync(store, dataDir, postgres, players);
        Console.Error.WriteLine(engine + ": " + players + " players loaded in " + sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        var boards = new BoardStore(store);
        var random = new Random(3);
        const int Times = 2000;
        await Time(engine, players, "top 100", Times, () => boards.TopAsync(Board, 100));
        await Time(engine, players, "rank of a player", Times, () => boards.StandingAsync(Board, PlayerId(random.Next(players))));
        await Time(engine, players, "5 above and below", Times, () => boards.AroundAsync(Board, PlayerId(random.Next(players)), 5));
        byte[] replay = new byte[600];
        int post = 0;
        await Time(engine, players, "post (durable)", 1000, async () =>
        {
            int p = random.Next(players);
            string runId = "b" + post++.ToString("x31", CultureInfo.InvariantCulture);
            await boards.IssueRunTokenAsync(new RunTokenRow(runId, PlayerId(p), 1, 1, 0));
            var timer = Stopwatch.StartNew();
            await boards.RecordRunAsync(runId, PlayerId(p), scores[p] + random.Next(-20, 40), 60, 1, replay, [Board]);
            return timer.Elapsed;
        });
    }

    private static async Task Time(string engine, int players, string what, int times, Func<Task> call) =>
        await Time(engine, players, what, times, async () =>
        {
            var timer = Stopwatch.StartNew();
            await call();
            return timer.Elapsed;
        });

    private static async Task Time(string engine, int players, string what, int times, Func<Task<TimeSpan>> call)
    {
        for (int i = 0; i < 50; i++) await call();
        var ms = new double[times];
        for (int i = 0; i < times; i++) ms[i] = (await call()).TotalMilliseconds;
        Array.Sort(ms);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-11} {1,9} {2,-22} {3,9:0.000} {4,9:0.000} {5,7}", engine, players, what, ms[times / 2], ms[(int)(times * 0.99)], times));
    }

    // Players, their tokens and runs, one entry each on the board, and the counts per score, written in bulk.
    private static async Task<int[]> LoadAsync(ServerStore store, string dataDir, string postgres, int players)
    {
        var random = new Random(1);
        int[] scores = new int[players];
        var counts = new Dictionary<int, long>();
        for (int i = 0; i < players; i++)
        {
            // Most runs score a few dozen, a few score hundreds: an exponential spread with its tail cut.
            scores[i] = Math.Min(5000, (int)(-40 * Math.Log(1 - random.NextDouble())));
            counts[scores[i]] = counts.GetValueOrDefault(scores[i]) + 1;
        }
        if (postgres.Length > 0)
        {
            await using var conn = new NpgsqlConnection(postgres);
            await conn.OpenAsync();
            await Copy(conn, "COPY player (id, name, token_sha256, created_ms) FROM STDIN (FORMAT BINARY)", players, (w, i) =>
            {
                w.Write(PlayerId(i));
                w.Write("player " + i);
                w.Write(new string('0', 64));
                w.Write(0L);
            });
            await Copy(conn, "COPY run_token (id, player_id, seed, rules_version, issued_ms, used_ms) FROM STDIN (FORMAT BINARY)", players, (w, i) =>
            {
                w.Write(RunId(i));
                w.Write(PlayerId(i));
                w.Write(1);
                w.Write(1);
                w.Write(0L);
                w.Write(1L);
            });
            await Copy(conn, "COPY posted_run (id, player_id, score, game_seconds, posted_ms, replay) FROM STDIN (FORMAT BINARY)", players, (w, i) =>
            {
                w.Write(RunId(i));
                w.Write(PlayerId(i));
                w.Write(scores[i]);
                w.Write(60.0);
                w.Write((long)i);
                w.Write(new byte[16]);
            });
            await Copy(conn, "COPY board_entry (board, player_id, score, run_id, posted_ms) FROM STDIN (FORMAT BINARY)", players, (w, i) =>
            {
                w.Write(Board);
                w.Write(PlayerId(i));
                w.Write(scores[i]);
                w.Write(RunId(i));
                w.Write((long)i);
            });
            int[] keys = counts.Keys.ToArray();
            await Copy(conn, "COPY board_count (board, score, players) FROM STDIN (FORMAT BINARY)", keys.Length, (w, i) =>
            {
                w.Write(Board);
                w.Write(keys[i]);
                w.Write(counts[keys[i]]);
            });
            await using var analyze = new NpgsqlCommand("ANALYZE", conn);
            await analyze.ExecuteNonQueryAsync();
        }
        else
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, ServerStore.sqliteFileName) }.ConnectionString);
            await conn.OpenAsync();
            await using DbTransaction tx = await conn.BeginTransactionAsync();
            await Insert(conn, "INSERT INTO player VALUES ($a, $b, $c, $d)", players, i => [PlayerId(i), "player " + i, new string('0', 64), 0L]);
            await Insert(conn, "INSERT INTO run_token VALUES ($a, $b, $c, $d, $e, $f)", players, i => [RunId(i), PlayerId(i), 1, 1, 0L, 1L]);
            await Insert(conn, "INSERT INTO posted_run VALUES ($a, $b, $c, $d, $e, $f)", players, i => [RunId(i), PlayerId(i), scores[i], 60.0, (long)i, new byte[16]]);
            await Insert(conn, "INSERT INTO board_entry VALUES ($a, $b, $c, $d, $e)", players, i => [Board, PlayerId(i), scores[i], RunId(i), (long)i]);
            int[] keys = counts.Keys.ToArray();
            await Insert(conn, "INSERT INTO board_count VALUES ($a, $b, $c)", keys.Length, i => [Board, keys[i], counts[keys[i]]]);
            await tx.CommitAsync();
            await using var analyze = conn.CreateCommand();
            analyze.CommandText = "ANALYZE";
            await analyze.ExecuteNonQueryAsync();
        }
        return scores;
    }

    private static async Task Copy(NpgsqlConnection conn, string copy, int rows, Action<NpgsqlBinaryImporter, int> row)
    {
        await using NpgsqlBinaryImporter w = await conn.BeginBinaryImportAsync(copy);
        for (int i = 0; i < rows; i++)
        {
            await w.StartRowAsync();
            row(w, i);
        }
        await w.CompleteAsync();
    }

    private static async Task Insert(SqliteConnection conn, string sql, int rows, Func<int, object[]> values)
    {
        await using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        string[] names = ["$a", "$b", "$c", "$d", "$e", "$f"];
        object[] first = values(0);
        for (int k = 0; k < first.Length; k++) cmd.Parameters.Add(new SqliteParameter { ParameterName = names[k] });
        cmd.Prepare();
        for (int i = 0; i < rows; i++)
        {
            object[] v = values(i);
            for (int k = 0; k < v.Length; k++) cmd.Parameters[k].Value = v[k];
            await cmd.ExecuteNonQueryAsync();
        }
    }

    // Autoplayed runs re-played by the service's verifier: CPU per minute of play, one at a time, and the time
    // from post to verdict with 32 posts in flight.
    private static async Task MeasureVerification(int runs)
    {
        string root = RepoRoot();
        string game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "TallyTrail.dll");
        var files = new List<byte[]>();
        for (int seed = 1; files.Count < 8; seed++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "tallytrail-bench-run-" + Environment.ProcessId + "-" + seed);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "exec", game, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", "20000", "--data-dir", dir }) psi.ArgumentList.Add(a);
            using (Process p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            string last = Path.Combine(dir, "replays", "last.ttreplay");
            if (File.Exists(last)) files.Add(File.ReadAllBytes(last));
            Directory.Delete(dir, true);
        }
        var verifier = new RunVerifier(Math.Max(1, Environment.ProcessorCount / 2), TimeSpan.FromSeconds(60));
        double gameSeconds = 0;
        foreach (byte[] f in files) await verifier.VerifyAsync(RunVerifier.Read(f, out _)!);
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        foreach (byte[] f in files)
        {
            RunRecording rec = RunVerifier.Read(f, out _)!;
            gameSeconds += rec.seconds;
            RunVerdict v = await verifier.VerifyAsync(rec);
            if (!v.accepted) throw new InvalidOperationException("a real run was refused: " + v.detail);
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "verification: {0} runs, {1:0.0} min of play, {2:0.0} ms of CPU per minute of play (goal: at most 60)",
            files.Count, gameSeconds / 60, cpuMs / (gameSeconds / 60)));
        var latencies = new double[runs];
        await Task.WhenAll(Enumerable.Range(0, runs).Select(async i =>
        {
            var timer = Stopwatch.StartNew();
            RunRecording rec = RunVerifier.Read(files[i % files.Count], out _)!;
            await verifier.VerifyAsync(rec);
            latencies[i] = timer.Elapsed.TotalMilliseconds;
        }));
        Array.Sort(latencies);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "post to verdict, {0} in flight on {1} workers: p50 {2:0} ms, p99 {3:0} ms (goal: p99 at most 2000 ms, rank included)",
            runs, verifier.workers, latencies[runs / 2], latencies[(int)(runs * 0.99)]));
    }

    private static string PlayerId(int i) => i.ToString("x32", CultureInfo.InvariantCulture);

    private static string RunId(int i) => "a" + i.ToString("x31", CultureInfo.InvariantCulture);

    private static string CreateDatabase(string server)
    {
        string name = "tt_bench_boards_" + Environment.ProcessId;
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using (var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", conn)) drop.ExecuteNonQuery();
        using (var create = new NpgsqlCommand("CREATE DATABASE " + name, conn)) create.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static void DropDatabase(string server, string database)
    {
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(database).Database + " WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }

    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "TallyTrail.sln"))) return d;
        }
        throw new DirectoryNotFoundException("run the benchmark inside the repository");
    }

    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name) is { } t && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
