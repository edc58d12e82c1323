using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Audio;

/// <summary>
/// Plays one clip on its own voice: play, pause, resume, stop, loop, volume and pitch. It does not start by
/// itself, is not slowed by the time scale, and stops when disabled or destroyed. A clip that could not start
/// is silence: <see cref="isPlaying"/> then reads false.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private IAudio? _device;
    private int _voice = -1;
    private bool _paused;

    /// <summary>The clip to play; setting another one stops what plays.</summary>
    public IAudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The clip's name, or the empty text when there is no clip.</summary>
    public string clipName => _clip?.name ?? "";

    /// <summary>Whether the clip starts again when it ends; read when playing starts.</summary>
    public bool loop { get; set; }

    /// <summary>Loudness, 0 (silent) to 1 (full); applies at once to what plays.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (live) _device!.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback speed and pitch, 1 = normal, kept within 0.05..3; applies at once to what plays.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f);
            if (live) _device!.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>True while the clip is audible: started, not paused, not stopped or finished.</summary>
    public bool isPlaying => live && !_paused && _device!.IsPlaying(_voice);

    // A voice on the device in use now (a device installed later knows nothing of it).
    private bool live => _voice >= 0 && ReferenceEquals(_device, Engine.current.audio);

    /// <summary>Plays the clip from its start; a paused source resumes where it was instead. Nothing happens without a clip or while disabled.</summary>
    public void Play()
    {
        if (_clip == null || !isActiveAndEnabled) return;
        if (_paused && live)
        {
            UnPause();
            return;
        }
        Stop();
        _device = Engine.current.audio;
        _voice = _device.Play(_clip, _volume, _pitch, loop);
    }

    /// <summary>Pauses what plays, keeping its place.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        _device!.Pause(_voice);
        _paused = true;
    }

    /// <summary>Resumes a paused clip where it was.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (live) _device!.Resume(_voice);
    }

    /// <summary>Stops the clip; the next <see cref="Play"/> starts it from the beginning.</summary>
    public void Stop()
    {
        if (_voice >= 0) _device?.Stop(_voice);
        _voice = -1;
        _device = null;
        _paused = false;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Stop();
}
