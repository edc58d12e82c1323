using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace TallyTrail.TestSupport;

/// <summary>
/// Runs the game's service (src/Server) as a child process on a free loopback port (it is started with port 0
/// and reports the port it got), waits until it answers, and kills it on dispose. Extra options go on its
/// command line. The test assembly names the service's program with an assembly attribute "ServerDll".
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly List<string> _output = [];

    /// <summary>Starts the service with the given extra command-line options and waits for it to answer.</summary>
    public ServerProcess(params string[] options)
    {
        ProcessStartInfo psi = StartInfo(null);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:0");
        foreach (string o in options) psi.ArgumentList.Add(o);

        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, ready);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, null);
        _process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the service ended before it served"));
        _process.EnableRaisingEvents = true;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        try
        {
            if (!ready.Task.Wait(_startLimit)) throw new TimeoutException("the service did not report its port:\n" + output);
            origin = ready.Task.Result;
            WaitUntilAnswering();
        }
        catch (Exception e)
        {
            Dispose();
            throw new InvalidOperationException("the service did not start: " + e.Message + "\n" + output, e);
        }
    }

    /// <summary>The service's address, "http://127.0.0.1:PORT".</summary>
    public string origin { get; } = "";

    /// <summary>Whether the process has ended.</summary>
    public bool hasExited => _process.HasExited;

    /// <summary>Everything the service printed so far.</summary>
    public string output
    {
        get
        {
            lock (_output) return string.Join('\n', _output);
        }
    }

    /// <summary>The service's program.</summary>
    public static string Dll()
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (AssemblyMetadataAttribute m in a.GetCustomAttributes<AssemblyMetadataAttribute>())
            {
                if (m.Key == "ServerDll" && m.Value != null && File.Exists(m.Value)) return Path.GetFullPath(m.Value);
            }
        }
        throw new FileNotFoundException("the service is not built (no ServerDll attribute names a file that exists)");
    }

    /// <summary>Runs the service's program until it exits by itself (within 60 s) and returns its exit code and output.</summary>
    public static (int exitCode, string output) RunToExit(params string[] args) => RunToExit(null, args);

    /// <summary>Runs the service's program with extra environment variables until it exits by itself (within 60 s).</summary>
    public static (int exitCode, string output) RunToExit(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        ProcessStartInfo psi = StartInfo(environment);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the service's program kept running although it should have ended");
        }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>Ends the process at once, as kill -9 does, and waits for it.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Kills the service and waits for it to end.</summary>
    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Dll());
        // Keep the child's settings to its own files and our options, not to whatever the test runner's environment holds.
        psi.Environment.Remove("ASPNETCORE_URLS");
        psi.Environment.Remove("DOTNET_URLS");
        foreach (KeyValuePair<string, string> kv in environment ?? new Dictionary<string, string>()) psi.Environment[kv.Key] = kv.Value;
        return psi;
    }

    private void OnLine(string? line, TaskCompletionSource<string>? ready)
    {
        if (line == null) return;
        lock (_output) _output.Add(line);
        if (ready == null) return;
        Match m = ListeningLine().Match(line);
        if (m.Success) ready.TrySetResult(m.Groups[1].Value);
    }

    private void WaitUntilAnswering()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        for (int attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                // Any answer means it is serving; without credentials it is a refusal.
                using HttpResponseMessage r = client.GetAsync(origin + "/1/cloudQuery").Result;
                return;
            }
            catch (AggregateException) when (sw.Elapsed < _startLimit)
            {
                Thread.Sleep(100);
            }
        }
        throw new TimeoutException("the service did not answer at " + origin);
    }

    [GeneratedRegex(@"^Server listening on (https?://127\.0\.0\.1:\d+)$")]
    private static partial Regex ListeningLine();
}
