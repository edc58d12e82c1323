/*
 * Times the leaderboard queries and posts against filled databases, then times how fast recorded
 * runs are verified, and prints both as tables of medians and ranges. Run first starts the same
 * program again under the server's runtime configuration, and the child process does the work.
 * There it fills one store per engine, measures them in MeasureBoards, closes them and goes on to
 * MeasureVerification. The loading and the measuring share PlayerId and the array of loaded
 * scores, so a random index names a row that exists. Results go to standard output and board
 * progress to standard error.
 */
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
/// a post (keep the best, update the counts, durable commit), each timed many times per round, the engines in
/// turn: p50 and p99, the median and range over the rounds. Then the re-play of posted runs: CPU per minute of play
/// after the service's warm-up, and post to verdict with 32 posts in flight. It all runs in a process on the
/// service's own runtime settings, whose compiler and collector settings decide much of the cost.
/// Options: --postgres CONNECTION (else TALLYTRAIL_TEST_POSTGRES), --sqlite-players N, --postgres-players N,
/// --rounds N (5), --times N calls per operation and round (2000), --runs N posts in flight (32).
/// </summary>
public static class BoardsBenchmark
{
    /// <summary>
    /// The loaded rows, the queries and the posts must all use this one name, or the queries would
    /// look at a board with no rows.
    /// </summary>
    private const string Board = "all";
    /// <summary>
    /// Marks the child process. Without it in the arguments Run starts another process, so the
    /// child must receive it or processes would start one another without end.
    /// </summary>
    private const string ServiceRuntimeOption = "--on-service-runtime";

    // The first is the floor: the least statement there is, one round trip through the same pool.
    private static readonly string[] _operations = ["one round trip", "top 100", "rank of a player", "5 above and below", "post (durable)"];

