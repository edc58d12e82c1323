using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace TallyTrail.Bench;

/// <summary>
/// "window": the game in its window, on its menu and in an autoplayed run, against a bare raylib program
/// (bench/BareWindow) drawing the menu's atlas sprites and glyph quads through a render texture, for several rounds,
/// at each window size asked for. Within a round the programs run one after the other, their order turning from
/// round to round, so a machine that gets busier or quieter favours none. Each size is measured in three conditions:
/// at the 60 Hz cap (CPU time of all the program's threads, frames slower than 16.7 ms, resident memory, process
/// start to first frame), at the cap with a fixed background load (the same spinning threads on the other cores for
/// every program), and uncapped (frame time, which then is the work alone). Prints the median and the range of each
/// figure and the ratio of each game case to the bare program. Needs an X display whose screen holds the sizes.
/// Options: --rounds N (default 3), --frames N (frames per run, the first 600 of them warm-up; default 1200),
/// --sizes WxH,... (default 540x960,1080x1920), --conditions idle,loaded,uncapped (default all three),
/// --load N (spinning threads of the loaded condition; default one fewer than the cores),
/// --game PATH (the game's TallyTrail.dll; default the Release build of this tree), --before PATH (another build's
/// TallyTrail.dll, whose run is measured in the same rounds as "run before"), --before-assets DIR (its assets, when they differ),
/// --bare PATH, --assets DIR.
/// </summary>
public static class WindowBenchmark
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long sec, usec;
    }

    /// <summary>
    /// Mirrors the C library's struct where its long is 64 bits. The call fills the whole struct,
    /// so the fields nobody reads must stay, in this order, or it would write past the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal utime, stime;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>
    /// Selects the total over children that have ended and been waited for; a running child adds
    /// nothing yet.
    /// </summary>
    private const int RusageChildren = -1;

    /// <summary>
    /// The CPU seconds cover the child's whole life, start-up and warm-up included, whereas the
    /// report's percentiles skip the warm-up.
    /// </summary>
    internal sealed record Outcome(JsonElement report, double cpuSeconds);

    // One program measured: the game on its menu or in a run (of this build or the one before), or the bare one.
    private sealed record Program(string name, string dll, bool bare, bool run, string assets);

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs an X display (DISPLAY is not set)");
            return 2;
        }
        string root = RepoRoot();
        int rounds = Option(args, "--rounds", 3);
        int frames = Option(args, "--frames", 1200);
        int load = Option(args, "--load", Math.Max(1, Environment.ProcessorCount - 1));
        string game = Path.GetFullPath(Text(args, "--game") ?? Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "TallyTrail.dll"));
        string? before = Text(args, "--before") is { } b ? Path.GetFullPath(b) : null;
        string bare = Path.GetFullPath(Text(args, "--bare") ?? Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "TallyTrail.BareWindow.dll"));
        string assets = Path.GetFullPath(Text(args, "--assets") ?? Path.Combine(root, "assets"));
        string beforeAssets = Text(args, "--before-assets") is { } ba ? Path.GetFullPath(ba) : assets;
        string[] sizes = (Text(args, "--sizes") ?? "540x960,1080x1920").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] conditions = (Text(args, "--conditions") ?? "idle,loaded,uncapped").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string c in conditions)
        {
            if (c is not ("idle" or "loaded" or "uncapped"))
            {
                Console.Error.WriteLine("window: unknown condition \"" + c + "\" (idle, loaded, uncapped)");
                return 2;
            }
        }
        foreach (string s in sizes)
        {
            if (ParseSize(s) == null)
            {
                Console.Error.WriteLine("window: a size is WIDTHxHEIGHT, not \"" + s + "\"");
                return 2;
            }
        }
        foreach (string f in before == null ? [game, bare] : new[] { game, bare, before })
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine("window: " + f + " is not built");
                return 2;
            }
        }

        var programs = new List<Program> { new("menu", game, false, false, assets), new("run", game, false, true, assets) };
        if (before != null)
        {
            programs.Add(new("run before", before, false, true, beforeAssets));
        }
        programs.Add(new("bare", bare, true, false, assets));

        // figures[section][figure][program] = one value per round.
        var figures = new Dictionary<string, Dictionary<string, Dictionary<string, List<double>>>>(StringComparer.Ordinal);
        void Add(string section, string figure, string program, double value)
        {
            if (!figures.TryGetValue(section, out var bySection)) figures[section] = bySection = new(StringComparer.Ordinal);
            if (!bySection.TryGetValue(figure, out var byFigure)) bySection[figure] = byFigure = new(StringComparer.Ordinal);
            if (!byFigure.TryGetValue(program, out var values)) byFigure[program] = values = [];
            values.Add(value);
        }

        Console.WriteLine($"window: {rounds} rounds of {frames} frames a run (600 warm-up), sizes {string.Join(", ", sizes)}, " +
            $"conditions {string.Join(", ", conditions)}, load {load} threads on {Environment.ProcessorCount} cores; game {game}" + (before != null ? ", before " + before : ""));
        for (int r = 0; r < rounds; r++)
        {
            foreach (string size in sizes)
            {
                foreach (string condition in conditions)
                {
                    string section = size + " " + condition switch { "idle" => "60 Hz", "loaded" => "60 Hz, loaded", _ => "uncapped" };
                    bool uncapped = condition == "uncapped";
                    using BackgroundLoad? busy = condition == "loaded" ? new BackgroundLoad(load) : null;
                    for (int k = 0; k < programs.Count; k++)
                    {
                        Program p = programs[(k + r) % programs.Count];
                        Outcome o = p.bare
                            ? RunBare(p.dll, p.assets, frames, uncapped, size)
                            : RunGame(p.dll, p.assets, frames, uncapped, p.run ? ["--window", size, "--autoplay"] : ["--window", size]);
                        if (Num(o, "windowWidth") is double w && Num(o, "windowHeight") is double h && ParseSize(size) is var (sw, sh) && (w != sw || h != sh))
                        {
                            Console.WriteLine($"  note: {p.name} got a {w}x{h} window, not {size} (the screen is smaller)");
                        }
                        double cpu = o.cpuSeconds * 1000 / frames;
                        if (uncapped)
                        {
                            Add(section, "frame us (p50)", p.name, Num(o, "intervalP50Us") ?? 0);
                            Add(section, "frame us (p99)", p.name, Num(o, "intervalP99Us") ?? 0);
                            Add(section, "cpu ms per frame", p.name, cpu);
                        }
                        else
                        {
                            Add(section, "cpu ms per frame", p.name, cpu);
                            Add(section, "frames over 16.7 ms", p.name, Num(o, "slowFrames") ?? 0);
                            Add(section, "frame us (p99)", p.name, Num(o, "intervalP99Us") ?? 0);
                            if (condition == "loaded") continue;
                            Add(section, "draw us (p50)", p.name, Num(o, "drawP50Us") ?? 0);
                            Add(section, "resident MB", p.name, Num(o, "rssMb") ?? 0);
                            Add(section, "private MB (USS)", p.name, Num(o, "ussMb") ?? 0);
                            Add(section, "anonymous MB", p.name, Num(o, "anonMb") ?? 0);
                            Add(section, "start to first frame ms", p.name, Num(o, "startToFirstFrameMs") ?? 0);
                        }
                    }
                }
            }
            Console.WriteLine($"  round {r + 1} done");
        }

        string bareName = programs[^1].name;
        foreach (var (section, bySection) in figures)
        {
            Console.WriteLine();
            Console.WriteLine("  " + section);
            Console.Write($"    {"figure",-24}");
            foreach (Program p in programs) Console.Write($" {p.name + ": median [min-max]",-26}");
            foreach (Program p in programs) if (!p.bare) Console.Write($" {p.name + "/bare",-20}");
            Console.WriteLine();
            foreach (var (figure, byProgram) in bySection)
            {
                Console.Write($"    {figure,-24}");
                foreach (Program p in programs) Console.Write($" {Spread(byProgram[p.name]),-26}");
                foreach (Program p in programs) if (!p.bare) Console.Write($" {Spread(Ratios(byProgram[p.name], byProgram[bareName]), "F2"),-20}");
                Console.WriteLine();
            }
        }
        return 0;
    }

    // Each round's figure over the same round's bare figure.
    private static List<double> Ratios(List<double> game, List<double> bare)
    {
        var ratios = new List<double>();
        for (int i = 0; i < game.Count; i++) ratios.Add(bare[i] == 0 ? (game[i] == 0 ? 1 : double.PositiveInfinity) : game[i] / bare[i]);
        return ratios;
    }

    private static (int width, int height)? ParseSize(string text)
    {
        string[] parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>
    /// The data folder is deleted before and after the run, even when Start throws, so no run sees
    /// files saved by another. The process id in its name keeps two benchmark processes apart.
    /// Extra arguments go last, such as the hitch probe's switch.
    /// </summary>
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

    private static Outcome RunBare(string dll, string assets, int frames, bool uncapped, string size)
    {
        var a = new List<string> { dll, "--frames", frames.ToString(), "--assets", assets, "--window", size };
        if (uncapped) a.Add("--uncapped");
        return Start(a);
    }

    // A run the display refused (a busy X server now and then turns a connection away) is tried once more.
    private static Outcome Start(List<string> args)
    {
        try
        {
            return StartOnce(args);
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("  note: " + e.Message.Split('\n')[0] + "; trying once more");
            return StartOnce(args);
        }
    }

    private static Outcome StartOnce(List<string> args)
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

    // A field of the report, or null when this program's report has none (an older build).
    private static double? Num(Outcome r, string field) =>
        r.report.TryGetProperty(field, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order. An even count averages the middle
    /// two: 4, 1, 3, 2 gives 2.5 [1.0-4.0]. The list must not be empty.
    /// </summary>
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
        // Climbs from the folder the benchmark runs from towards the file system's root, so the
        // current directory does not matter.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("TallyTrail.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Falls back when the name is absent, comes last or is followed by something that is not a
    /// whole number; zero and negative numbers are passed on.
    /// </summary>
    internal static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Null means absent or last, which lets callers supply a default path with ??.
    /// </summary>
    internal static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
