namespace TallyTrail.Platform.Audio;

/// <summary>Audio clips (WAV or OGG) from the assets folder by path, each file read once for the current audio device.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, IAudioClip?> _cache = new(StringComparer.Ordinal);
    private static IAudio? _device;

    static AudioClips() => StaticState.Register(Clear);

    /// <summary>The clip at an asset path such as "sounds/bgm.wav"; null (and remembered as such) when it is missing or cannot be decoded.</summary>
    public static IAudioClip? Load(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        IAudio device = Engine.audio;
        if (!ReferenceEquals(device, _device))
        {
            // Clips belong to the device that decoded them.
            _cache.Clear();
            _device = device;
        }
        if (_cache.TryGetValue(assetPath, out IAudioClip? clip)) return clip;
        try
        {
            clip = device.LoadClip(assetPath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged file is silence, not a failure of the game.
            PlatformLog.Warning("Audio clip not loaded: " + assetPath + ": " + e.Message);
            clip = null;
        }
        _cache[assetPath] = clip;
        return clip;
    }

    /// <summary>Forgets every loaded clip.</summary>
    public static void Clear()
    {
        _cache.Clear();
        _device = null;
    }
}
