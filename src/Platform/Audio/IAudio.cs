namespace TallyTrail.Platform.Audio;

/// <summary>A decoded sound the host can play.</summary>
public interface IAudioClip
{
    /// <summary>The clip's name (its file name without extension).</summary>
    string name { get; }

    /// <summary>Length in seconds.</summary>
    float length { get; }
}

/// <summary>
/// The host's audio device. Voices are numbered; -1 names no voice (the device could not play), and every call
/// with -1 does nothing, so audio that could not start is silence, never an error. A number is not handed out
/// again once its voice has ended, so calls with a stale number do nothing either.
/// </summary>
public interface IAudio
{
    /// <summary>True when a device is open; false means every sound is silent.</summary>
    bool available { get; }

    /// <summary>Loads a WAV or OGG file under assets/; null when it cannot be read or decoded.</summary>
    IAudioClip? LoadClip(string assetPath);

    /// <summary>Starts a voice playing a clip; volume 0..1, pitch 1 = normal speed. Returns the voice, or -1.</summary>
    int Play(IAudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Plays a clip once, without a voice to control.</summary>
    void PlayOneShot(IAudioClip clip, float volume);

    /// <summary>Pauses a voice, keeping its place.</summary>
    void Pause(int voice);

    /// <summary>Resumes a paused voice.</summary>
    void Resume(int voice);

    /// <summary>Stops a voice and frees it.</summary>
    void Stop(int voice);

    /// <summary>Sets a voice's volume, 0..1.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Sets a voice's pitch (1 = normal).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>True while a voice is playing (not paused, not finished).</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame by the loop so streamed voices keep their buffers full.</summary>
    void Update();
}
