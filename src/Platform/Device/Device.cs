namespace TallyTrail.Platform;

/// <summary>The device services the game calls, with toasts drawn by the Platform over the picture.</summary>
public static class Device
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Toast> _toasts = [];
        public bool quitRequested;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>A short message shown at the bottom of the picture for a few seconds.</summary>
    public readonly record struct Toast(string text, double until);

    private static List<Toast> _toasts => S._toasts;

    /// <summary>Seconds a toast stays on screen.</summary>
    public const float toastSeconds = 2.5f;

    /// <summary>The platform's name.</summary>
    public static string platformId => Engine.current.device.platformId;

    /// <summary>The system language's English name.</summary>
    public static string systemLanguage => Engine.current.device.systemLanguage;

    /// <summary>Folder for cached files.</summary>
    public static string temporaryCachePath => Engine.current.device.temporaryCachePath;

    /// <summary>Folder for saves and logs.</summary>
    public static string dataPath => Engine.current.device.dataPath;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool quitRequested { get => S.quitRequested; private set => S.quitRequested = value; }

    /// <summary>Shows a toast; the text is logged too.</summary>
    public static void ShowToast(string text)
    {
        _toasts.Add(new Toast(text, Time.unscaledTime + toastSeconds));
        PlatformLog.Info("toast: " + text);
    }

    /// <summary>Toasts still on screen, oldest first.</summary>
    public static IReadOnlyList<Toast> toasts => _toasts;

    internal static void ExpireToasts()
    {
        double now = Time.unscaledTime;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            if (_toasts[i].until <= now) _toasts.RemoveAt(i);
        }
    }

    /// <summary>
    /// Opens a link when it is an absolute http, https or market link without spaces or control characters; other
    /// text is refused with a warning. Returns whether it was handed on.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWellFormedLink(url))
        {
            PlatformLog.Warning("Refused to open a malformed link");
            return false;
        }
        PlatformLog.Info("open link: " + url);
        if (Engine.current.device.OpenUrl(url!)) return true;
        ShowLinkFailed();
        return false;
    }

    /// <summary>The string table's name of the toast that says a link could not be opened.</summary>
    public const string linkFailedText = "Toast-linkFailed";

    /// <summary>Says in a toast that a link could not be opened (the system has no opener for it, or the opener failed).</summary>
    public static void ShowLinkFailed() => ShowToast(UI.UIPackage.GetString(linkFailedText, "This link cannot be opened here"));

    /// <summary>True for absolute http, https and market links with no white space or control characters.</summary>
    public static bool IsWellFormedLink(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '"' || c == '\'' || c == '`') return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u)) return false;
        return u.Scheme is "http" or "https" or "market";
    }

    /// <summary>
    /// Writes the last drawn picture as a PNG at an absolute path, through the device or the graphics when either
    /// can capture; false, with a warning, when neither can or the write failed.
    /// </summary>
    public static bool CaptureScreenshot(string path)
    {
        IScreenCapture? capture = Engine.current.device as IScreenCapture ?? Engine.current.graphics as IScreenCapture;
        if (capture == null)
        {
            PlatformLog.Warning("Screen capture is not supported on this device");
            return false;
        }
        return capture.CaptureScreenshot(path);
    }

    /// <summary>Ends the program after this frame.</summary>
    public static void Quit()
    {
        quitRequested = true;
        Engine.current.device.Quit();
    }
}
