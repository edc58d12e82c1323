using System.Numerics;
using Raylib_cs;
using TallyTrail.Platform;
using RlColor = Raylib_cs.Color;

namespace TallyTrail.Desktop;

/// <summary>
/// The window: opens it, keeps the picture at the window's own size in pixels (any shape; the game's screen
/// fitting fills it), shows it, and captures the window as a PNG.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    /// <summary>The default window size in pixels.</summary>
    public const int defaultWidth = 540, defaultHeight = 960;

    /// <summary>The colour the window shows in a frame the game drew nothing into.</summary>
    public static readonly RlColor clearColour = new(8, 9, 16, 255);

    // Room left for panels and title bars when a default-sized window would not fit the monitor.
    private const int _monitorMargin = 64;

    // A dragged window changes every frame; the store hears of it at this pace, and at once of a fullscreen switch.
    private static readonly TimeSpan _checkInterval = TimeSpan.FromSeconds(0.5);

    private int _targetFps = -1;
    private WindowPlacement? _windowed;
    private WindowPlacement _saved;
    private long _lastCheck;
    private readonly bool _sizeAsked;

    /// <summary>When true the game's frame-rate cap is ignored and frames come as fast as the display allows.</summary>
    public bool uncapped;

    /// <summary>Where the picture sits in the window, as of the last <see cref="UpdateLayout"/>.</summary>
    public PictureArea picture { get; private set; }

    /// <summary>Window pixels per screen coordinate.</summary>
    public Vector2 renderScale { get; private set; } = Vector2.One;

    /// <summary>When true, each placement kept in the store is logged (for --debug).</summary>
    public bool logPlacement;

    /// <summary>True when the window opened; false means the platform could not give one.</summary>
    public bool ready { get; }

    /// <summary>Opens the window; check <see cref="ready"/>.</summary>
    public GameWindow(string title, (int width, int height)? size)
    {
        // No multisampling: shapes and text get their smooth edges from their textures, and every pixel would
        // otherwise cost several.
        // High density displays get a framebuffer of their own pixels; the picture follows the render size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
        (int w, int h) = size ?? (defaultWidth, defaultHeight);
        Raylib.InitWindow(w, h, title);
        ready = Raylib.IsWindowReady();
        if (!ready) return;
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.minWidth, WindowPlacement.minHeight);
        _sizeAsked = size != null;
        ApplyTargetFps();
    }

    /// <summary>
    /// Puts the window where the store says it was at the end of the last run (onto a monitor that exists now),
    /// or fits the starting window (default or asked for on the command line) to the monitor; an asked size wins over a saved one. Call it once the store is open.
    /// </summary>
    public void RestorePlacement()
    {
        WindowPlacement? saved = _sizeAsked ? null : WindowPlacement.Load();
        if (saved is { } p) Restore(p);
        else FitMonitor();
        _saved = Current();
    }

    /// <summary>True while the window fills its monitor without borders.</summary>
    // Our own record: raylib's state flag can drop when the window system reports a size later on.
    public bool fullscreen { get; private set; }

    /// <summary>Switches between the window and borderless fullscreen on its monitor; the window comes back where it was.</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        if (!fullscreen && _windowed is { } w)
        {
            Raylib.SetWindowSize(w.width, w.height);
            Raylib.SetWindowPosition(w.x, w.y);
        }
        PlatformLog.Info(fullscreen ? "window: fullscreen" : "window: windowed");
        TrackPlacement(force: true);
    }

    /// <summary>Keeps the store's copy of the window's size, place and fullscreen state up to date (checked at most every half second).</summary>
    public void TrackPlacement(bool force = false)
    {
        long now0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!force && System.Diagnostics.Stopwatch.GetElapsedTime(_lastCheck, now0) < _checkInterval) return;
        _lastCheck = now0;
        WindowPlacement now = Current();
        if (now == _saved) return;
        now.Save();
        _saved = now;
        if (logPlacement) PlatformLog.Info($"window: kept at {now.x},{now.y} size {now.width}x{now.height}{(now.fullscreen ? ", fullscreen" : "")}");
    }

    // The windowed size and place, with whether it is fullscreen now; in fullscreen the last windowed ones.
    private WindowPlacement Current()
    {
        if (fullscreen && _windowed is { } w) return w with { fullscreen = true };
        Vector2 pos = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
        if (!fullscreen) _windowed = now;
        return now;
    }

    private void Restore(WindowPlacement saved)
    {
        WindowPlacement p = saved.ClampTo(Monitors());
        Raylib.SetWindowSize(p.width, p.height);
        Raylib.SetWindowPosition(p.x, p.y);
        _windowed = p with { fullscreen = false };
        if (!p.fullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        fullscreen = true;
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 o = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)o.X, (int)o.Y, w, h));
        }
        return list;
    }

    /// <summary>Gives the window the game's icon, for the title bar and the task switcher (Windows and macOS take the program's own).</summary>
    public void SetIcon()
    {
        string path = Assets.FullPath("icon.png");
        if (!File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (icon.Width > 0 && icon.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // A 960-pixel window (or a size asked for on the command line) would run off a small screen: shrink it, keeping its shape.
    private static void FitMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        int cw = Raylib.GetScreenWidth(), ch = Raylib.GetScreenHeight();
        (int w, int h) = WindowPlacement.FitStart(cw, ch, mw, mh, _monitorMargin);
        if (w == cw && h == ch) return;
        Raylib.SetWindowSize(w, h);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>Follows the game's target frame rate (0 or less: as fast as the display allows).</summary>
    public void ApplyTargetFps()
    {
        int fps = uncapped ? 0 : Math.Max(0, Time.targetFrameRate);
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>Measures the window and resizes the picture to fit it.</summary>
    public void UpdateLayout(RaylibGraphics graphics)
    {
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        var scale = new Vector2(rw / (float)sw, rh / (float)sh);
        // Pictures are shrunk to what the biggest screen can show; a move to another monitor or density asks again.
        bool measureScreens = scale != renderScale || picture.width != rw || picture.height != rh;
        renderScale = scale;
        picture = PictureArea.Whole(rw, rh);
        graphics.Resize(picture.width, picture.height);
        if (measureScreens) MeasureScreens(graphics);
    }

    // The biggest monitor in picture pixels (monitors are measured in screen coordinates).
    private void MeasureScreens(RaylibGraphics graphics)
    {
        int widest = 0, tallest = 0;
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            widest = Math.Max(widest, Raylib.GetMonitorWidth(i));
            tallest = Math.Max(tallest, Raylib.GetMonitorHeight(i));
        }
        graphics.SetLargest((int)MathF.Ceiling(widest * renderScale.X), (int)MathF.Ceiling(tallest * renderScale.Y));
    }

    /// <summary>True while the window is minimised (nothing needs drawing).</summary>
    public static bool minimised => Raylib.IsWindowMinimized();

    /// <summary>Shows the frame's picture in the window and swaps buffers (which also polls the window's events).</summary>
    public static void Present(RaylibGraphics graphics) => graphics.Present(clearColour);

    /// <summary>Draws the game's picture once more as it stands and writes the whole window as a PNG; false on failure.</summary>
    public static bool Capture(RaylibGraphics graphics, string path)
    {
        Engine.current.Redraw();
        Image image = graphics.ReadPicture();
        Present(graphics);
        if (image.Data == null) return false;
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            }
            if (png == null || size <= 0) return false;
            byte[] bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            Raylib.MemFree(png);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("screenshot: " + path + " could not be written: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True when the player closed the window.</summary>
    public static bool closeRequested => Raylib.WindowShouldClose();

    /// <summary>Saves the window's placement and closes it.</summary>
    public void Dispose()
    {
        if (!ready) return;
        TrackPlacement(force: true);
        Raylib.CloseWindow();
    }
}
