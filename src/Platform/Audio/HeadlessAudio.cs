namespace TallyTrail.Platform.Audio;

/// <summary>Audio without a sound card: clips are read for their length, voices keep time so tests can ask what plays.</summary>
public sealed class HeadlessAudio : IAudio
{
    // A voice number is its slot in the low 16 bits and the slot's generation above, so a stale number never
    // reaches the voice that reused its slot.
    private const int _slotBits = 16;
    private const int _slotMask = (1 << _slotBits) - 1;

    private sealed class Clip(string name, float length) : IAudioClip
    {
        public string name { get; } = name;
        public float length { get; } = length;
    }

    private sealed class Voice
    {
        public IAudioClip? clip;
        public bool paused, loop;
        public float volume, pitch, playedSeconds;
        public double lastTick;
        public int generation;
    }

    private readonly List<Voice> _voices = [];

    /// <summary>Names of the clips played once, in order; tests read it.</summary>
    public readonly List<string> oneShots = [];

    /// <summary>The volume (0..1) the latest one-shot was played at.</summary>
    public float lastOneShotVolume { get; private set; }

    /// <inheritdoc/>
    public bool available => true;

    /// <inheritdoc/>
    public IAudioClip? LoadClip(string assetPath)
    {
        byte[]? bytes = Assets.ReadBytes(assetPath);
        if (bytes == null) return null;
        float length = WavInfo.TryReadLength(bytes, out float seconds) ? seconds : 1f;
        return new Clip(Path.GetFileNameWithoutExtension(assetPath), length);
    }

    /// <inheritdoc/>
    public int Play(IAudioClip clip, float volume, float pitch, bool loop)
    {
        int slot = _voices.FindIndex(static v => v.clip == null);
        if (slot < 0)
        {
            slot = _voices.Count;
            _voices.Add(new Voice());
        }
        Voice voice = _voices[slot];
        voice.generation = (voice.generation + 1) & 0x7FFF;
        voice.clip = clip;
        voice.paused = false;
        voice.loop = loop;
        voice.volume = volume;
        voice.pitch = pitch;
        voice.playedSeconds = 0f;
        voice.lastTick = Time.unscaledTime;
        return slot | (voice.generation << _slotBits);
    }

    /// <inheritdoc/>
    public void PlayOneShot(IAudioClip clip, float volume)
    {
        oneShots.Add(clip.name);
        lastOneShotVolume = volume;
    }

    private Voice? Get(int id)
    {
        if (id < 0) return null;
        int slot = id & _slotMask;
        if (slot >= _voices.Count) return null;
        Voice v = _voices[slot];
        return v.clip != null && v.generation == id >> _slotBits ? v : null;
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        if (Get(voice) is { } v) v.paused = true;
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        if (Get(voice) is not { paused: true } v) return;
        v.paused = false;
        v.lastTick = Time.unscaledTime;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (Get(voice) is { } v) v.clip = null;
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is { } v) v.volume = volume;
    }

    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is { } v) v.pitch = pitch;
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => Get(voice) is { } v && !v.paused;

    /// <summary>True while the voice is paused (not stopped or finished).</summary>
    public bool IsPaused(int voice) => Get(voice) is { paused: true };

    /// <summary>A live voice's volume (0..1), or 0.</summary>
    public float VolumeOf(int voice) => Get(voice)?.volume ?? 0f;

    /// <summary>A live voice's pitch (1 = normal), or 0.</summary>
    public float PitchOf(int voice) => Get(voice)?.pitch ?? 0f;

    /// <summary>Seconds of the clip a live voice has played (pauses excluded, pitch included), or 0.</summary>
    public float PositionOf(int voice) => Get(voice)?.playedSeconds ?? 0f;

    /// <summary>The first live voice playing this clip, or -1.</summary>
    public int VoiceOf(IAudioClip clip)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (ReferenceEquals(v.clip, clip)) return i | (v.generation << _slotBits);
        }
        return -1;
    }

    /// <summary>Voices playing or paused.</summary>
    public int liveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (_voices[i].clip != null) n++;
            }
            return n;
        }
    }

    /// <inheritdoc/>
    public void Update()
    {
        double now = Time.unscaledTime;
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (v.clip == null || v.paused) continue;
            v.playedSeconds += MathF.Max(0f, (float)(now - v.lastTick)) * MathF.Max(0.01f, v.pitch);
            v.lastTick = now;
            if (v.playedSeconds < v.clip.length) continue;
            if (v.loop) v.playedSeconds %= MathF.Max(v.clip.length, 0.001f);
            else v.clip = null;
        }
    }
}
