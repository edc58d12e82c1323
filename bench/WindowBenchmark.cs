using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace TallyTrail.Bench;

/// <summary>
/// "window": the game in its window against a bare raylib program (bench/BareWindow) drawing the same atlas sprites
/// and glyph quads through a render texture, run one after the other, alternating which goes first, for several
/// rounds. Each round runs both at the 60 Hz cap (CPU time, frames slower than 16.7 ms, resident memory, process
/// start to first frame) and uncapped (frame time, which then is the work alone). Prints the median and the range
/// of each figure and of the game-to-bare ratio. Needs an X display.
/// Options: --rounds N (default 5), --frames N (frames per run, the first 600 of them warm-up; default 1200),
/// --game PATH (the game's TallyTrail.dll; default the Release build of this tree), --bare PATH, --assets DIR.
/// </summary>
public static class WindowBenchmark
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long sec, usec;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal utime, stime;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private const int RusageChildren = -1;

    internal sealed record Outcome(JsonElement report, double cpuSeconds);

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs an X display (DISPLAY is not set)");
            return 2;
        }
        string root = RepoRoot();
        int rounds = Option(args, "--rounds", 5);
        int frames = Option(args, "--frames", 1200);
        string game = Path.GetFullPath(Text(args, "--game") ?? Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "TallyTrail.dll"));
        string bare = Path.GetFullPath(Text(args, "--bare") ?? Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "TallyTrail.BareWindow.dll"));
        string assets = Path.GetFullPath(Text(args, "--assets") ?? Path.Combine(root, "assets"));
        foreach (string f in new[] { game, bare })
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine("window: " + f + " is not built");
                return 2;
            }
        }

        var figures = new Dictionary<string, (List<double> game, List<double> bare)>(StringComparer.Ordinal);
        void Add(string name, double g, double b)
        {
            if (!figures.TryGetValue(name, out var lists)) figures[name] = lists = ([], []);
            lists.game.Add(g);
            lists.bare.Add(b);
        }

        Console.WriteLine($"window: {rounds} rounds of {frames} frames each (600 warm-up), game {game}");
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool uncapped in new[] { false, true })
            {
                Outcome g, b;
                // Which goes first alternates, so a machine that gets busier or quieter favours neither.
                if ((r & 1) == 0)
                {
                    g = RunGame(game, assets, frames, uncapped);
                    b = RunBare(bare, assets, frames, uncapped);
                }
                else
                {
                    b = RunBare(bare, assets, frames, uncapped);
                    g = RunGame(game, assets, frames, uncapped);
                }
                if (uncapped)
                {
                    Add("frame us, uncapped (p50)", Num(g, "intervalP50Us"), Num(b, "intervalP50Us"));
                    Add("frame us, uncapped (p99)", Num(g, "intervalP99Us"), Num(b, "intervalP99Us"));
                    Add("cpu ms per frame, uncapped", g.cpuSeconds * 1000 / frames, b.cpuSeconds * 1000 / frames);
                }
                else
                {
                    Add("cpu ms per frame, 60 Hz", g.cpuSeconds * 1000 / frames, b.cpuSeconds * 1000 / frames);
                    Add("frames over 16.7 ms, 60 Hz", Num(g, "slowFrames"), Num(b, "slowFrames"));
                    Add("frame us, 60 Hz (p99)", Num(g, "intervalP99Us"), Num(b, "intervalP99Us"));
                    Add("draw us, 60 Hz (p50)", Num(g, "drawP50Us"), Num(b, "drawP50Us"));
                    Add("resident MB", Num(g, "rssMb"), Num(b, "rssMb"));
                    Add("private MB (USS)", Num(g, "ussMb"), Num(b, "ussMb"));
                    Add("anonymous MB", Num(g, "anonMb"), Num(b, "anonMb"));
                    Add("start to first frame ms", Num(g, "startToFirstFrameMs"), Num(b, "startToFirstFrameMs"));
                }
            }
            Console.WriteLine($"  round {r + 1} done");
        }

        Console.WriteLine($"  {"figure",-30} {"game: median [min-max]",-28} {"bare: median [min-max]",-28} game/bare ratio");
        foreach (var (name, (g, b)) in figures)
        {
            var ratios = new List<double>();
            for (int i = 0; i < g.Count; i++) ratios.Add(b[i] == 0 ? (g[i] == 0 ? 1 : double.PositiveInfinity) : g[i] / b[i]);
            Console.WriteLine($"  {name,-30} {Spread(g),-28} {Spread(b),-28} {Spread(ratios, "F2")}");
        }
        return 0;
    }

    internal static Outcome RunGame(string dll, string assets, int frames, bool uncapped, params string[] extra)
    {
        string data = Path.Combine(Path.GetTempPath(), "tallytrail-window-bench-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var a = new List<string> { dll, "--frames", frames.ToString(), "--report", "--seed", "7", "--assets", assets, "--data-dir", data };
        if (uncapped) a.Add("--uncapped");
        a.AddRange(extra);
        try
        {
            return Start(a);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static Outcome RunBare(string dll, string assets, int frames, bool uncapped)
    {
        var a = new List<string> { dll, "--frames", frames.ToString(), "--assets", assets };
        if (uncapped) a.Add("--uncapped");
        return Start(a);
    }

    private static Outcome Start(List<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        foreach (string a in args) start.ArgumentList.Add(a);
        getrusage(RusageChildren, out RUsage before);
        using var p = Process.Start(start)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            throw new TimeoutException(args[0] + " did not finish");
        }
        p.WaitForExit();
        getrusage(RusageChildren, out RUsage after);
        if (p.ExitCode != 0) throw new InvalidOperationException(args[0] + " exited " + p.ExitCode + ": " + stderr.Result);
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        double cpu = Seconds(after.utime) + Seconds(after.stime) - Seconds(before.utime) - Seconds(before.stime);
        return new Outcome(JsonDocument.Parse(line).RootElement.Clone(), cpu);
    }

    private static double Seconds(TimeVal t) => t.sec + (t.usec / 1e6);

    private static double Num(Outcome r, string field) => r.report.GetProperty(field).GetDouble();

    internal static string Spread(List<double> values, string format = "F1")
    {
        var s = values.ToArray();
        Array.Sort(s);
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
        return median.ToString(format) + " [" + s[0].ToString(format) + "-" + s[^1].ToString(format) + "]";
    }

    /// <summary>The folder holding TallyTrail.sln above the benchmark.</summary>
    public static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("TallyTrail.sln not found above " + AppContext.BaseDirectory);
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    internal static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
