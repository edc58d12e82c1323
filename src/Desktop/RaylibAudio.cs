using NVorbis;
using Raylib_cs;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;

namespace TallyTrail.Desktop;

/// <summary>
/// Sound through raylib's audio device. When the device cannot start (no sound card) every call is a no-op and
/// clips are silent; nothing here throws into the game.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Clips longer than this, in seconds, stream from their file instead of being decoded whole.</summary>
    public const float streamAbove = 5f;

    private sealed class Voice
    {
        public RaylibAudioClip? clip;
        public Music music;
        public Sound sound;
        public bool loop, paused;
        public int generation = 1;
    }

    // A voice id is its slot in the low 16 bits and the slot's generation above, so a stale id never reaches the
    // voice that reused its slot.
    private const int _slotBits = 16;
    private const int _slotMask = (1 << _slotBits) - 1;

    private readonly List<Voice> _voices = [];
    private readonly List<RaylibAudioClip> _clips = [];

    // Streams are fed from their files on a thread of their own: decoding the next chunk costs tens of
    // microseconds and, when the file is not in the page cache, milliseconds that a frame must not wait for. The
    // gate guards the voices and every stream call, which raylib does not make safe across threads itself.
    private const int _feedMilliseconds = 10;
    private readonly Lock _gate = new();
    private Thread? _feeder;
    private volatile bool _stopping;
    private volatile bool _deviceTaken;
    private bool _available;

    /// <summary>
    /// Whether sound will be heard. The device is taken at the first call that needs it (the first sound loaded):
    /// it opens on the thread pool once the window is open, and the window's set-up and the boot go on meanwhile.
    /// </summary>
    public bool available
    {
        get
        {
            if (_deviceTaken) return _available;
            lock (_gate) return TakeDevice();
        }
    }

    /// <summary>Sound through the default audio device, opened beside the start (or here, when it was not).</summary>
    public RaylibAudio()
    {
    }

    private bool TakeDevice()
    {
        if (_deviceTaken) return _available;
        bool? opened = StartupPrefetch.TakeAudioDevice();
        if (opened == null)
        {
            Raylib.InitAudioDevice();
            opened = Raylib.IsAudioDeviceReady();
        }
        _available = opened.Value;
        _deviceTaken = true;
        if (!_available)
        {
            PlatformLog.Warning("audio: no sound device could be opened; the game runs silent");
            return false;
        }
        _feeder = new Thread(Feed) { IsBackground = true, Name = "music feeder", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
        return true;
    }

    /// <inheritdoc/>
    public IAudioClip? LoadClip(string assetPath)
    {
        lock (_gate) return LoadClipLocked(assetPath);
    }

    private IAudioClip? LoadClipLocked(string assetPath)
    {
        string path = Assets.FullPath(assetPath);
        if (!File.Exists(path)) return null;
        string name = Path.GetFileNameWithoutExtension(assetPath);
        if (!available) return SilentClip(name, path);

        Music music = Raylib.LoadMusicStream(path);
        if (music.FrameCount == 0 || music.Stream.SampleRate == 0)
        {
            PlatformLog.Warning("audio: " + assetPath + " is not a WAV or OGG file that can be decoded");
            return null;
        }
        float length = music.FrameCount / (float)music.Stream.SampleRate;
        var clip = new RaylibAudioClip(name, length, path);
        if (length > streamAbove)
        {
            clip.streamed = true;
            clip.allStreams.Add(music);
            clip.idleStreams.Add(music);
        }
        else
        {
            Raylib.UnloadMusicStream(music);
            clip.sound = Raylib.LoadSound(path);
            if (clip.sound.FrameCount == 0)
            {
                PlatformLog.Warning("audio: " + assetPath + " could not be decoded");
                return null;
            }
        }
        _clips.Add(clip);
        return clip;
    }

    private static RaylibAudioClip? SilentClip(string name, string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (WavInfo.TryReadLength(bytes, out float seconds)) return new RaylibAudioClip(name, seconds, path);
            using var stream = new MemoryStream(bytes);
            using var vorbis = new VorbisReader(stream, false);
            return new RaylibAudioClip(name, (float)vorbis.TotalTime.TotalSeconds, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public int Play(IAudioClip clip, float volume, float pitch, bool loop)
    {
        lock (_gate) return PlayLocked(clip, volume, pitch, loop);
    }

    private int PlayLocked(IAudioClip clip, float volume, float pitch, bool loop)
    {
        if (!available || clip is not RaylibAudioClip c || (!c.streamed && c.sound.FrameCount == 0)) return -1;
        int slot = FreeSlot();
        Voice v = _voices[slot];
        v.clip = c;
        v.loop = loop;
        v.paused = false;
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = Math.Clamp(pitch, 0.05f, 8f);
        if (c.streamed)
        {
            v.music = c.RentStream();
            if (v.music.FrameCount == 0)
            {
                v.clip = null;
                return -1;
            }
            v.music.Looping = loop;
            Raylib.SeekMusicStream(v.music, 0f);
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            v.sound = c.RentAlias();
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
            Raylib.PlaySound(v.sound);
        }
        return slot | (v.generation << _slotBits);
    }

    /// <inheritdoc/>
    public void PlayOneShot(IAudioClip clip, float volume)
    {
        lock (_gate) PlayOneShotLocked(clip, volume);
    }

    private void PlayOneShotLocked(IAudioClip clip, float volume)
    {
        if (!available || clip is not RaylibAudioClip c) return;
        if (c.streamed)
        {
            PlayLocked(c, volume, 1f, false);
            return;
        }
        if (c.sound.FrameCount == 0) return;
        Sound s = c.NextOneShot();
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, 1f);
        Raylib.PlaySound(s);
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        lock (_gate) PauseLocked(voice);
    }

    private void PauseLocked(int voice)
    {
        if (Get(voice) is not { } v || v.paused) return;
        v.paused = true;
        if (v.clip!.streamed) Raylib.PauseMusicStream(v.music);
        else Raylib.PauseSound(v.sound);
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        lock (_gate) ResumeLocked(voice);
    }

    private void ResumeLocked(int voice)
    {
        if (Get(voice) is not { } v || !v.paused) return;
        v.paused = false;
        if (v.clip!.streamed) Raylib.ResumeMusicStream(v.music);
        else Raylib.ResumeSound(v.sound);
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        lock (_gate)
        {
            if (Get(voice) is { } v) Release(v);
        }
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        lock (_gate) SetVolumeLocked(voice, volume);
    }

    private void SetVolumeLocked(int voice, float volume)
    {
        if (Get(voice) is not { } v) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.clip!.streamed) Raylib.SetMusicVolume(v.music, volume);
        else Raylib.SetSoundVolume(v.sound, volume);
    }

    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch)
    {
        lock (_gate) SetPitchLocked(voice, pitch);
    }

    private void SetPitchLocked(int voice, float pitch)
    {
        if (Get(voice) is not { } v) return;
        pitch = Math.Clamp(pitch, 0.05f, 8f);
        if (v.clip!.streamed) Raylib.SetMusicPitch(v.music, pitch);
        else Raylib.SetSoundPitch(v.sound, pitch);
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice)
    {
        lock (_gate) return Get(voice) is { } v && !v.paused;
    }

    /// <inheritdoc/>
    public void Update()
    {
        if (!available) return;
        lock (_gate)
        {
            UpdateLocked();
        }
    }

    // The frame's part: streams that ended go back to their clip; the feeder fills the others.
    private void UpdateLocked()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (v.clip == null || v.paused) continue;
            if (v.clip.streamed)
            {
                if (!Raylib.IsMusicStreamPlaying(v.music)) Release(v);
            }
            else if (!Raylib.IsSoundPlaying(v.sound))
            {
                // raylib sounds do not loop by themselves; a looping voice starts again as it ends.
                if (v.loop) Raylib.PlaySound(v.sound);
                else Release(v);
            }
        }
    }

    private void Feed()
    {
        while (!_stopping)
        {
            lock (_gate)
            {
                for (int i = 0; i < _voices.Count; i++)
                {
                    Voice v = _voices[i];
                    if (v.clip is { streamed: true } && !v.paused) Raylib.UpdateMusicStream(v.music);
                }
            }
            Thread.Sleep(_feedMilliseconds);
        }
    }

    private Voice? Get(int voice)
    {
        if (voice < 0) return null;
        int slot = voice & _slotMask;
        if (slot >= _voices.Count) return null;
        Voice v = _voices[slot];
        return v.clip != null && v.generation == voice >> _slotBits ? v : null;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].clip == null) return i;
        }
        _voices.Add(new Voice());
        return _voices.Count - 1;
    }

    private static void Release(Voice v)
    {
        RaylibAudioClip clip = v.clip!;
        if (clip.streamed)
        {
            Raylib.StopMusicStream(v.music);
            clip.idleStreams.Add(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            clip.idleAliases.Add(v.sound);
        }
        v.clip = null;
        v.paused = false;
        v.music = default;
        v.sound = default;
        v.generation = v.generation >= short.MaxValue ? 1 : v.generation + 1;
    }

    /// <summary>Stops every voice, frees every clip and closes the device.</summary>
    public void Dispose()
    {
        // A device never taken is closed by whoever opened it.
        if (!_deviceTaken || !_available) return;
        _stopping = true;
        _feeder?.Join();
        foreach (Voice v in _voices)
        {
            if (v.clip != null) Release(v);
        }
        foreach (RaylibAudioClip c in _clips)
        {
            foreach (Sound alias in c.allAliases) Raylib.UnloadSoundAlias(alias);
            foreach (Music m in c.allStreams) Raylib.UnloadMusicStream(m);
            if (c.sound.FrameCount > 0) Raylib.UnloadSound(c.sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
