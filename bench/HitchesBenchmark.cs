using System.Text.Json;

namespace TallyTrail.Bench;

/// <summary>
/// "hitches": the game in its window with the hitch probe, which opens the shop, closes it, starts a run, shows an
/// interstitial and shows the cross-promotion dialog with a 2048 × 2048 picture; each run reports the longest frame
/// (swap to swap) of each moment. Prints the median and range over the rounds, and how many exceed 16.7 ms.
/// Needs an X display. Options: --rounds N (default 5), --game PATH (the game's TallyTrail.dll), --assets DIR.
/// </summary>
public static class HitchesBenchmark
{
    private const double FrameBudgetUs = 1e6 / 60;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("hitches: needs an X display (DISPLAY is not set)");
            return 2;
        }
        string root = WindowBenchmark.RepoRoot();
        int rounds = WindowBenchmark.Option(args, "--rounds", 5);
        string game = Path.GetFullPath(WindowBenchmark.Text(args, "--game") ?? Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "TallyTrail.dll"));
        string assets = Path.GetFullPath(WindowBenchmark.Text(args, "--assets") ?? Path.Combine(root, "assets"));
        var steps = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        Console.WriteLine($"hitches: {rounds} rounds, game {game}");
        for (int r = 0; r < rounds; r++)
        {
            // 90 frames to settle on the menu, then the probe's steps: about 700 frames in all.
            JsonElement report = WindowBenchmark.RunGame(game, assets, 900, false, "--hitch-probe").report;
            if (!report.TryGetProperty("hitches", out JsonElement hitches))
            {
                Console.Error.WriteLine("hitches: the game's report has no hitches (a build without the probe?)");
                return 1;
            }
            foreach (JsonProperty p in hitches.EnumerateObject())
            {
                if (!steps.TryGetValue(p.Name, out List<double>? list)) steps[p.Name] = list = [];
                list.Add(p.Value.GetDouble() / 1000.0);
            }
            Console.WriteLine($"  round {r + 1} done");
        }
        Console.WriteLine($"  {"moment",-16} {"longest frame ms: median [min-max]",-36} runs over 16.7 ms");
        foreach (var (name, values) in steps)
        {
            int over = values.Count(v => v * 1000 > FrameBudgetUs + 100);
            Console.WriteLine($"  {name,-16} {WindowBenchmark.Spread(values),-36} {over} of {values.Count}");
        }
        return 0;
    }
}
