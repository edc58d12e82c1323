using System.Runtime.InteropServices;

namespace TallyTrail.Desktop;

/// <summary>
/// Finds out whether a window can be opened, before anything touches the window library: without a display, or on
/// a display without OpenGL (an X server without its GLX extension), the library's start crashes the process
/// instead of failing.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>Null when a window can be opened; otherwise why not, in words for the player.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        string? display = env("DISPLAY");
        string? wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (the window needs X11 or XWayland)";
        }
        try
        {
            IntPtr connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return "the X display '" + display + "' cannot be opened";
            try
            {
                // The window library makes its OpenGL context through GLX on X11.
                if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
                    return "the X display '" + display + "' has no OpenGL (its server offers no GLX)";
            }
            finally
            {
                XCloseDisplay(connection);
            }
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed, so no window can be opened";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 could not be used, so no window can be opened";
        }
    }
}
