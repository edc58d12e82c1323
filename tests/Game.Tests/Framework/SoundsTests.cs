/*
 * Exercises the music and effects player together with the stored switches isSound and isMusic.
 * Each test builds a bare harness, stores any switch values it needs, and only then reads
 * Sounds.inst, because the player takes its state from the store when it is built. Results are
 * read from the harness's list of one-shot effects, from the AudioSource on the root's Sounds
 * child, and from the store. The last test drives both switches through one UI button.
 */
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Framework;

/// <summary>The music and effects player and its two persisted switches.</summary>
public sealed class SoundsTests
{
    private static GameHarness Bare() => new(new HarnessOptions { registerGame = false, scene = null });

    [Fact]
    public void AskingForTheInstanceBuildsTheRootAndAFirstStartTurnsBothOn()
    {
        using GameHarness h = Bare();
        Assert.False(Prefs.HasKey("isSound"));
        Sounds s = Sounds.inst;
        Assert.Same(s, GameEngine.inst.transform.Find("Sounds")!.sceneObject.GetComponent<Sounds>());
        Assert.Equal(1, Prefs.GetInt("isSound"));
        Assert.Equal(1, Prefs.GetInt("isMusic"));
        Assert.True(s.IsMusicAndSound);
        s.PlayOneShotSound("UI", "food");
        Assert.Equal(["food"], h.audio.oneShots);
        // An unknown name is ignored without an exception, and the list still holds only the first
        // effect.
        s.PlayOneShotSound("UI", "no such sound");
        Assert.Single(h.audio.oneShots);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void OnlyAStoredOneCountsAsOn(int stored, bool on)
    {
        using GameHarness h = Bare();
        // Both values must be stored before Sounds.inst is read, or the player would start from
        // its first-start defaults.
        Prefs.SetInt("isSound", stored);
        Prefs.SetInt("isMusic", stored);
        Sounds s = Sounds.inst;
        Assert.Equal(on, s.IsSound);
        Assert.Equal(on, s.IsMusic);
        // The UI root's volume is set to match, so sounds played by the UI itself fall silent too.
        Assert.Equal(on ? 1f : 0f, GRoot.inst.soundVolume);
        s.PlayOneShotSound("UI", "block");
        Assert.Equal(on ? 1 : 0, h.audio.oneShots.Count);
    }

    [Fact]
    public void WithMusicOffTheClipIsSetButSilentUntilMusicIsSwitchedOn()
    {
        using GameHarness h = Bare();
        Prefs.SetInt("isMusic", 0);
        Sounds s = Sounds.inst;
        s.PlayBgMusic("UI", "bgm");
        var source = GameEngine.inst.transform.Find("Sounds")!.sceneObject.GetComponent<TallyTrail.Platform.Audio.AudioSource>()!;
        Assert.Equal("bgm", source.clipName);
        Assert.False(source.isPlaying);
        // No new PlayBgMusic call is needed: switching music on starts the clip that was set while
        // it was off.
        s.EnabelMusic();
        Assert.True(source.isPlaying);
        Assert.True(source.loop);
        s.PlayNowBgMusic();
        Assert.True(source.isPlaying);
        s.PauseNowBgMusic();
        Assert.False(source.isPlaying);
        s.PlayNowBgMusic();
        Assert.True(source.isPlaying);
        // The setter does more than store the flag: it also stops the source that is playing.
        s.IsMusic = false;
        Assert.False(source.isPlaying);
        Assert.Equal(0, Prefs.GetInt("isMusic"));
    }

    [Fact]
    public void EffectsSwitchedBackOnAreHeardAtOnce()
    {
        using GameHarness h = Bare();
        Prefs.SetInt("isSound", 0);
        Sounds s = Sounds.inst;
        s.EnabelSound();
        s.PlayOneShotSound("UI", "gold");
        Assert.Equal(["gold"], h.audio.oneShots);
        s.DisableSound();
        s.PlayOneShotSound("UI", "gold");
        // The list still holds the one entry from before the switch went off, so the second call
        // added nothing.
        Assert.Single(h.audio.oneShots);
    }

    [Fact]
    public void OneToggleButtonSwitchesBothTogether()
    {
        using GameHarness h = Bare();
        // Only music is stored as off, and that is enough to leave the button unselected.
        Prefs.SetInt("isMusic", 0);
        Sounds s = Sounds.inst;
        var button = new GButton();
        button.mode = ButtonMode.Check;
        var sw = new UiSoundSwitch(button);
        Assert.False(button.selected);
        button.FireClick();
        Assert.True(button.selected);
        Assert.True(s.IsMusic);
        Assert.True(s.IsSound);
        button.FireClick();
        Assert.False(s.IsMusicAndSound);
        Assert.Equal((0, 0), (Prefs.GetInt("isMusic"), Prefs.GetInt("isSound")));
        // Nothing else uses the switch object after it is built, so this keeps it from being
        // collected before the clicks are done.
        GC.KeepAlive(sw);
    }
}
