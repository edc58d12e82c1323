namespace TallyTrail.Platform;

/// <summary>The size of the game's picture in pixels and the screen density.</summary>
public static class Screen
{
    /// <summary>Width of the game's picture, in pixels.</summary>
    public static int width { get; private set; } = 540;

    /// <summary>Height of the game's picture, in pixels.</summary>
    public static int height { get; private set; } = 960;

    /// <summary>Pixels per inch.</summary>
    public static float dpi { get; private set; } = 96f;

    /// <summary>Whether the screen should stay awake (the window ignores it; kept for the game's own request).</summary>
    public static bool neverSleep { get; set; }

    internal static void Set(int w, int h, float d)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = d;
    }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = 96f;
        neverSleep = false;
    }
}
