using Raylib_cs;
using TallyTrail.Platform.Audio;

namespace TallyTrail.Desktop;

/// <summary>
/// A clip loaded by raylib: long clips stream from their file (music), short ones sit decoded in memory (sounds)
/// and play through aliases so the same clip can overlap itself. A clip made without a device is silent.
/// </summary>
internal sealed class RaylibAudioClip(string name, float length, string path) : IAudioClip
{
    // One-shots of one clip that may sound at once; a further one restarts the oldest.
    private const int _maxOneShotAliases = 8;

    /// <inheritdoc/>
    public string name { get; } = name;

    /// <inheritdoc/>
    public float length { get; } = length;

    /// <summary>The file the clip was read from.</summary>
    public string path { get; } = path;

    /// <summary>True for a clip played as a stream.</summary>
    public bool streamed;

    /// <summary>The decoded sound of a short clip (its buffer is shared by every alias).</summary>
    public Sound sound;

    /// <summary>Streams of a long clip not playing now, ready for the next voice.</summary>
    public readonly List<Music> idleStreams = [];

    /// <summary>Aliases of a short clip not held by a voice.</summary>
    public readonly List<Sound> idleAliases = [];

    private readonly Sound[] _oneShots = new Sound[_maxOneShotAliases];
    private int _oneShotCount, _nextOneShot;

    /// <summary>Every stream and alias ever made for this clip, for unloading.</summary>
    public readonly List<Music> allStreams = [];

    /// <summary>Every alias ever made for this clip, for unloading.</summary>
    public readonly List<Sound> allAliases = [];

    /// <summary>A stream to play on a voice: an idle one, or a new one opened on the file.</summary>
    public Music RentStream()
    {
        if (idleStreams.Count > 0)
        {
            Music m = idleStreams[^1];
            idleStreams.RemoveAt(idleStreams.Count - 1);
            return m;
        }
        Music opened = Raylib.LoadMusicStream(path);
        if (opened.FrameCount > 0) allStreams.Add(opened);
        return opened;
    }

    /// <summary>An alias of the sound to play on a voice.</summary>
    public Sound RentAlias()
    {
        if (idleAliases.Count > 0)
        {
            Sound s = idleAliases[^1];
            idleAliases.RemoveAt(idleAliases.Count - 1);
            return s;
        }
        Sound alias = Raylib.LoadSoundAlias(sound);
        allAliases.Add(alias);
        return alias;
    }

    /// <summary>The alias for a one-shot: one that has finished, a new one while under the cap, else the oldest.</summary>
    public Sound NextOneShot()
    {
        for (int i = 0; i < _oneShotCount; i++)
        {
            if (!Raylib.IsSoundPlaying(_oneShots[i])) return _oneShots[i];
        }
        if (_oneShotCount < _oneShots.Length)
        {
            Sound alias = Raylib.LoadSoundAlias(sound);
            allAliases.Add(alias);
            _oneShots[_oneShotCount++] = alias;
            return alias;
        }
        Sound oldest = _oneShots[_nextOneShot];
        _nextOneShot = (_nextOneShot + 1) % _oneShots.Length;
        Raylib.StopSound(oldest);
        return oldest;
    }
}
