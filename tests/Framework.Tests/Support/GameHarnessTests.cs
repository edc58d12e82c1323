/*
 * Drives the test harness with no game in it and compares what it does with what the engine
 * reports. The gesture tests go through Probe, which adds an InputProbe whose Update turns one
 * frame of input into one line of text, so a whole tap or drag is checked as a list of strings.
 * The other tests cover frame counting, object lookup, the recording devices and teardown. xUnit
 * builds a new instance of the class for each test case, so the harness in the field is fresh
 * every time.
 */
using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;
using PlatformEngine = TallyTrail.Platform.Engine;

namespace TallyTrail.Framework.Tests.Support;

public sealed class GameHarnessTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });

    /// <summary>
    /// The teardown test has already disposed this harness when xUnit calls here, so a second
    /// Dispose has to be harmless.
    /// </summary>
    public void Dispose() => _h.Dispose();

    /// <summary>Writes what the input reports each frame.</summary>
    private sealed class InputProbe : Behaviour
    {
        public readonly List<string> frames = [];

        protected override void Update()
        {
            Vector2 p = Input.pointerPosition;
            string keys = (Input.GetKeyDown(Key.Escape) ? "escDown " : "") + (Input.GetKeyUp(Key.Escape) ? "escUp " : "");
            // Flags come first, then the position: a press at (100, 200) reads "down held
            // 100,200", because the frame that goes down also counts as held.
            frames.Add($"{(Input.pointerDown ? "down " : "")}{(Input.pointerHeld ? "held " : "")}{(Input.pointerUp ? "up " : "")}{keys}{p.X},{p.Y}");
        }
    }

    /// <summary>
    /// Steps once and clears the list, so that the first line a test sees belongs to its own
    /// gesture and not to the probe's start.
    /// </summary>
    private InputProbe Probe()
    {
        InputProbe probe = new SceneObject("Probe").AddComponent<InputProbe>();
        _h.Step();
        probe.frames.Clear();
        return probe;
    }

    [Fact]
    public void A_tap_is_one_frame_down_and_one_frame_up_at_its_place()
    {
        InputProbe probe = Probe();
        _h.Tap(100f, 200f);
        Assert.Equal(["down held 100,200", "up 100,200"], probe.frames);
    }

    [Fact]
    public void A_drag_holds_the_pointer_while_it_moves_evenly_to_its_end()
    {
        InputProbe probe = Probe();
        // Three moves over 300 units give 100 a frame; with the press before and the release
        // after, that makes five lines.
        _h.Drag(new Vector2(0f, 100f), new Vector2(300f, 100f), 3);
        Assert.Equal(["down held 0,100", "held 100,100", "held 200,100", "held 300,100", "up 300,100"], probe.frames);
    }

    [Fact]
    public void A_key_press_goes_down_on_one_frame_and_up_on_the_next()
    {
        InputProbe probe = Probe();
        _h.Key(Key.Escape);
        Assert.Equal(["escDown 0,0", "escUp 0,0"], probe.frames);
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames. A part of a frame rounds up, so 0.01 s (0.6 of a
    /// frame) runs one, while zero runs none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void StepSeconds_runs_the_frames_that_cover_the_time(float seconds, int frames)
    {
        int before = _h.frame;
        _h.StepSeconds(seconds);
        Assert.Equal(frames, _h.frame - before);
    }

    [Fact]
    public void Find_reaches_nested_and_inactive_objects_by_name_or_path_but_not_destroyed_ones()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.transform.SetParent(root.transform, false);
        var leaf = new SceneObject("Leaf");
        leaf.transform.SetParent(mid.transform, false);
        mid.SetActive(false);
        var gone = new SceneObject("Gone");

        Assert.Same(leaf, _h.Find("Leaf"));
        Assert.Same(leaf, _h.Find("Mid/Leaf"));
        Assert.Same(leaf, _h.Find("Root/Mid/Leaf"));
        // A path has to name each parent in turn: Leaf sits under Mid, so leaving Mid out finds
        // nothing.
        Assert.Null(_h.Find("Root/Leaf"));

        SceneObject.Destroy(gone);
        // Destroy takes effect during the next step, so the object can still be found until then.
        Assert.Same(gone, _h.Find("Gone"));
        _h.Step();
        Assert.Null(_h.Find("Gone"));
        Assert.Throws<Xunit.Sdk.XunitException>(() => _h.Get("Gone"));
    }

    [Fact]
    public void The_headless_devices_record_links_toasts_and_one_shot_sounds()
    {
        Device.OpenUrl("https://example.org/app");
        Device.ShowToast("hello");
        _h.audio.PlayOneShot(new Clip("btn_click"), 1f);

        Assert.Equal(["https://example.org/app"], _h.device.openedUrls);
        Assert.Equal("hello", Assert.Single(_h.toasts).text);
        Assert.Equal(["btn_click"], _h.audio.oneShots);
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        Assert.StartsWith(_h.dataDir, Device.temporaryCachePath, StringComparison.Ordinal);
    }

    private sealed class Clip(string name) : IAudioClip
    {
        public string name { get; } = name;

        public float length => 0.1f;
    }

    [Fact]
    public void Disposing_ends_the_engine_closes_the_store_and_deletes_the_data_folder()
    {
        // Ends the fixture's own engine first, so that the null check on the current engine
        // further down depends on h2 alone.
        _h.Dispose();
        // Declared outside the using block because the folder and the store are inspected after h2
        // is gone.
        string h2Dir;
        KeyValueStore h2Store;
        using (var h2 = new GameHarness(new HarnessOptions { registerGame = false, scene = null, fileStore = true }))
        {
            h2Dir = h2.dataDir;
            new SceneObject("Left behind");
            Prefs.SetInt("k", 1);
            h2Store = Prefs.Current;
            Assert.True(h2Store.IsPersistent);
            Assert.Same(h2.engine, PlatformEngine.current);
            Assert.True(Directory.Exists(h2Dir));
        }
        Assert.Null(PlatformEngine.currentOrNull);
        Assert.False(h2Store.IsPersistent);
        Assert.False(Directory.Exists(h2Dir));
        using var fresh = new PlatformEngine();
        using Platform.EngineScope entered = fresh.Enter();
        Assert.Empty(fresh.roots);
        Assert.False(Prefs.HasKey("k"));
    }
}
