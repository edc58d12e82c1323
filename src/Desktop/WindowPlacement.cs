using TallyTrail.Platform.Storage;

namespace TallyTrail.Desktop;

/// <summary>A rectangle of the desktop in screen coordinates (origin top-left of the first monitor).</summary>
internal readonly record struct ScreenRect(int x, int y, int width, int height)
{
    /// <summary>True when the point lies inside.</summary>
    public bool Contains(int px, int py) => px >= x && px < x + width && py >= y && py < y + height;
}

/// <summary>
/// The window's size, place and fullscreen state as the store keeps them between runs, and the rule that puts a
/// saved window back on a monitor that exists now: the monitor under its centre (else the first), shrunk evenly to
/// fit it (its shape kept) and moved wholly onto it.
/// </summary>
internal readonly record struct WindowPlacement(int x, int y, int width, int height, bool fullscreen)
{
    /// <summary>Store keys of the saved window.</summary>
    public const string xKey = "window_x", yKey = "window_y", widthKey = "window_width", heightKey = "window_height", fullscreenKey = "window_fullscreen";

    /// <summary>The smallest window the game opens, in screen coordinates.</summary>
    public const int minWidth = 180, minHeight = 320;

    /// <summary>The saved placement, or null when none was saved (or what was saved is no window).</summary>
    public static WindowPlacement? Load()
    {
        if (!Prefs.HasKey(widthKey) || !Prefs.HasKey(heightKey) || !Prefs.HasKey(xKey) || !Prefs.HasKey(yKey)) return null;
        int w = Prefs.GetInt(widthKey), h = Prefs.GetInt(heightKey);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(Prefs.GetInt(xKey), Prefs.GetInt(yKey), w, h, Prefs.GetInt(fullscreenKey) != 0);
    }

    /// <summary>Saves the placement as one commit.</summary>
    public void Save()
    {
        using StoreTransaction t = Prefs.BeginTransaction();
        Prefs.SetInt(xKey, x);
        Prefs.SetInt(yKey, y);
        Prefs.SetInt(widthKey, width);
        Prefs.SetInt(heightKey, height);
        Prefs.SetInt(fullscreenKey, fullscreen ? 1 : 0);
        t.Commit();
    }

    /// <summary>
    /// The size a window opens at on a monitor of monitorWidth x monitorHeight: the asked size when it fits within the
    /// monitor less margin on each axis, else shrunk evenly so it does (its shape kept), never below the minimum
    /// window nor above the monitor.
    /// </summary>
    public static (int width, int height) FitStart(int width, int height, int monitorWidth, int monitorHeight, int margin)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (w, h);
        int roomW = Math.Max(1, monitorWidth - margin), roomH = Math.Max(1, monitorHeight - margin);
        if (w <= roomW && h <= roomH) return (w, h);
        double k = Math.Min((double)roomW / w, (double)roomH / h);
        int fw = (int)Math.Round(w * k), fh = (int)Math.Round(h * k);
        fw = Math.Clamp(fw, Math.Min(minWidth, monitorWidth), monitorWidth);
        fh = Math.Clamp(fh, Math.Min(minHeight, monitorHeight), monitorHeight);
        return (fw, fh);
    }

    /// <summary>This placement put wholly on one of the monitors; with no monitor known it is returned as it is (sizes at least the minimum).</summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors)
    {
        int w = Math.Max(minWidth, width), h = Math.Max(minHeight, height);
        if (monitors.Count == 0) return this with { width = w, height = h };
        ScreenRect m = monitors[0];
        long cx = (long)x + (w / 2), cy = (long)y + (h / 2);
        for (int i = 0; i < monitors.Count; i++)
        {
            if (cx >= int.MinValue && cx <= int.MaxValue && cy >= int.MinValue && cy <= int.MaxValue && monitors[i].Contains((int)cx, (int)cy))
            {
                m = monitors[i];
                break;
            }
        }
        // Too big for the monitor: shrunk evenly, so a tall window comes back tall, not cut to a squarer shape.
        double k = Math.Min(1.0, Math.Min((double)Math.Max(1, m.width) / w, (double)Math.Max(1, m.height) / h));
        if (k < 1.0)
        {
            w = (int)Math.Round(w * k);
            h = (int)Math.Round(h * k);
        }
        w = Math.Clamp(w, Math.Min(minWidth, m.width), Math.Max(1, m.width));
        h = Math.Clamp(h, Math.Min(minHeight, m.height), Math.Max(1, m.height));
        int nx = (int)Math.Clamp((long)x, m.x, (long)m.x + m.width - w);
        int ny = (int)Math.Clamp((long)y, m.y, (long)m.y + m.height - h);
        return new WindowPlacement(nx, ny, w, h, fullscreen);
    }
}
