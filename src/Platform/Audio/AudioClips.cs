namespace TallyTrail.Platform.Audio;

/// <summary>Audio clips (WAV or OGG) from the assets folder by path, each file read once for the current audio device.</summary>
public static class AudioClips
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, IAudioClip?> _cache = new(StringComparer.Ordinal);
        public IAudio? _device;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, IAudioClip?> _cache => S._cache;
    private static IAudio? _device { get => S._device; set => S._device = value; }

    /// <summary>The clip at an asset path such as "sounds/bgm.wav"; null (and remembered as such) when it is missing or cannot be decoded.</summary>
    public static IAudioClip? Load(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        IAudio device = Engine.current.audio;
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
}