    /// <summary>
    /// Returns the child's exit code in the outer process and 0 in the child once both measurements
    /// finish. An exception in the child passes through the cleanup and ends it.
    /// </summary>
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, ServiceRuntimeOption) < 0) return OnServiceRuntime(args);
        string? postgres = Text(args, "--postgres") ?? Environment.GetEnvironmentVariable("TALLYTRAIL_TEST_POSTGRES");
        int sqlitePlayers = Option(args, "--sqlite-players", 100_000);
        int postgresPlayers = Option(args, "--postgres-players", 1_000_000);
        int rounds = Option(args, "--rounds", 5);
        int times = Option(args, "--times", 2000);
        // The process id keeps the files of two benchmarks running at once apart.
        string work = Path.Combine(Path.GetTempPath(), "tallytrail-bench-boards-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        // Stays null until CreateDatabase has returned, so the cleanup drops a database only when
        // this run made one.
        string? db = null;
        try
        {
            var engines = new List<Filled>();
            engines.Add(Fill("SQLite", sqlitePlayers, Path.Combine(work, "sqlite"), "").GetAwaiter().GetResult());
            if (postgres == null)
            {
                Console.WriteLine("PostgreSQL skipped: give --postgres or TALLYTRAIL_TEST_POSTGRES");
            }
            else
            {
                db = CreateDatabase(postgres);
                engines.Add(Fill("PostgreSQL", postgresPlayers, Path.Combine(work, "pg"), db).GetAwaiter().GetResult());
            }
            MeasureBoards(engines, rounds, times).GetAwaiter().GetResult();
            // The stores are closed before the re-play is timed, so they take no part in its CPU
            // figures, and before the cleanup removes their files and database.
            foreach (Filled f in engines) f.store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            MeasureVerification(rounds, Option(args, "--runs", 32)).GetAwaiter().GetResult();
        }
        finally
        {
            // The drop connects with the caller's connection string, not the one for the new
            // database, because PostgreSQL refuses to drop the database a session is connected to.
            if (db != null) DropDatabase(postgres!, db);
            try
            {
                // An IOException, such as a file still held open, only leaves the directory behind
                // and does not replace the benchmark's own result.
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>
    /// A store with the scores loaded into it: scores[i] belongs to PlayerId(i). Posts do not
    /// update the array, so it keeps the starting scores through all rounds.
    /// </summary>
    private sealed record Filled(string engine, int players, ServerStore store, int[] scores);

    /// <summary>
    /// The store is opened before loading because LoadAsync only inserts rows and needs the tables
    /// to exist already.
    /// </summary>
    private static async Task<Filled> Fill(string engine, int players, string dataDir, string postgres)
    {
        ServerStore store = await ServerStore.OpenAsync(dataDir, postgres);
        var sw = Stopwatch.StartNew();
        int[] scores = await LoadAsync(store, dataDir, postgres, players);
        Console.Error.WriteLine(engine + ": " + players + " players loaded in " + sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return new Filled(engine, players, store, scores);
    }

    // Each round times every operation on every engine, the engines in a turning order, so a burst of load on
    // the machine falls on both alike.
    private static async Task MeasureBoards(List<Filled> engines, int rounds, int times)
    {
        // [engine][operation][round] = (p50, p99)
        var results = new (double p50, double p99)[engines.Count][][];
        for (int e = 0; e < engines.Count; e++)
        {
            results[e] = new (double, double)[_operations.Length][];
            for (int o = 0; o < _operations.Length; o++) results[e][o] = new (double, double)[rounds];
        }
        // Counts on across rounds and engines, so each post gets a fresh run id. The "b" in front
        // keeps those ids apart from the loaded ones, which start with "a".
        int post = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < engines.Count; k++)
            {
                // With two engines, round 0 runs them in the order 0, 1 and round 1 in the order
                // 1, 0.
                int e = (k + round) % engines.Count;
                Filled f = engines[e];
                var boards = new BoardStore(f.store);
                // The seed depends only on the round, so the engines draw from the same random
                // sequence within a round, each scaled to its own number of players.
                var random = new Random(3 + round);
                // The second index is the position in _operations, which supplies the row labels
                // when printing; a new or moved operation has to change in both places.
                results[e][0][round] = await Time(times, () => f.store.SchemaVersionAsync());
                results[e][1][round] = await Time(times, () => boards.TopAsync(Board, 100));
                results[e][2][round] = await Time(times, () => boards.StandingAsync(Board, PlayerId(random.Next(f.players))));
                results[e][3][round] = await Time(times, () => boards.AroundAsync(Board, PlayerId(random.Next(f.players)), 5));
                byte[] replay = new byte[600];
                // Posts run half as often as the reads. The lambda returns its own time, which
                // selects the Time overload that does not put a clock around the whole call.
                results[e][4][round] = await Time(times / 2, async () =>
                {
                    int p = random.Next(f.players);
                    string runId = "b" + post++.ToString("x31", CultureInfo.InvariantCulture);
                    // Each post needs a token of its own, and issuing it happens before the clock
                    // starts so that only the recording is timed.
                    await boards.IssueRunTokenAsync(new RunTokenRow(runId, PlayerId(p), 1, 1, 0));
                    var timer = Stopwatch.StartNew();
                    // The offset runs from -20 to 39, so a post may fall below, equal or beat the
                    // player's loaded score, and both kept and replaced bests are timed.
                    await boards.RecordRunAsync(runId, PlayerId(p), f.scores[p] + random.Next(-20, 40), 60, 1, replay, [Board]);
                    return timer.Elapsed;
                });
            }
            Console.Error.WriteLine("boards: round " + (round + 1) + " of " + rounds + " done");
        }
        var line = new System.Text.StringBuilder();
        line.Append(string.Format(CultureInfo.InvariantCulture, "{0,-20}", "ms at the database"));
        foreach (Filled f in engines) line.Append(string.Format(CultureInfo.InvariantCulture, " | {0,-10} {1,9:N0} rows: p50   p99 [range]     ", f.engine, f.players));
        Console.WriteLine(line.ToString());
        for (int o = 0; o < _operations.Length; o++)
        {
            line.Clear();
            line.Append(string.Format(CultureInfo.InvariantCulture, "{0,-20}", _operations[o]));
            for (int e = 0; e < engines.Count; e++)
            {
                // ConvertAll makes new arrays, so sorting them leaves the results in round order.
                // The p50 and p99 values are sorted separately, and their medians can come from
                // different rounds.
                double[] p50 = Array.ConvertAll(results[e][o], r => r.p50);
                double[] p99 = Array.ConvertAll(results[e][o], r => r.p99);
                Array.Sort(p50);
                Array.Sort(p99);
                // With 5 rounds the median is index 2; with an even number it is the upper of the
                // two middle values. The range in brackets is that of p99 alone.
                line.Append(string.Format(CultureInfo.InvariantCulture, " | {0,32:0.000} {1,6:0.000} [{2:0.000}-{3:0.000}]", p50[rounds / 2], p99[rounds / 2], p99[0], p99[^1]));
            }
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median of {0} rounds of {1} calls each ({2} posts); goal p99 at most 1 ms, a post at most 5 ms", rounds, times, times / 2));
    }

    /// <summary>
    /// For calls that are timed whole: wraps the call in a stopwatch and hands it to the overload
    /// below.
    /// </summary>
    private static async Task<(double p50, double p99)> Time(int times, Func<Task> call) =>
        await Time(times, async () =>
        {
            var timer = Stopwatch.StartNew();
            await call();
            return timer.Elapsed;
        });

    /// <summary>
    /// Calls one after another, never overlapping. The first 50 are not recorded, though they do
    /// their full work, so in the post case they write rows too. With 2000 times, p50 is index 1000
    /// and p99 index 1980 of the sorted times. The count must be at least 1.
    /// </summary>
    private static async Task<(double p50, double p99)> Time(int times, Func<Task<TimeSpan>> call)
    {
        for (int i = 0; i < 50; i++) await call();
        var ms = new double[times];
        for (int i = 0; i < times; i++) ms[i] = (await call()).TotalMilliseconds;
        Array.Sort(ms);
        return (ms[times / 2], ms[(int)(times * 0.99)]);
    }

    // Players, their tokens and runs, one entry each on the board, and the counts per score, written in bulk.
    private static async Task<int[]> LoadAsync(ServerStore store, string dataDir, string postgres, int players)
    {
        // The fixed seed gives the same scores on every run, and a smaller board has the same
        // scores as the first players of a larger one.
        var random = new Random(1);
        int[] scores = new int[players];
        var counts = new Dictionary<int, long>();
        // NextDouble stays below 1, so the logarithm never gets 0. A draw of 0.5 gives a score of
        // 27 and one of 0.9 gives 92.
        for (int i = 0; i < players; i++)
        {
            // Most runs score a few dozen, a few score hundreds: an exponential spread with its tail cut.
            scores[i] = Math.Min(5000, (int)(-40 * Math.Log(1 - random.NextDouble())));
            // Tallied from the same scores that go into board_entry, so the counts loaded below
            // agree with the entries.
            counts[scores[i]] = counts.GetValueOrDefault(scores[i]) + 1;
        }
        if (postgres.Length > 0)
        {
            await using var conn = new NpgsqlConnection(postgres);
            await conn.OpenAsync();
            // Players come first, then tokens, runs and board entries, so that an id is stored
            // before the rows that name it.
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
                // Binary COPY does not convert values, so the type written has to match the
                // column; without the cast this would be sent as a 32-bit integer.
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
            // The array gives each distinct score a row number, which the callback needs to find
            // its key and count.
            int[] keys = counts.Keys.ToArray();
            await Copy(conn, "COPY board_count (board, score, players) FROM STDIN (FORMAT BINARY)", keys.Length, (w, i) =>
            {
                w.Write(Board);
                w.Write(keys[i]);
                w.Write(counts[keys[i]]);
            });
            // Refreshes the planner's statistics after the bulk load, so the timed queries are
            // planned for the table sizes they really meet.
            await using var analyze = new NpgsqlCommand("ANALYZE", conn);
            await analyze.ExecuteNonQueryAsync();
        }
        else
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, ServerStore.sqliteFileName) }.ConnectionString);
            await conn.OpenAsync();
            // One transaction around all the inserts; otherwise SQLite would commit each row by
            // itself, which makes a load of this size very slow.
            await using DbTransaction tx = await conn.BeginTransactionAsync();
            await Insert(conn, "INSERT INTO player (id, name, token_sha256, created_ms) VALUES ($a, $b, $c, $d)", players, i => [PlayerId(i), "player " + i, new string('0', 64), 0L]);
            await Insert(conn, "INSERT INTO run_token (id, player_id, seed, rules_version, issued_ms, used_ms) VALUES ($a, $b, $c, $d, $e, $f)", players, i => [RunId(i), PlayerId(i), 1, 1, 0L, 1L]);
            await Insert(conn, "INSERT INTO posted_run (id, player_id, score, game_seconds, posted_ms, replay) VALUES ($a, $b, $c, $d, $e, $f)", players, i => [RunId(i), PlayerId(i), scores[i], 60.0, (long)i, new byte[16]]);
            await Insert(conn, "INSERT INTO board_entry (board, player_id, score, run_id, posted_ms) VALUES ($a, $b, $c, $d, $e)", players, i => [Board, PlayerId(i), scores[i], RunId(i), (long)i]);
            int[] keys = counts.Keys.ToArray();
            await Insert(conn, "INSERT INTO board_count (board, score, players) VALUES ($a, $b, $c)", keys.Length, i => [Board, keys[i], counts[keys[i]]]);
            await tx.CommitAsync();
            await using var analyze = conn.CreateCommand();
            analyze.CommandText = "ANALYZE";
            await analyze.ExecuteNonQueryAsync();
        }
        return scores;
    }

    /// <summary>
    /// The callback must write the columns in the order and number the COPY statement lists.
    /// CompleteAsync is what commits the import: if a row throws, disposing the importer without it
    /// cancels everything sent.
    /// </summary>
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

    /// <summary>
    /// Runs one prepared statement for each row, changing only the parameter values. CreateCommand
    /// takes up the transaction open on the connection, so it must be called after that has begun.
    /// </summary>
    private static async Task Insert(SqliteConnection conn, string sql, int rows, Func<int, object[]> values)
    {
        await using SqliteCommand cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        string[] names = ["$a", "$b", "$c", "$d", "$e", "$f"];
        // Row 0 is built once in advance just to learn the number of parameters, so there must be
        // at least one row. Values bind by position, the first to $a, and six is the limit.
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

    // The benchmark again, in a process on the service's runtime settings (its runtimeconfig.json beside this program).
    private static int OnServiceRuntime(string[] args)
    {
        string here = AppContext.BaseDirectory;
        var child = new ProcessStartInfo("dotnet");
        foreach (string a in new[] { "exec", "--runtimeconfig", Path.Combine(here, "TallyTrail.Server.runtimeconfig.json"), Path.Combine(here, "TallyTrail.Bench.dll"), "boards", ServiceRuntimeOption })
            child.ArgumentList.Add(a);
        // The caller's own options follow the marker unchanged, so the child parses them as if it
        // had been started directly.
        foreach (string a in args) child.ArgumentList.Add(a);
        using Process c = Process.Start(child)!;
        // Output is not redirected, so the child prints straight to this process's console.
        c.WaitForExit();
        return c.ExitCode;
    }

    // Autoplayed runs, made by the game's own headless build.
    private static List<byte[]> MakeRuns(int count)
    {
        // The game must have been built in Release beforehand; nothing here builds it.
        string game = Path.Combine(RepoRoot(), "src", "Desktop", "bin", "Release", "net10.0", "TallyTrail.dll");
        var files = new List<byte[]>();
        // A seed that leaves no replay is passed over. For 8 runs at most seeds 1 to 39 are tried,
        // so the list can come back shorter than asked.
        for (int seed = 1; files.Count < count && seed < 5 * count; seed++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "tallytrail-bench-run-" + Environment.ProcessId + "-" + seed);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "exec", game, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", "20000", "--data-dir", dir }) psi.ArgumentList.Add(a);
            using (Process p = Process.Start(psi)!)
            {
                // Standard error is drained in the background while standard output is read; if
                // one pipe filled up unread, the game would block and the wait would not end.
                Task<string> err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            string last = Path.Combine(dir, "replays", "last.ttreplay");
            if (File.Exists(last)) files.Add(File.ReadAllBytes(last));
            Directory.Delete(dir, true);
        }
        return files;
    }

    // As the service runs: the verifier with its default workers, warmed up as at the service's start; then
    // rounds of every run re-played one at a time (CPU per minute of play, all threads of the process) and of
    // the posts in flight at once (wall time from post to verdict).
    private static async Task MeasureVerification(int rounds, int inFlight)
    {
        List<byte[]> files = MakeRuns(8);
        var verifier = new RunVerifier(Math.Max(1, Environment.ProcessorCount / 2), TimeSpan.FromSeconds(60));
        // Both clocks start before the warm-up, so its cost is reported by itself and stays out of
        // the rounds.
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var warm = Stopwatch.StartNew();
        RunVerdict w = await verifier.WarmUpAsync();
        if (!w.accepted) throw new InvalidOperationException("the warm-up's own run was refused: " + w.detail);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "re-play warm-up at start: {0:0} ms of CPU, {1:0} ms wall",
            (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds, warm.Elapsed.TotalMilliseconds));
        var cpuPerMinute = new double[rounds];
        var p50 = new double[rounds];
        var p99 = new double[rounds];
        double minutes = 0;
        for (int round = 0; round < rounds; round++)
        {
            double gameSeconds = 0;
            // Process-wide CPU time, so work on the verifier's threads counts as well, as does
            // reading the recordings.
            TimeSpan c0 = Process.GetCurrentProcess().TotalProcessorTime;
            foreach (byte[] f in files)
            {
                RunRecording rec = RunVerifier.Read(f, out _)!;
                gameSeconds += rec.seconds;
                RunVerdict v = await verifier.VerifyAsync(rec);
                // A refusal stops the benchmark, since a run that was not accepted would make the
                // cost per minute meaningless.
                if (!v.accepted) throw new InvalidOperationException("a real run was refused: " + v.detail);
            }
            minutes = gameSeconds / 60;
            // For example, 400 ms of CPU for runs that add up to 480 game seconds, or 8 minutes,
            // gives 50 ms per minute.
            cpuPerMinute[round] = (Process.GetCurrentProcess().TotalProcessorTime - c0).TotalMilliseconds / minutes;
            var latencies = new double[inFlight];
            var posts = new Task[inFlight];
            for (int i = 0; i < inFlight; i++)
            {
                // A for loop has a single variable that its lambdas share, so each task needs this
                // copy to keep its own index.
                int n = i;
                posts[i] = Task.Run(async () =>
                {
                    // The clock covers reading the recording and any wait inside the verifier, but
                    // not the time before the thread pool starts the task.
                    var timer = Stopwatch.StartNew();
                    // With 32 posts and 8 recordings, each recording is posted four times.
                    RunRecording rec = RunVerifier.Read(files[n % files.Count], out _)!;
                    await verifier.VerifyAsync(rec);
                    // Each task writes only its own slot, so no lock is needed, and WhenAll lets
                    // the sort start only after all slots are filled.
                    latencies[n] = timer.Elapsed.TotalMilliseconds;
                });
            }
            await Task.WhenAll(posts);
            Array.Sort(latencies);
            p50[round] = latencies[inFlight / 2];
            // With 32 in flight this is index 31, the slowest post of the round.
            p99[round] = latencies[(int)(inFlight * 0.99)];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  round {0}: {1:0.0} ms of CPU per minute of play; {2} in flight: p50 {3:0} ms, p99 {4:0} ms",
                round + 1, cpuPerMinute[round], inFlight, p50[round], p99[round]));
        }
        Array.Sort(cpuPerMinute);
        Array.Sort(p99);
        Array.Sort(p50);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "verification: {0} runs, {1:0.0} min of play, {2:0.0} [{3:0.0}-{4:0.0}] ms of CPU per minute of play (goal: at most 60)",
            files.Count, minutes, cpuPerMinute[rounds / 2], cpuPerMinute[0], cpuPerMinute[^1]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "post to verdict, {0} in flight on {1} workers: p50 {2:0} ms, p99 {3:0} [{4:0}-{5:0}] ms (goal: p99 at most 2000 ms, rank included)",
            inFlight, verifier.workers, p50[rounds / 2], p99[rounds / 2], p99[0], p99[^1]));
        Console.WriteLine("median [range] of " + rounds + " rounds");
    }

    /// <summary>
    /// Fixed at 32 hexadecimal digits: 255 becomes thirty zeros and "ff". Loading and measuring
    /// both rely on it to turn an index into the same id.
    /// </summary>
    private static string PlayerId(int i) => i.ToString("x32", CultureInfo.InvariantCulture);

    private static string RunId(int i) => "a" + i.ToString("x31", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes an empty database named after the process id, first dropping one of the same name left
    /// on the server, and returns the caller's connection string with only the database replaced.
    /// </summary>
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
        // Closes the idle pooled connections first, so none is left in the pool pointing at a
        // database that is gone; FORCE ends any sessions that remain.
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(database).Database + " WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Walks up from the program's directory until a folder holds the solution file;
    /// GetDirectoryName gives null above the root, which ends the search.
    /// </summary>
    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "TallyTrail.sln"))) return d;
        }
        throw new DirectoryNotFoundException("run the benchmark inside the repository");
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "1,000", 0 and a number too large for an int
    /// all fall back silently to the default.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name) is { } t && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>
    /// Takes the argument after the first match, whatever it is, even another option's name; null
    /// when the name is missing or comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
