/*
 * Looks up the first argument in a table of benchmarks, ignoring case, and hands the remaining
 * arguments to the matching function. That function's return value becomes the process's exit
 * code. A missing or unknown name prints the table to standard error and exits with 2, so a script
 * can tell that nothing was measured.
 */
namespace TallyTrail.Bench;

/// <summary>Runs a benchmark by name: <c>dotnet run --project bench -c Release -- NAME [options]</c>.</summary>
public static class Program
{
    // Each benchmark lives in its own file and adds one line here.
    private static readonly Dictionary<string, (string about, Func<string[], int> run)> _benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = ("one physics step: 1 moving circle, 200 static boxes, 50 triggers", PhysicsBenchmark.Run),
        ["autoplay"] = ("frames of the real game autoplayed through whole runs", GameBenchmarks.Autoplay),
        ["snake-length"] = ("frames of a climbing snake of 10 to 3000 balls (--lengths N,...)", GameBenchmarks.SnakeLength),
        ["ghost"] = ("an autoplayed run with and without a kept run racing beside it as a ghost: frame time, bytes, start and end", GhostBenchmark.Run),
        ["hitches"] = ("the longest frame of the first shop, run, interstitial and 2048x2048 picture, in the window", HitchesBenchmark.Run),
        ["window"] = ("the game's window against a bare raylib program drawing the same frame", WindowBenchmark.Run),
        ["boards"] = ("the boards at the database layer (10^5 players on SQLite, 10^6 on PostgreSQL) and the re-play of posted runs", BoardsBenchmark.Run),
        ["server"] = ("the cloud query at 1, 16 and 64 clients: the JSON stand-in, the service on SQLite and on PostgreSQL, two instances", ServerBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !_benchmarks.TryGetValue(args[0], out var benchmark))
        {
            // The listing goes to standard error, which keeps redirected results free of it.
            Console.Error.WriteLine(args.Length == 0 ? "Name a benchmark:" : "Unknown benchmark \"" + args[0] + "\". Known:");
            foreach (var (name, (about, _)) in _benchmarks) Console.Error.WriteLine("  " + name + "  " + about);
            return 2;
        }
        // The name is cut off first: "ghost --rounds 3" passes on only "--rounds 3", so a
        // benchmark sees nothing but its own options.
        return benchmark.run(args[1..]);
    }
}
