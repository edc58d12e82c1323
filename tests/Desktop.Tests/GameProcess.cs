using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace TallyTrail.Desktop.Tests;

/// <summary>Runs the built game (src/Desktop/bin/&lt;Configuration&gt;/net10.0/TallyTrail.dll) as a child process.</summary>
public static class GameProcess
{
    /// <summary>How long one run may take before it counts as hung.</summary>
    public static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    private static readonly Lazy<string> _dll = new(FindDll);

    /// <summary>The game's entry assembly.</summary>
    public static string dll => _dll.Value;

    /// <summary>The start info for a run: TALLYTRAIL_* variables removed so the developer's shell cannot change the run.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (string key in start.Environment.Keys.ToList())
        {
            if (key.StartsWith("TALLYTRAIL_", StringComparison.OrdinalIgnoreCase)) start.Environment.Remove(key);
        }
        return start;
    }

    /// <summary>Runs to the end and returns the exit code and both streams; fails the test on a hang.</summary>
    public static async Task<RunResult> Run(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        ProcessStartInfo start = StartInfo(args);
        configure?.Invoke(start);
        return await ChildProcess.RunToEnd(start, timeout);
    }

    /// <summary>The dotnet host that runs the tests, so the child uses the same runtime.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindDll()
    {
        string configuration = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopConfiguration").Value!;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "TallyTrail.sln"))) continue;
            string path = Path.Combine(d.FullName, "src", "Desktop", "bin", configuration, "net10.0", "TallyTrail.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("the game was not built for " + configuration, path);
            return path;
        }
        throw new DirectoryNotFoundException("no TallyTrail.sln above " + AppContext.BaseDirectory);
    }
}
