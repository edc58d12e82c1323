using System.Diagnostics;
using Xunit;

namespace TallyTrail.TestSupport;

/// <summary>
/// A tiny file system of its own (a size-limited tmpfs), so a test can fill the disk under the game. Mounting needs
/// root on Linux; where it cannot mount, <see cref="whyNot"/> says why and the tests that need it are skipped,
/// unless TT_REQUIRE_TINY_DISK=1 (as .ci/run sets it), which makes them run and fail instead.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> _whyNot = new(Probe);

    /// <summary>Why no tiny file system can be mounted here, or null when one can.</summary>
    public static string? whyNot => Environment.GetEnvironmentVariable("TT_REQUIRE_TINY_DISK") == "1" ? null : _whyNot.Value;

    /// <summary>The mounted folder.</summary>
    public string path { get; }

    private const string Prefix = "tallytrail-tinydisk-";
    private static readonly Lazy<bool> _swept = new(SweepLeftovers);

    /// <summary>Mounts a tmpfs of sizeKb kilobytes on a fresh folder; throws when it cannot.</summary>
    public TinyDisk(int sizeKb)
    {
        _ = _swept.Value;
        // The folder names the test process, so a later run can take down what a killed one left mounted.
        path = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        string? error = Run("mount", "-t", "tmpfs", "-o", "size=" + sizeKb + "k,mode=0700", "tmpfs", path);
        if (error != null)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("cannot mount a " + sizeKb + " KB tmpfs on " + path + ": " + error);
        }
    }

    /// <summary>Takes every free byte of the file system with a file at fillerPath; returns the bytes written.</summary>
    public static long Fill(string fillerPath)
    {
        long written = 0;
        byte[] chunk = new byte[4096];
        try
        {
            using var fs = new FileStream(fillerPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
            while (true)
            {
                fs.Write(chunk);
                fs.Flush();
                written += chunk.Length;
            }
        }
        catch (IOException)
        {
        }
        return written;
    }

    public void Dispose()
    {
        Run("umount", "-l", path);
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Unmounts the tiny disks of test processes that are gone (killed before they could clean up).
    private static bool SweepLeftovers()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/mounts")) return true;
        string temp = Path.GetFullPath(Path.GetTempPath());
        foreach (string line in File.ReadAllLines("/proc/mounts"))
        {
            string[] fields = line.Split(' ');
            if (fields.Length < 2 || fields[0] != "tmpfs") continue;
            string mountPoint = fields[1];
            string name = Path.GetFileName(mountPoint);
            if (Path.GetDirectoryName(mountPoint) + Path.DirectorySeparatorChar != temp || !name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            string[] parts = name[Prefix.Length..].Split('-', 2);
            if (parts.Length != 2 || !int.TryParse(parts[0], out int pid) || Directory.Exists("/proc/" + pid)) continue;
            Run("umount", "-l", mountPoint);
            try
            {
                Directory.Delete(mountPoint, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return true;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux to mount a tiny tmpfs";
        if (!Environment.IsPrivilegedProcess) return "needs root to mount a tiny tmpfs (CI runs as root)";
        try
        {
            using var probe = new TinyDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    }

    // Null when the program ran and exited 0, else what it said.
    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : (err.Trim().Length > 0 ? err.Trim() : program + " exited " + p.ExitCode);
    }
}

/// <summary>A fact that needs a tiny file system of its own (see <see cref="TinyDisk"/>).</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute() => Skip = TinyDisk.whyNot;
}
