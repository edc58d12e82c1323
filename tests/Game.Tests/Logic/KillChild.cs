using System.Diagnostics;
using System.Globalization;
using System.Text;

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
    /// (or until whileRunning ends), then kills it, with atWill at once after the next WILL line it reads, so the kill
    /// lands while the operation commits. Warnings on stderr fail unless allowWarnings.
    /// </summary>
    public static async Task<(string start, List<string> lines)> RunAndKill(string mode, string store, int seed, int killAfterMs, bool allowWarnings = false, Func<Task>? whileRunning = null, bool atWill = false)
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
        // The output is drained as it comes, so the child never waits on a full pipe and a kill lands wherever it is.
        var text = new StringBuilder();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var will = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int armed = 0;
        Task pump = Task.Run(async () =>
        {
            char[] buffer = new char[8192];
            int n;
            while ((n = await process.StandardOutput.ReadAsync(buffer)) > 0)
            {
                lock (text)
                {
                    int from = text.Length;
                    text.Append(buffer, 0, n);
                    if (Array.IndexOf(buffer, '\n', 0, n) >= 0) started.TrySetResult();
                    if (Volatile.Read(ref armed) == 1 && text.ToString(Math.Max(0, from - 4), text.Length - Math.Max(0, from - 4)).Contains("WILL ", StringComparison.Ordinal)) will.TrySetResult();
                }
            }
            started.TrySetResult();
        });
        try
        {
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            if (whileRunning != null) await Task.WhenAny(whileRunning(), Task.Delay(killAfterMs));
            else await Task.Delay(killAfterMs);
            if (atWill)
            {
                Volatile.Write(ref armed, 1);
                await Task.WhenAny(will.Task, Task.Delay(2000));
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }
        // Whatever the child wrote before it died is still in the pipe.
        await pump.WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync();
        string err = await errors;
        string all = text.ToString();
        int firstEnd = all.IndexOf('\n');
        string? first = firstEnd < 0 ? null : all[..firstEnd];
        string rest = firstEnd < 0 ? "" : all[(firstEnd + 1)..];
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
