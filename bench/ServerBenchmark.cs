using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;

namespace TallyTrail.Bench;

/// <summary>
/// The cloud query at 1, 16 and 64 concurrent loopback clients against the JSON stand-in the service replaced
/// (built from the last commit that had it, into a temporary folder), the service on SQLite and on PostgreSQL,
/// and two service instances over one PostgreSQL: requests per second, p50 and p99, as the median and range of
/// several rounds taken in turn. Each instance is held to its own cores (taskset), as instances on separate
/// machines would be, and the clients to the cores left, so that two instances can show what a second machine adds.
/// Options: --rounds N (3), --seconds S per measurement (3), --cores N per instance (3), --postgres CONNECTION
/// (else TALLYTRAIL_TEST_POSTGRES; a user that may create databases), --baseline DLL (a built stand-in).
/// </summary>
public static partial class ServerBenchmark
{
    private static readonly int[] _clientCounts = [1, 16, 64];

    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 3);
        int seconds = Option(args, "--seconds", 3);
        int cores = Option(args, "--cores", 3);
        // The option wins over the environment variable. With neither, both PostgreSQL variants
        // are left out and the rest still runs.
        string? postgres = Text(args, "--postgres") ?? Environment.GetEnvironmentVariable("TALLYTRAIL_TEST_POSTGRES");
        string root = RepoRoot();
        // The process ID keeps benchmarks running at the same time out of each other's folders.
        string work = Path.Combine(Path.GetTempPath(), "tallytrail-bench-server-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string baseline = Text(args, "--baseline") ?? BuildBaseline(root, work);
        string server = Path.Combine(root, "src", "Server", "bin", "Release", "net10.0", "TallyTrail.Server.dll");
        if (!File.Exists(server))
        {
            Console.Error.WriteLine("build the service first: dotnet build src/Server -c Release");
            return 1;
        }
        // The clients run on the cores no instance has, so that they are not what limits two instances.
        if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 2 * cores + 1)
        {
            // One bit per core left for the clients: with 12 processors and 3 cores per instance,
            // bits 6 to 11 are set, which is 4032. The limit of 63 keeps the sign bit of the long
            // clear.
            long mask = 0;
            for (int c = 2 * cores; c < Math.Min(Environment.ProcessorCount, 63); c++) mask |= 1L << c;
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        }
        // Stays null when PostgreSQL is skipped; adding its variants and dropping the database
        // both depend on it.
        string? database = null;
        if (postgres == null)
        {
            Console.WriteLine("PostgreSQL skipped: give --postgres or TALLYTRAIL_TEST_POSTGRES");
        }
        else
        {
            database = CreateDatabase(postgres);
        }

        // Holds functions rather than running processes, so a variant occupies its cores only
        // during its own turn. The names double as result keys and are repeated as literals in the
        // comparisons at the end, so rename them together.
        var configs = new List<(string name, Func<List<Child>> start)>
        {
            ("JSON stand-in", () => [Child.Start("dotnet", [baseline], "CloudService listening on ", CoreSet(0, cores))]),
            ("SQLite", () => [Child.Start("dotnet", [server, "--Server:DataDir=" + Path.Combine(work, "sqlite")], "Server listening on ", CoreSet(0, cores))]),
        };
        if (database != null)
        {
            // Both PostgreSQL variants and both instances share these arguments, hence one
            // database and one data folder.
            string[] pg = ["--Server:DataDir=" + Path.Combine(work, "pg"), "--Server:Postgres=" + database];
            configs.Add(("PostgreSQL", () => [Child.Start("dotnet", [server, .. pg], "Server listening on ", CoreSet(0, cores))]));
            configs.Add(("PostgreSQL, 2 instances", () =>
            [
                Child.Start("dotnet", [server, .. pg], "Server listening on ", CoreSet(0, cores)),
                Child.Start("dotnet", [server, .. pg], "Server listening on ", CoreSet(1, cores)),
            ]));
        }

        // Each list gains one entry per round, so the figures printed later are medians of whole
        // measurements, not of single requests.
        var results = new Dictionary<(string, int), List<(double rps, double p50, double p99)>>();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Running every variant within each round spreads a slow change in the machine's
                // load over all of them instead of charging it to one.
                foreach (var (name, start) in configs)
                {
                    List<Child> children = start();
                    try
                    {
                        string[] origins = children.Select(c => c.origin).ToArray();
                        // One second at 16 clients whose figures are discarded, so that start-up
                        // work such as JIT compilation weighs less on the first measured count. A
                        // failed query here still ends the benchmark.
                        Load(origins, 16, 1).GetAwaiter().GetResult();
                        foreach (int clients in _clientCounts)
                        {
                            var r = Load(origins, clients, seconds).GetAwaiter().GetResult();
                            if (!results.TryGetValue((name, clients), out var list)) results[(name, clients)] = list = [];
                            list.Add(r);
                        }
                    }
                    finally
                    {
                        foreach (Child c in children) c.Dispose();
                    }
                }
                Console.Error.WriteLine("round " + (round + 1) + " of " + rounds + " done");
            }
        }
        finally
        {
            // Also runs when a round throws, so the temporary database does not outlive a failed
            // benchmark.
            if (database != null) DropDatabase(postgres!, database);
        }

        Console.WriteLine("cloud query \"select key,value from t_param_tallytrail\" on loopback, " + cores + " cores per instance, " + seconds + " s per measurement, median [min-max] of " + rounds + " rounds");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,7} {2,26} {3,24} {4,24}", "service", "clients", "requests/s", "p50 ms", "p99 ms"));
        foreach (var (name, _) in configs)
        {
            foreach (int clients in _clientCounts)
            {
                // The key exists because Option never yields fewer than one round and each round
                // measures every pair of variant and client count.
                var list = results[(name, clients)];
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,7} {2,26} {3,24} {4,24}", name, clients,
                    Spread(list.Select(r => r.rps), "0"), Spread(list.Select(r => r.p50), "0.000"), Spread(list.Select(r => r.p99), "0.000")));
            }
        }
        // The median over the rounds of each round's p99, which one disturbed round moves little.
        double standIn = Median(results[("JSON stand-in", 16)].Select(r => r.p99));
        foreach (string engine in new[] { "SQLite", "PostgreSQL" })
        {
            // PostgreSQL has no results when it was skipped.
            if (!results.ContainsKey((engine, 16))) continue;
            double ratio = Median(results[(engine, 16)].Select(r => r.p99)) / standIn;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} p99 at 16 clients: {1:0.00}x the stand-in's (goal: at most 1.5x)", engine, ratio));
        }
        if (results.ContainsKey(("PostgreSQL, 2 instances", 64)))
        {
            // Medians are divided, not paired rounds: 18000 requests/s against 10000 prints 1.80x,
            // which meets the goal.
            double ratio = Median(results[("PostgreSQL, 2 instances", 64)].Select(r => r.rps)) / Median(results[("PostgreSQL", 64)].Select(r => r.rps));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "two instances on PostgreSQL at 64 clients: {0:0.00}x one instance's throughput (goal: at least 1.7x)", ratio));
        }
        // A folder that cannot be deleted because of an I/O error is left behind; the results are
        // already printed and the exit code stays 0.
        try
        {
            Directory.Delete(work, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    // Clients spread over the instances, each sending the game's query one after the other for the given time.
    private static async Task<(double rps, double p50, double p99)> Load(string[] origins, int clients, int seconds)
    {
        // Each client has at most one request in flight, so this many connections per origin means
        // none waits in the handler for a free one, which would count as service latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        const string Query = "/1/cloudQuery?bql=select+key%2cvalue+from+t_param_tallytrail&value=%5B%5D";
        var latencies = new List<long>[clients];
        var end = Stopwatch.StartNew();
        // In stopwatch ticks, the unit ElapsedTicks is compared in.
        long limit = seconds * Stopwatch.Frequency;
        var tasks = new Task[clients];
        int errors = 0;
        for (int c = 0; c < clients; c++)
        {
            // The lambda needs its own copy: the loop variable is shared by all iterations and
            // would have moved on by the time a task reads it.
            int client = c;
            // Each task appends only to its own list, so no lock is needed. The large initial
            // capacity avoids regrowing the list during most of the timed loop.
            latencies[c] = new List<long>(100_000);
            tasks[c] = Task.Run(async () =>
            {
                // Clients alternate between origins: with two instances, 64 clients split 32 and
                // 32, while a single client reaches only the first.
                string url = origins[client % origins.Length] + Query;
                // Time is checked only before a request, so one already under way at the limit is
                // finished and counted.
                while (end.ElapsedTicks < limit)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, url);
                    request.Headers.Add("X-Bmob-Application-Id", "1c0658aaa088441629c610c739b7ae42");
                    request.Headers.Add("X-Bmob-REST-API-Key", "698eea141b35c3977d4d5dc12514e133");
                    long t0 = Stopwatch.GetTimestamp();
                    using HttpResponseMessage r = await http.SendAsync(request);
                    // The clock stops only once the whole body has arrived.
                    await r.Content.ReadAsByteArrayAsync();
                    latencies[client].Add(Stopwatch.GetTimestamp() - t0);
                    if (r.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                }
            });
        }
        await Task.WhenAll(tasks);
        // Taken after the last client finishes, so requests running past the limit are divided by
        // the time they really took.
        double elapsed = end.Elapsed.TotalSeconds;
        // One answer other than 200 voids the measurement, since quick error replies would pass
        // for good latency.
        if (errors > 0) throw new InvalidOperationException(errors + " queries were not answered 200");
        long[] all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Nearest-rank percentile, p from 0 to 1: with 5 samples, 0.5 gives index 2 (the third)
        // and 0.99 gives index 4 (the slowest).
        double Ms(double p) => all[Math.Clamp((int)Math.Ceiling(p * all.Length) - 1, 0, all.Length - 1)] * 1000.0 / Stopwatch.Frequency;
        return (all.Length / elapsed, Ms(0.5), Ms(0.99));
    }

    // The stand-in as it was on its last commit, built into the work folder; nothing of it is kept.
    private static string BuildBaseline(string root, string work)
    {
        // Relies on the newest commit touching this path being the one that deleted it; that
        // commit's parent then still holds the source.
        string removal = Git(root, "rev-list", "-n", "1", "HEAD", "--", "tools/CloudService/Program.cs").Trim();
        string commit = Git(root, "rev-parse", removal + "^").Trim();
        string src = Path.Combine(work, "baseline");
        Directory.CreateDirectory(src);
        foreach (string path in new[] { "tools/CloudService/Program.cs", "tools/CloudService/CloudService.csproj" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, path))!);
        }
        // Reads from history without touching the working tree. The shared build files land above
        // the project folder, where MSBuild looks for them.
        RunTo(root, "bash", "-c", "git archive " + commit + " tools/CloudService Directory.Build.props Directory.Packages.props .editorconfig | tar -x -C '" + src + "'");
        string outDir = Path.Combine(src, "out");
        RunTo(src, "dotnet", "build", "tools/CloudService", "-c", "Release", "-o", outDir, "-nologo", "-v", "q");
        Console.WriteLine("baseline: the JSON stand-in of commit " + commit[..12]);
        return Path.Combine(outDir, "TallyTrail.CloudService.dll");
    }

    /// <summary>
    /// Returns the given connection string with only the database name replaced, so host and
    /// credentials carry over. A leftover of the same name is dropped first, and FORCE ends any
    /// sessions still on it.
    /// </summary>
    private static string CreateDatabase(string server)
    {
        string name = "tt_bench_" + Environment.ProcessId;
        using (var conn = new NpgsqlConnection(server))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE); ", conn);
            cmd.ExecuteNonQuery();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, conn);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static void DropDatabase(string server, string database)
    {
        // Closes this process's idle pooled connections first. The drop then goes through the
        // server's own connection string, because PostgreSQL refuses to drop the database a
        // session is connected to.
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(database).Database + " WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds a taskset range with both ends included: with 3 cores, instance 0 gets "0-2" and
    /// instance 1 gets "3-5", so instances never overlap.
    /// </summary>
    private static string CoreSet(int instance, int cores) => instance * cores + "-" + ((instance + 1) * cores - 1);

    private static string Spread(IEnumerable<double> values, string format)
    {
        double[] v = values.Order().ToArray();
        return Median(v).ToString(format, CultureInfo.InvariantCulture) + " [" + v[0].ToString(format, CultureInfo.InvariantCulture) + "-" + v[^1].ToString(format, CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 4, 9 gives 3. Needs at least one value.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Accepts plain digits above zero only; "0", "-3" or "3s" silently gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name) is { } t && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>
    /// Returns whatever follows the name's first occurrence, even another option, and null when the
    /// name comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, until the solution
    /// file turns up.
    /// </summary>
    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "TallyTrail.sln"))) return d;
        }
        throw new DirectoryNotFoundException("run the benchmark inside the repository");
    }

    private static string Git(string dir, params string[] args) => RunTo(dir, "git", args);

    private static string RunTo(string dir, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could block forever once the child fills the unread pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed: " + output + err.Result);
        return output;
    }

    // One service process on loopback, pinned to its cores, on a port it picked and reported.
    private sealed partial class Child : IDisposable
    {
        private readonly Process _process;

        private Child(Process process, string origin)
        {
            _process = process;
            this.origin = origin;
        }

        public string origin { get; }

        /// <summary>
        /// Returns only once the service has printed its ready line, so the caller can send
        /// requests at once. Port 0 lets the system pick a free port, which is then read from that
        /// line.
        /// </summary>
        public static Child Start(string program, string[] args, string readyPrefix, string cores)
        {
            var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-c", cores, program, "exec" }.Concat(args).Append("--urls").Append("http://127.0.0.1:0")) psi.ArgumentList.Add(a);
            // Keeps an address inherited from the caller's environment from competing with the
            // --urls argument.
            psi.Environment.Remove("ASPNETCORE_URLS");
            var ready = new TaskCompletionSource<string>();
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                // Runs on a reader thread and passes the address to the waiting Start through the
                // task. Further matching lines change nothing, as only the first result is kept.
                if (e.Data != null && e.Data.StartsWith(readyPrefix, StringComparison.Ordinal) && Address().Match(e.Data) is { Success: true } m) ready.TrySetResult(m.Value);
            };
            // The text is ignored, but the stream must still be read or a full pipe would stall
            // the service.
            p.ErrorDataReceived += (_, _) => { };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill(true);
                throw new TimeoutException(program + " did not start");
            }
            return new Child(p, ready.Task.Result);
        }

        public void Dispose()
        {
            // Kills the whole process tree, then waits up to ten seconds so that the cores and
            // database sessions are free for what follows.
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(10_000);
            _process.Dispose();
        }

        /// <summary>
        /// Stops after the port, so the match can be joined directly to a query path that begins
        /// with a slash.
        /// </summary>
        [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
        private static partial Regex Address();
    }
}
