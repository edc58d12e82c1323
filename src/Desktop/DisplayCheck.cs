using System.Runtime.InteropServices;

namespace TallyTrail.Desktop;

/// <summary>
/// Finds out whether a window can be opened, before anything touches the window library: without a display, on a
/// display without OpenGL (an X server without its GLX extension), or on one whose OpenGL refuses the 3.3 core
/// context the library asks for, the library's start crashes the process (it reads the window it failed to make)
/// instead of failing.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    // GLX names, from glx.h and GLX_ARB_create_context(_profile).
    private const int _glxXRenderable = 0x8012, _glxDrawableType = 0x8010, _glxWindowBit = 0x1, _glxRenderType = 0x8011,
        _glxRgbaBit = 0x1, _glxDoubleBuffer = 5, _glxRedSize = 8, _glxGreenSize = 9, _glxBlueSize = 10;
    private const int _glxContextMajor = 0x2091, _glxContextMinor = 0x2092, _glxContextProfileMask = 0x9126, _glxCoreProfileBit = 0x1;

    // The window library's request: OpenGL 3.3, core profile, a double-buffered 8-bit RGB window.
    private static readonly int[] _frameAttributes =
    [
        _glxXRenderable, 1, _glxDrawableType, _glxWindowBit, _glxRenderType, _glxRgbaBit, _glxDoubleBuffer, 1,
        _glxRedSize, 8, _glxGreenSize, 8, _glxBlueSize, 8, 0,
    ];
    private static readonly int[] _contextAttributes = [_glxContextMajor, 3, _glxContextMinor, 3, _glxContextProfileMask, _glxCoreProfileBit, 0];

    // The connection the check made its context on, kept until the window is open: closing it would unload the
    // OpenGL driver, which the window library would then load again (about 20 ms).
    private static IntPtr _kept;

    // Set by the X error handler while the probe's context is made: GLX refuses a context by an X error.
    private static volatile bool _xErrorSeen;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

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
            bool keep = false;
            try
            {
                // The window library makes its OpenGL context through GLX on X11.
                if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
                    return "the X display '" + display + "' has no OpenGL (its server offers no GLX)";
                if (ContextProblem(connection) is { } refused) return "the X display '" + display + "' " + refused;
                keep = true;
            }
            finally
            {
                if (keep)
                {
                    Release();
                    _kept = connection;
                }
                else
                {
                    XCloseDisplay(connection);
                }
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

    /// <summary>Closes the check's own display connection; call it once the window is open.</summary>
    public static void Release()
    {
        if (_kept == IntPtr.Zero) return;
        XCloseDisplay(_kept);
        _kept = IntPtr.Zero;
    }

    // Makes, and at once destroys, the context the window library will ask for. Null when it was given.
    private static string? ContextProblem(IntPtr connection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return "has no OpenGL library (libGL.so.1 is not installed)";
        var choose = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        var destroy = (delegate* unmanaged<IntPtr, IntPtr, void>)Export(gl, "glXDestroyContext");
        if (choose == null || getProc == null || destroy == null) return "has an OpenGL library without GLX 1.3";
        IntPtr* configs;
        int count;
        fixed (int* attributes = _frameAttributes) configs = choose(connection, XDefaultScreen(connection), attributes, &count);
        if (configs == null || count <= 0)
        {
            if (configs != null) XFree((IntPtr)configs);
            return "offers no OpenGL pixel format for a window";
        }
        try
        {
            IntPtr createAddress;
            fixed (byte* name = "glXCreateContextAttribsARB"u8) createAddress = getProc(name);
            if (createAddress == IntPtr.Zero) return "gives no OpenGL 3.3 context (its GLX cannot make one)";
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAddress;
            _xErrorSeen = false;
            IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context;
            try
            {
                fixed (int* attributes = _contextAttributes) context = create(connection, configs[0], IntPtr.Zero, 1, attributes);
                XSync(connection, 0);
            }
            finally
            {
                XSetErrorHandler(previous);
            }
            if (context != IntPtr.Zero) destroy(connection, context);
            return context == IntPtr.Zero || _xErrorSeen ? "refuses an OpenGL 3.3 core context (its OpenGL is older or limited)" : null;
        }
        finally
        {
            XFree((IntPtr)configs);
        }
    }

    private static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr address) ? address : IntPtr.Zero;

    // Xlib's default handler would end the process on the refusal; this one only notes it.
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xErrorSeen = true;
        return 0;
    }
}
