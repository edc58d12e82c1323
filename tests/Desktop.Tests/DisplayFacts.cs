using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>Why a window test cannot run here, or null when it can.</summary>
public static class Display
{
    /// <summary>The reason to skip tests that need an X display.</summary>
    public static string? missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs an X display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)"
            : null;

    /// <summary>The reason to skip tests that drive the mouse, or null.</summary>
    public static string? noPointerTool => missing ?? (FindOnPath("xdotool") == null ? "needs xdotool to drive the mouse (apt-get install xdotool)" : null);

    /// <summary>The reason to skip tests that start an X server of their own, or null.</summary>
    public static string? noXvfb => FindOnPath("Xvfb") == null ? "needs Xvfb to start a display of its own (apt-get install xvfb)" : null;

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that runs only where an X display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.missing;
}

/// <summary>A theory that runs only where an X display is available.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.missing;
}

/// <summary>A fact that runs only where an X display and xdotool are available.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute() => Skip = Display.noPointerTool;
}

/// <summary>A theory that runs only where Xvfb can be started.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = Display.noXvfb;
}
