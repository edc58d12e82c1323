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

    internal static void Set(int w, int h, float d)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = d;
    }
}
