using TallyTrail.Platform.Audio;

namespace TallyTrail.Platform.UI;

/// <summary>Settings every UI object shares: the default font, the default click sound, and the feel of scrolling and dialogs.</summary>
public static class UIConfig
{
    static UIConfig() => UIStatics.EnsureRegistered();

    /// <summary>The font of texts that name none (see <see cref="TextFormat.font"/>; a comma-separated list is tried in order).</summary>
    public static string defaultFont = "";

    /// <summary>The click sound of buttons that have none of their own; null for silence.</summary>
    public static IAudioClip? buttonSound;

    /// <summary>Multiplies every button's click volume.</summary>
    public static float buttonSoundVolumeScale = 1f;

    /// <summary>The colour of the layer behind a modal window.</summary>
    public static Color modalLayerColor = new(0f, 0f, 0f, 0.4f);

    /// <summary>How far (design pixels) the pointer must move before a press on a scrolling list becomes a drag.</summary>
    public static float touchDragSensitivity = 10f;

    /// <summary>Design pixels a wheel notch scrolls by default.</summary>
    public static float defaultScrollStep = 80f;

    /// <summary>The fraction of its speed a gliding scroll keeps per 1/60 s.</summary>
    public static float defaultScrollDecelerationRate = 0.967f;

    /// <summary>Whether scrolling content springs back after being dragged past an edge.</summary>
    public static bool defaultScrollBounceEffect = true;

    /// <summary>Whether scrolling content can be dragged by the pointer.</summary>
    public static bool defaultScrollTouchEffect = true;

    /// <summary>Whether a press on a window brings it in front of the other windows.</summary>
    public static bool bringWindowToFrontOnClick = true;

    internal static void Reset()
    {
        defaultFont = "";
        buttonSound = null;
        buttonSoundVolumeScale = 1f;
        modalLayerColor = new Color(0f, 0f, 0f, 0.4f);
        touchDragSensitivity = 10f;
        defaultScrollStep = 80f;
        defaultScrollDecelerationRate = 0.967f;
        defaultScrollBounceEffect = true;
        defaultScrollTouchEffect = true;
        bringWindowToFrontOnClick = true;
    }
}
