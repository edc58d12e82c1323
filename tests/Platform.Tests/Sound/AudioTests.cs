/*
 * Drives clips, looping sources and one-shots against a HeadlessAudio device, with _world.Step
 * moving time forward instead of a real sound card. The constructor writes two silent WAV files to
 * a temporary folder with a unique name and points the global Assets.root at it; Dispose puts the
 * old root back. Tests create a source through Source, act on it, and read volume, pitch and
 * position back from the device by voice number. Thirty steps move a voice by half a second, so
 * sixty steps make one second of sound.
 */
using System.Buffers.Binary;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Sound;

public sealed class AudioTests : IDisposable
{
    private readonly PlatformWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _previousRoot = Assets.root;
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tallytrail-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "sounds"));
        WriteWav("sounds/music.wav", 2f);
        WriteWav("sounds/click.wav", 0.1f);
        Assets.root = _assets;
    }

    public void Dispose()
    {
        // The root is global state that would outlive this instance, so it is restored before the
        // folder it points to is deleted.
        Assets.root = _previousRoot;
        _world.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Looks up the installed device on every use, so it follows a later Install. The cast throws
    /// while a BrokenAudio is installed, so a test using that device must not read this property.
    /// </summary>
    private HeadlessAudio device => (HeadlessAudio)Engine.current.audio;

    /// <summary>
    /// Writes a 44-byte header followed by 16-bit mono PCM samples that stay zero, which is
    /// silence. Two seconds at 8000 samples per second and 2 bytes each give 32000 data bytes and a
    /// file of 32044 bytes.
    /// </summary>
    private void WriteWav(string path, float seconds)
    {
        const int rate = 8000, bytesPerSample = 2;
        int data = (int)(seconds * rate) * bytesPerSample;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size counts everything after its own first 8 bytes: 44 - 8 = 36 header bytes
        // plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second, 8000 * 2 = 16000. It has to agree with the rate, channel count and
        // sample size in the neighbouring fields.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        File.WriteAllBytes(Path.Combine(_assets, path), wav);
    }

    private static AudioSource Source(IAudioClip? clip, bool loop = false)
    {
        var source = new SceneObject("Sounds").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// The device is asked by clip, not by source, so sources that play together in a test need
    /// different clips for their voices to be told apart. A source without a clip gives -1.
    /// </summary>
    private int VoiceOf(AudioSource source) => source.clip == null ? -1 : device.VoiceOf(source.clip);

    [Fact]
    public void Clips_load_once_per_path_and_device_and_missing_ones_are_null()
    {
        IAudioClip? music = AudioClips.Load("sounds/music.wav");

        Assert.NotNull(music);
        Assert.Equal("music", music.name);
        Assert.Equal(2f, music.length, 3);
        Assert.Same(music, AudioClips.Load("sounds/music.wav"));
        Assert.Null(AudioClips.Load("sounds/none.wav"));
        Assert.Null(AudioClips.Load("../outside.wav"));
        Assert.Null(AudioClips.Load(""));

        // Clips belong to the device that decoded them, so after a device change the same path
        // must be loaded again instead of coming from the cache.
        Engine.current.Install(audio: new HeadlessAudio());
        Assert.NotSame(music, AudioClips.Load("sounds/music.wav"));
    }

    [Fact]
    public void A_device_that_fails_to_decode_gives_silence_and_a_warning()
    {
        Engine.current.Install(audio: new BrokenAudio());

        // LoadClip throws InvalidDataException here; the loader has to turn that into null and a
        // log line that names the path.
        Assert.Null(AudioClips.Load("sounds/music.wav"));
        Assert.Contains(_world.log, l => l.Contains("sounds/music.wav", StringComparison.Ordinal));

        // The clip is constructed directly because loading gives none on this device. Play then
        // gets voice -1, and the calls that follow have no assertions of their own: they pass by
        // not throwing without a voice.
        AudioSource source = Source(new BrokenAudio.Clip());
        source.Play();
        Assert.False(source.isPlaying);
        source.Pause();
        source.UnPause();
        source.volume = 0.5f;
        source.Stop();
    }

    [Fact]
    public void A_looping_source_plays_with_its_volume_and_pitch_and_stop_ends_it()
    {
        AudioSource source = Source(AudioClips.Load("sounds/music.wav"), loop: true);
        source.volume = 0.4f;
        source.pitch = 1.5f;

        source.Play();
        // About five seconds, well past the end of the two-second clip, so a source that is still
        // playing must have looped.
        _world.Step(300);
        int voice = VoiceOf(source);

        Assert.True(source.isPlaying);
        Assert.Equal("music", source.clipName);
        Assert.Equal(0.4f, device.VolumeOf(voice));
        Assert.Equal(1.5f, device.PitchOf(voice));
        // Changes made during playback reach the live voice at once, with no step in between.
        // Volume is limited to 1, so 2 arrives as 1, while pitch arrives unchanged.
        source.volume = 2f;
        source.pitch = 0.5f;
        Assert.Equal(1f, device.VolumeOf(voice));
        Assert.Equal(0.5f, device.PitchOf(voice));

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, device.liveVoices);
    }

    [Fact]
    public void Pause_keeps_the_place_and_play_or_unpause_resume_it_while_time_is_stopped()
    {
        AudioSource source = Source(AudioClips.Load("sounds/music.wav"), loop: true);
        // With the time scale at zero the voice still has to advance, so playback must not depend
        // on scaled game time.
        Time.timeScale = 0f;
        source.Play();
        _world.Step(30);
        int voice = VoiceOf(source);
        float played = device.PositionOf(voice);
        Assert.Equal(0.5f, played, 1);

        source.Pause();
        _world.Step(30);
        Assert.False(source.isPlaying);
        Assert.True(device.IsPaused(voice));
        Assert.Equal(played, device.PositionOf(voice));

        // Play on a paused source resumes the same voice where it stopped. Six steps add 0.1
        // seconds to the position held during the pause.
        source.Play();
        _world.Step(6);
        Assert.True(source.isPlaying);
        Assert.Equal(voice, VoiceOf(source));
        Assert.Equal(played + 0.1f, device.PositionOf(voice), 2);

        source.Pause();
        source.UnPause();
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Play_on_a_playing_source_starts_the_clip_again()
    {
        AudioSource source = Source(AudioClips.Load("sounds/music.wav"));
        source.Play();
        _world.Step(30);

        // Unlike Play after Pause, this goes back to position 0, and the single live voice shows
        // that the earlier playback was not left running beneath the new one.
        source.Play();

        Assert.Equal(0f, device.PositionOf(VoiceOf(source)));
        Assert.Equal(1, device.liveVoices);
    }

    [Fact]
    public void A_finished_clip_stops_playing_and_its_stale_voice_cannot_touch_another_source()
    {
        AudioSource click = Source(AudioClips.Load("sounds/click.wav"));
        AudioSource music = Source(AudioClips.Load("sounds/music.wav"), loop: true);
        click.Play();
        // Twelve steps are 0.2 seconds, twice the length of the click, so it has ended by itself
        // without a Stop.
        _world.Step(12);
        Assert.False(click.isPlaying);

        // The music takes the voice slot the click left.
        music.Play();
        // The click source may still remember its old voice number, which now belongs to the
        // music. If these calls were passed on, the music would be muted, paused or stopped.
        click.volume = 0f;
        click.Pause();
        click.Stop();

        Assert.True(music.isPlaying);
        Assert.Equal(1f, device.VolumeOf(VoiceOf(music)));
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("change clip")]
    public void Switching_the_source_off_or_changing_its_clip_stops_it(string how)
    {
        AudioSource source = Source(AudioClips.Load("sounds/music.wav"), loop: true);
        source.Play();

        switch (how)
        {
            case "disable": source.enabled = false; break;
            case "deactivate": source.sceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(source.sceneObject); break;
            // Assigning another clip during playback ends the old one and does not start the new
            // one, so no voice is left.
            case "change clip": source.clip = AudioClips.Load("sounds/click.wav"); break;
        }
        // Gives each kind of change one frame to take effect before the voices are counted.
        _world.Step();

        Assert.False(source.isPlaying);
        Assert.Equal(0, device.liveVoices);
    }

    [Fact]
    public void A_disabled_source_or_one_without_a_clip_does_not_play()
    {
        AudioSource empty = Source(null);
        AudioSource off = Source(AudioClips.Load("sounds/music.wav"));
        off.enabled = false;

        empty.Play();
        off.Play();

        Assert.Equal("", empty.clipName);
        Assert.Equal(0, device.liveVoices);
    }

    /// <summary>
    /// The expected volume is the player's volume times the scale, limited to 1: 0.5 * 0.5 = 0.25,
    /// and 0.8 * 2 = 1.6 becomes 1. An expected value of -1 means that nothing may reach the
    /// device.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 1f, 1f)]
    [InlineData(true, 0.5f, 0.5f, 0.25f)]
    [InlineData(true, 0f, 1f, -1f)]
    [InlineData(false, 1f, 1f, -1f)]
    [InlineData(true, 1f, 0f, -1f)]
    [InlineData(true, 0.8f, 2f, 1f)]
    public void One_shots_play_only_while_enabled_and_audible(bool enabled, float volume, float scale, float expected)
    {
        OneShotPlayer.enabled = enabled;
        OneShotPlayer.volume = volume;

        OneShotPlayer.PlayOneShot(AudioClips.Load("sounds/click.wav"), scale);
        // A null clip must be ignored in every row; if it were played, the list checked below
        // would not hold exactly one click.
        OneShotPlayer.PlayOneShot(null);

        if (expected < 0f)
        {
            Assert.Empty(device.oneShots);
            return;
        }
        Assert.Equal(["click"], device.oneShots);
        Assert.Equal(expected, device.lastOneShotVolume, 4);
    }

    /// <summary>A device that cannot decode anything and has no voices.</summary>
    private sealed class BrokenAudio : IAudio
    {
        public sealed class Clip : IAudioClip
        {
            public string name => "broken";
            public float length => 1f;
        }

        public bool available => false;
        public IAudioClip? LoadClip(string assetPath) => throw new InvalidDataException("not a sound");
        /// <summary>
        /// Reports -1, meaning that no voice was started, so a source has nothing to control
        /// afterwards.
        /// </summary>
        public int Play(IAudioClip clip, float volume, float pitch, bool loop) => -1;
        public void PlayOneShot(IAudioClip clip, float volume) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
    }
}
