using System.Diagnostics;
using System.Globalization;

namespace TallyTrail.Game.Tests.Logic;

/// <summary>
/// Runs the store kill child (tests/StoreKillChild) on a store, kills it (SIGKILL) after a while and hands back what
/// it said: the state it read at its start and every whole line after it. States are "coins|skins|selected|next|best".
/// </summary>
internal static class KillChild
{
    public static string path
    {
        get
        {
            string child = Path.Combine(AppContext.BaseDirectory, "StoreKillChild", "StoreKillChild.dll");
            if (!File.Exists(child)) throw new InvalidOperationException("the child program was not copied beside the tests: " + child);
            return child;
        }
    }

    /// <summary>
    /// Starts the child in mode on store; once it has said START, runs whileRunning (if any) and waits killAfterMs
    /// (or until whileRunning ends), then kills it. Warnings on stderr fail unless allowWarnings.
    /// </summary>
    public static async Task<(string start, List<string> lines)> RunAndKill(string mode, string store, int seed, int killAfterMs, bool allowWarnings = false, Func<Task>? whileRunning = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(store);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string? first;
        try
        {
            first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (first != null && whileRunning != null) await Task.WhenAny(whileRunning(), Task.Delay(killAfterMs));
            else await Task.Delay(killAfterMs);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }
        // Whatever the child wrote before it died is still in the pipe.
        string rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();
        string err = await errors;
        if (first == null || !first.StartsWith("START ", StringComparison.Ordinal))
            throw new InvalidOperationException($"the child said '{first}' instead of START; stderr: {err}");
        if (err.Length > 0 && !allowWarnings) throw new InvalidOperationException("the child warned: " + err);
        var lines = new List<string>(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // A line cut short by the kill is not a whole line.
        if (!rest.EndsWith('\n') && lines.Count > 0) lines.RemoveAt(lines.Count - 1);
        return (first[6..], lines);
    }

    public static long Coins(string state) => long.Parse(state.AsSpan(0, state.IndexOf('|')), CultureInfo.InvariantCulture);

    public static string Skins(string state) => state.Split('|')[1];

    public static long Best(string state) => long.Parse(state.Split('|')[4], CultureInfo.InvariantCulture);

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
