using System.Diagnostics;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// Held while a test has game windows up on the X display. Test assemblies run side by side, each in a process of
/// its own, on the one display: a window that another assembly's test maps on top takes the pointer and the focus
/// (there is no window manager), so a click meant for this test's window reaches the other one and this game
/// pauses as unfocused. An exclusive lock on a file named after the display lets one such test run at a time.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    // Generous: the holder may be a whole test class on a loaded machine; only a stuck holder is given up on.
    private static readonly TimeSpan _waitLimit = TimeSpan.FromMinutes(10);

    private readonly FileStream _file;

    private DisplayLock(FileStream file) => _file = file;

    /// <summary>Waits until no other test holds the current display, then holds it.</summary>
    public static DisplayLock Take()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "none";
        string name = "tallytrail-display-" + string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')) + ".lock";
        string path = Path.Combine(Path.GetTempPath(), name);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // On Linux an unshared open takes an advisory lock that other processes' unshared opens respect.
                return new DisplayLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (watch.Elapsed < _waitLimit)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
