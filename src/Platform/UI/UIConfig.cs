using TallyTrail.Platform.Audio;

namespace TallyTrail.Platform.UI;

/// <summary>Settings every UI object shares: the default font, the default click sound, and the feel of scrolling and dialogs.</summary>
public static class UIConfig
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public string defaultFont = "";
        public IAudioClip? buttonSound;
        public float buttonSoundVolumeScale = 1f;
        public Color modalLayerColor = new(0f, 0f, 0f, 0.4f);
        public float touchDragSensitivity = 10f;
        public float defaultScrollStep = 80f;
        public float defaultScrollDecelerationRate = 0.967f;
        public bool defaultScrollBounceEffect = true;
        public bool defaultScrollTouchEffect = true;
        public bool bringWindowToFrontOnClick = true;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The font of texts that name none (see <see cref="TextFormat.font"/>; a comma-separated list is tried in order).</summary>
    public static string defaultFont { get => S.defaultFont; set => S.defaultFont = value; }

    /// <summary>The click sound of buttons that have none of their own; null for silence.</summary>
    public static IAudioClip? buttonSound { get => S.buttonSound; set => S.buttonSound = value; }

    /// <summary>Multiplies every button's click volume.</summary>
    public static float buttonSoundVolumeScale { get => S.buttonSoundVolumeScale; set => S.buttonSoundVolumeScale = value; }

    /// <summary>The colour of the layer behind a modal window.</summary>
    public static Color modalLayerColor { get => S.modalLayerColor; set => S.modalLayerColor = value; }

    /// <summary>How far (design pixels) the pointer must move before a press on a scrolling list becomes a drag.</summary>
    public static float touchDragSensitivity { get => S.touchDragSensitivity; set => S.touchDragSensitivity = value; }

    /// <summary>Design pixels a wheel notch scrolls by default.</summary>
    public static float defaultScrollStep { get => S.defaultScrollStep; set => S.defaultScrollStep = value; }

    /// <summary>The fraction of its speed a gliding scroll keeps per 1/60 s.</summary>
    public static float defaultScrollDecelerationRate { get => S.defaultScrollDecelerationRate; set => S.defaultScrollDecelerationRate = value; }

    /// <summary>Whether scrolling content springs back after being dragged past an edge.</summary>
    public static bool defaultScrollBounceEffect { get => S.defaultScrollBounceEffect; set => S.defaultScrollBounceEffect = value; }

    /// <summary>Whether scrolling content can be dragged by the pointer.</summary>
    public static bool defaultScrollTouchEffect { get => S.defaultScrollTouchEffect; set => S.defaultScrollTouchEffect = value; }

    /// <summary>Whether a press on a window brings it in front of the other windows.</summary>
    public static bool bringWindowToFrontOnClick { get => S.bringWindowToFrontOnClick; set => S.bringWindowToFrontOnClick = value; }
}
