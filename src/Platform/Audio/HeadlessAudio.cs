namespace TallyTrail.Platform.Audio;

/// <summary>Audio without a sound card: clips are read for their length, voices keep time so tests can ask what plays.</summary>
public sealed class HeadlessAudio : IAudio
{
    private sealed class Clip(string name, float length) : IAudioClip
    {
        public string name { get; } = name;
        public float length { get; } = length;
    }

    private sealed class Voice
    {
        public IAudioClip? clip;
        public bool playing, paused, loop;
        public float volume, pitch, startedAt;
    }

    private readonly List<Voice> _voices = [];

    /// <summary>Names of the clips played once, in order; tests read it.</summary>
    public readonly List<string> oneShots = [];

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
        int id = _voices.FindIndex(static v => v.clip == null);
        if (id < 0)
        {
            id = _voices.Count;
            _voices.Add(new Voice());
        }
        Voice voice = _voices[id];
        voice.clip = clip;
        voice.playing = true;
        voice.paused = false;
        voice.loop = loop;
        voice.volume = volume;
        voice.pitch = pitch;
        voice.startedAt = Time.unscaledTime;
        return id;
    }

    /// <inheritdoc/>
    public void PlayOneShot(IAudioClip clip, float volume) => oneShots.Add(clip.name);

    private Voice? Get(int id) => id >= 0 && id < _voices.Count && _voices[id].clip != null ? _voices[id] : null;

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        if (Get(voice) is { } v) v.paused = true;
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        if (Get(voice) is { } v) v.paused = false;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (Get(voice) is { } v)
        {
            v.clip = null;
            v.playing = false;
        }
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
    public bool IsPlaying(int voice) => Get(voice) is { } v && v.playing && !v.paused;

    /// <inheritdoc/>
    public void Update()
    {
        float now = Time.unscaledTime;
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (v.clip != null && v.playing && !v.paused && !v.loop && now - v.startedAt >= v.clip.length / MathF.Max(0.01f, v.pitch))
            {
                v.playing = false;
                v.clip = null;
            }
        }
    }
}
