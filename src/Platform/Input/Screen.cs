namespace TallyTrail.Platform;

/// <summary>The size of the game's picture in pixels and the screen density.</summary>
public static class Screen
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int width = 540;
        public int height = 960;
        public float dpi = 96f;
        public bool neverSleep;
        public bool fullScreen;
        public bool? fullScreenRequest;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Width of the game's picture, in pixels.</summary>
    public static int width { get => S.width; private set => S.width = value; }

    /// <summary>Height of the game's picture, in pixels.</summary>
    public static int height { get => S.height; private set => S.height = value; }

    /// <summary>Pixels per inch.</summary>
    public static float dpi { get => S.dpi; private set => S.dpi = value; }

    /// <summary>Whether the screen should stay awake (the window ignores it; kept for the game's own request).</summary>
    public static bool neverSleep { get => S.neverSleep; set => S.neverSleep = value; }

    /// <summary>Whether the picture fills its monitor (borderless fullscreen); the host keeps it up to date. Always false headless.</summary>
    public static bool fullScreen => S.fullScreen;

    /// <summary>Asks the host to go fullscreen or back to the window after this frame (headless: ignored).</summary>
    public static void RequestFullScreen(bool on) => S.fullScreenRequest = on;

    /// <summary>For the host: the pending fullscreen request, taken once, or null.</summary>
    public static bool? TakeFullScreenRequest()
    {
        bool? r = S.fullScreenRequest;
        S.fullScreenRequest = null;
        return r;
    }

    /// <summary>For the host: tells the game whether the picture is fullscreen now.</summary>
    public static void SetFullScreen(bool on) => S.fullScreen = on;

    internal static void Set(int w, int h, float d)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = d;
    }
}
