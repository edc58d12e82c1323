using System.Diagnostics;
using System.Net.Http;
using System.Reflection;
using System.Text.RegularExpressions;

namespace TallyTrail.Framework.Tests.Cloud;

/// <summary>
/// Runs tools/CloudService as a child process on a free loopback port (it is started with port 0 and reports
/// the port it got), waits until it answers, and kills it on dispose. Extra options go on its command line.
/// </summary>
public sealed partial class CloudServiceProcess : IDisposable
{
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly List<string> _output = [];

    /// <summary>Starts the service with the given extra command-line options and waits for it to answer.</summary>
    public CloudServiceProcess(params string[] options)
    {
        string dll = ServiceDll();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add("http://127.0.0.1:0");
        foreach (string o in options) psi.ArgumentList.Add(o);
        // Keep the child's settings to its own files and our options, not to whatever the test runner's environment holds.
        psi.Environment.Remove("ASPNETCORE_URLS");
        psi.Environment.Remove("DOTNET_URLS");

        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, ready);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, null);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        try
        {
            if (!ready.Task.Wait(_startLimit)) throw new TimeoutException("CloudService did not report its port:\n" + output);
            origin = ready.Task.Result;
            WaitUntilAnswering();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The service's address, "http://127.0.0.1:PORT".</summary>
    public string origin { get; } = "";

    /// <summary>Everything the service printed so far.</summary>
    public string output
    {
        get
        {
            lock (_output) return string.Join('\n', _output);
        }
    }

    /// <summary>Runs the service's program and returns its exit code and output, for start-up checks that must fail.</summary>
    public static (int exitCode, string output) RunToExit(params string[] args) => RunToExit(null, args);

    /// <summary>Runs the service with extra environment variables until it exits by itself (within 30 s).</summary>
    public static (int exitCode, string output) RunToExit(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (KeyValuePair<string, string> kv in environment ?? new Dictionary<string, string>()) psi.Environment[kv.Key] = kv.Value;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(ServiceDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException("CloudService kept running although it should have refused to start");
        }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>Kills the service and waits for it to end.</summary>
    public void Dispose()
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
        _process.Dispose();
    }

    private static string ServiceDll()
    {
        string? path = typeof(CloudServiceProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "CloudServiceDll")?.Value;
        if (path == null || !File.Exists(path)) throw new FileNotFoundException("CloudService is not built at " + path);
        return Path.GetFullPath(path);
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
        throw new TimeoutException("CloudService did not answer at " + origin);
    }

    [GeneratedRegex(@"^CloudService listening on (http://127\.0\.0\.1:\d+)$")]
    private static partial Regex ListeningLine();
}
