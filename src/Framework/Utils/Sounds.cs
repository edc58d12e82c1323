using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// The one player of background music and one-shot effects, with the persisted switches "isSound" and
/// "isMusic" and a volume for each. Effects go through the UI toolkit's one-shot player, music through a looping
/// source of its own. A switch that is off means silence; on again, its kept volume is heard. It lives on the
/// root's child "Sounds" for the whole run of the app.
/// </summary>
public sealed class Sounds : Behaviour
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Sounds? _inst;
        public readonly HashSet<string> _triedPackages = new(StringComparer.Ordinal);
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Store key of the effects switch.</summary>
    public static readonly string SoundKey = FrameworkStoreKeys.isSound.name;

    /// <summary>Store key of the music switch.</summary>
    public static readonly string MusicKey = FrameworkStoreKeys.isMusic.name;

    private static Sounds? _inst { get => S._inst; set => S._inst = value; }
    private static HashSet<string> _triedPackages => S._triedPackages;

    private bool _isSound;
    private bool _isMusic;
    private int _musicVolume = 100;
    private int _effectsVolume = 100;
    private bool _initialised;
    private AudioSource? _bgAudioSource;

    /// <summary>The instance; asks the engine root to build itself (with its "Sounds" child) when there is none yet.</summary>
    public static Sounds inst
    {
        get
        {
            if (_inst != null && !_inst.sceneObject.isDestroyed) return _inst;
            GameEngine.InitGameEngine();
            SceneObject host = GameEngine.inst.transform.Find("Sounds")?.sceneObject ?? GameEngine.inst.sceneObject;
            Sounds s = host.GetComponent<Sounds>() ?? host.AddComponent<Sounds>();
            // Inside a scene build the behaviour's creation step waits for the build to end; it is needed now.
            s.Init();
            return s;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => Init();

    private void Init()
    {
        _inst = this;
        if (_initialised) return;
        _initialised = true;
        FrameworkStoreKeys.isSound.SeedIfAbsent();
        FrameworkStoreKeys.isMusic.SeedIfAbsent();
        _isMusic = FrameworkStoreKeys.isMusic.Get() == 1;
        _isSound = FrameworkStoreKeys.isSound.Get() == 1;
        _musicVolume = Math.Clamp(FrameworkStoreKeys.musicVolume.Get(), 0, 100);
        _effectsVolume = Math.Clamp(FrameworkStoreKeys.effectsVolume.Get(), 0, 100);
        GRoot.inst.soundVolume = _isSound ? _effectsVolume / 100f : 0f;
        _bgAudioSource = sceneObject.AddComponent<AudioSource>();
        _bgAudioSource.loop = true;
        _bgAudioSource.volume = _musicVolume / 100f;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    /// <summary>The effects switch.</summary>
    public bool IsSound
    {
        get => _isSound;
        set
        {
            if (value) EnabelSound();
            else DisableSound();
        }
    }

    /// <summary>The music switch.</summary>
    public bool IsMusic
    {
        get => _isMusic;
        set
        {
            if (value) EnabelMusic();
            else DisableMusic();
        }
    }

    /// <summary>Both switches: true only when both are on; setting turns both on or off.</summary>
    public bool IsMusicAndSound
    {
        get => _isMusic && _isSound;
        set
        {
            if (value)
            {
                EnabelMusic();
                EnabelSound();
            }
            else
            {
                DisableMusic();
                DisableSound();
            }
        }
    }

    /// <summary>Effects on (stored), heard at once at their kept volume.</summary>
    public void EnabelSound()
    {
        FrameworkStoreKeys.isSound.Set(1);
        _isSound = true;
        GRoot.inst.EnableSound();
        GRoot.inst.soundVolume = _effectsVolume / 100f;
    }

    /// <summary>The music's kept volume in percent, 0 to 100; silent while the music switch is off.</summary>
    public int musicVolume => _musicVolume;

    /// <summary>The effects' kept volume in percent, 0 to 100; silent while the effects switch is off.</summary>
    public int effectsVolume => _effectsVolume;

    /// <summary>
    /// Sets the music's volume in percent (clamped to 0..100) and stores it, heard at once. Raising it while the
    /// music is off turns the music on, in the same commit.
    /// </summary>
    public void SetMusicVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        bool switchOn = !_isMusic && percent > 0;
        using (var tx = Prefs.BeginTransaction())
        {
            FrameworkStoreKeys.musicVolume.Set(percent);
            if (switchOn) FrameworkStoreKeys.isMusic.Set(1);
            tx.Commit();
        }
        _musicVolume = percent;
        if (_bgAudioSource != null) _bgAudioSource.volume = percent / 100f;
        if (switchOn)
        {
            _isMusic = true;
            PlayNowBgMusic();
        }
    }

    /// <summary>
    /// Sets the effects' volume in percent (clamped to 0..100) and stores it, heard at once. Raising it while the
    /// effects are off turns them on, in the same commit.
    /// </summary>
    public void SetEffectsVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        bool switchOn = !_isSound && percent > 0;
        using (var tx = Prefs.BeginTransaction())
        {
            FrameworkStoreKeys.effectsVolume.Set(percent);
            if (switchOn) FrameworkStoreKeys.isSound.Set(1);
            tx.Commit();
        }
        _effectsVolume = percent;
        if (switchOn)
        {
            _isSound = true;
            GRoot.inst.EnableSound();
        }
        if (_isSound) GRoot.inst.soundVolume = percent / 100f;
    }

    /// <summary>Effects off (stored).</summary>
    public void DisableSound()
    {
        FrameworkStoreKeys.isSound.Set(0);
        _isSound = false;
        GRoot.inst.DisableSound();
    }

    /// <summary>Music on (stored), and the music resumes.</summary>
    public void EnabelMusic()
    {
        FrameworkStoreKeys.isMusic.Set(1);
        _isMusic = true;
        PlayNowBgMusic();
    }

    /// <summary>Music off (stored), and the music pauses.</summary>
    public void DisableMusic()
    {
        FrameworkStoreKeys.isMusic.Set(0);
        _isMusic = false;
        PauseNowBgMusic();
    }

    /// <summary>Effects and music on.</summary>
    public void EnabelSoundAndMusic()
    {
        EnabelSound();
        EnabelMusic();
    }

    /// <summary>Effects and music off.</summary>
    public void DisableSoundAndMusic()
    {
        DisableSound();
        DisableMusic();
    }

    /// <summary>The sound resource res of the UI package pak, or null when it is missing or not a sound.</summary>
    public IAudioClip? GetUiSound(string pak, string res)
    {
        // The package is loaded on first use, as a panel showing one of its components would; a package that
        // cannot be loaded is not tried again on every effect.
        if (UIPackage.GetByName(pak) == null && _triedPackages.Add(pak)) UIPackage.AddPackage("ui/" + pak);
        return UIPackage.GetItemAsset(pak, res) as IAudioClip;
    }

    /// <summary>Plays a sound of a UI package as the music.</summary>
    public void PlayBgMusic(string pak, string res) => PlayBgMusic(GetUiSound(pak, res));

    /// <summary>Sets the clip on the music source if it is another one, and plays it while music is on.</summary>
    public void PlayBgMusic(IAudioClip? sound)
    {
        if (sound == null || _bgAudioSource == null) return;
        string current = _bgAudioSource.clipName;
        if (current != sound.name) _bgAudioSource.clip = sound;
        else if (_bgAudioSource.clip == null) return;
        if (_isMusic) _bgAudioSource.Play();
    }

    /// <summary>Starts the music if it is on and not already playing.</summary>
    public void PlayNowBgMusic()
    {
        if (_isMusic && _bgAudioSource != null && !_bgAudioSource.isPlaying) _bgAudioSource.Play();
    }

    /// <summary>Pauses the music.</summary>
    public void PauseNowBgMusic() => _bgAudioSource?.Pause();

    /// <summary>Stops the music.</summary>
    public void StopBgMusic() => _bgAudioSource?.Stop();

    /// <summary>Plays a sound of a UI package once through the UI's one-shot player, while effects are on.</summary>
    public void PlayOneShotSound(string pak, string res)
    {
        IAudioClip? clip = GetUiSound(pak, res);
        if (clip != null && _isSound) GRoot.inst.PlayOneShotSound(clip);
    }

    /// <summary>The music source's own volume, 0..1 (the kept volume sets it; see <see cref="SetMusicVolume"/>).</summary>
    public float BgVolume
    {
        get => _bgAudioSource?.volume ?? 0f;
        set
        {
            if (_bgAudioSource != null) _bgAudioSource.volume = value;
        }
    }

    /// <summary>The music's pitch, 1 = normal.</summary>
    public float BgPitch
    {
        get => _bgAudioSource?.pitch ?? 1f;
        set
        {
            if (_bgAudioSource != null) _bgAudioSource.pitch = value;
        }
    }
}
