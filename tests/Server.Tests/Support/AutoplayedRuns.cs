using System.Diagnostics;
using System.Reflection;

namespace TallyTrail.Server.Tests.Support;

/// <summary>
/// Real runs to post: the game itself, headless, its built-in player playing from a seed until a run ends; the
/// replay it keeps of that run. With a course seed every run's course starts from it, as a scored run's starts
/// from its run token's seed.
/// </summary>
public static class AutoplayedRuns
{
    private static readonly Dictionary<(int, int?), byte[]> _made = [];

    /// <summary>The replay of the first run ended within 12,000 frames from a seed, its course from a course seed if given (made once per pair and test run).</summary>
    public static byte[] Play(int seed, int? courseSeed = null)
    {
        lock (_made)
        {
            if (_made.TryGetValue((seed, courseSeed), out byte[]? kept)) return kept;
            string dir = Path.Combine(Path.GetTempPath(), "tallytrail-server-tests", "run-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "exec", GameDll(), "--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "12000", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            if (courseSeed is { } c)
            {
                psi.ArgumentList.Add("--course-seed");
                psi.ArgumentList.Add(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            using Process p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) p.Kill(true);
            // The process's first run: a later one starts from a world its earlier runs left, which a re-play from a
            // fresh world does not always reproduce (a known fault of re-plays, apart from what these tests check).
            string last = Path.Combine(dir, "replays", "runs", "run-1.ttreplay");
            if (!File.Exists(last)) throw new InvalidOperationException("the game kept no run: " + err.Result);
            byte[] bytes = File.ReadAllBytes(last);
            _made[(seed, courseSeed)] = bytes;
            return bytes;
        }
    }

    private static string GameDll()
    {
        string? path = typeof(AutoplayedRuns).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameDll")?.Value;
        if (path == null || !File.Exists(path)) throw new FileNotFoundException("the game is not built at " + path);
        return Path.GetFullPath(path);
    }
}
