using System.Diagnostics;

namespace TallyTrail.Platform.Tests.Storage;

/// <summary>
/// Makes a file or folder read-only for this process: by its mode for a normal user, by the immutable attribute
/// for root (whom modes do not stop). Returns what to undo, or null when neither works here.
/// </summary>
internal static class ReadOnly
{
    public static string? Make(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root")
        {
            UnixFileMode mode = Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead;
            File.SetUnixFileMode(path, mode);
            return path;
        }
        return Chattr("+i", path) ? path : null;
    }

    public static void Undo(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (Environment.UserName == "root") Chattr("-i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
