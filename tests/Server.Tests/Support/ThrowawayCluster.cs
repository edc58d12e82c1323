using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TallyTrail.Server.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of one test's own, from the machine's PostgreSQL programs, on a free loopback port with
/// a password: it can be stopped and started again under the service's feet. PostgreSQL refuses to run as root,
/// so as root it runs as the postgres user.
/// </summary>
public sealed class ThrowawayCluster : IDisposable
{
    private const string Password = "throwaway-pw";

    private readonly string _bin;
    private readonly string _dir;
    private readonly int _port;

    private ThrowawayCluster(string bin)
    {
        _bin = bin;
        _dir = Path.Combine(Path.GetTempPath(), "tallytrail-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        if (IsRoot) Run("chown", "postgres", _dir);
        File.WriteAllText(Path.Combine(_dir, "pw"), Password + "\n");
        if (IsRoot) Run("chown", "postgres", Path.Combine(_dir, "pw"));
        AsOwner(Path.Combine(_bin, "initdb"), "-D", Path.Combine(_dir, "data"), "-U", "postgres", "-A", "scram-sha-256", "--pwfile=" + Path.Combine(_dir, "pw"), "-E", "UTF8");
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Start();
    }

    /// <summary>The folder of the PostgreSQL programs, or null when the machine has none.</summary>
    public static string? programs
    {
        get
        {
            if (!Directory.Exists("/usr/lib/postgresql")) return null;
            string[] versions = Directory.GetDirectories("/usr/lib/postgresql");
            Array.Sort(versions, StringComparer.Ordinal);
            for (int i = versions.Length - 1; i >= 0; i--)
            {
                if (File.Exists(Path.Combine(versions[i], "bin", "pg_ctl"))) return Path.Combine(versions[i], "bin");
            }
            return null;
        }
    }

    /// <summary>The connection string of its "postgres" database.</summary>
    public string connectionString => "Host=127.0.0.1;Port=" + _port + ";Username=postgres;Password=" + Password + ";Database=postgres;Timeout=2;Command Timeout=3";

    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Makes and starts a cluster.</summary>
    public static ThrowawayCluster Create() => new(programs ?? throw new InvalidOperationException("no PostgreSQL programs"));

    /// <summary>Starts the cluster and waits until it takes connections.</summary>
    public void Start() => AsOwner(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "log"), "-w", "-o",
        "-p " + _port + " -k " + _dir + " -c listen_addresses=127.0.0.1", "start");

    /// <summary>Stops the cluster at once, as a crash would.</summary>
    public void Stop() => AsOwner(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop");

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static void AsOwner(string program, params string[] args)
    {
        if (IsRoot) Run("runuser", ["-u", "postgres", "--", program, .. args]);
        else Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + output.Result + err.Result);
    }
}
