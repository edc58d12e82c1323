namespace TallyTrail.Platform.Audio;

/// <summary>
/// Plays short sounds once, without a voice to control (effects, button clicks), under one switch and one
/// volume: nothing plays while it is disabled or its volume is 0.
/// </summary>
public static class OneShotPlayer
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool _enabled = true;
        public float _volume = 1f;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static bool _enabled { get => S._enabled; set => S._enabled = value; }
    private static float _volume { get => S._volume; set => S._volume = value; }

    /// <summary>The switch: false silences every one-shot.</summary>
    public static bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Loudness of every one-shot, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays the clip once at the player's volume times volumeScale (0..1), when enabled; a missing clip is skipped.</summary>
    public static void PlayOneShot(IAudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !_enabled) return;
        float v = _volume * volumeScale;
        if (!(v > 0f)) return;
        Engine.current.audio.PlayOneShot(clip, MathF.Min(v, 1f));
    }
}
