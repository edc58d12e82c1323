/*
 * Drives the frame-rate label through a headless harness and checks what it measures, what it
 * draws and what attaches it. The recorder wraps the harness's graphics and is installed in the
 * current engine, so tests can read the text, place, size and colour of the last frame drawn. A
 * typical test makes a label, steps frames of a chosen length, then compares the drawn text with
 * the label's fps value. The snapshot tests use a device that lists capture paths and a clock
 * moved by hand. The boot tests load the game's first scene to see whether a stored setting brings
 * the label back.
 */
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;
using PlatformEngine = TallyTrail.Platform.Engine;

namespace TallyTrail.Framework.Tests.Utils;

/// <summary>Headless drawing that remembers every text drawn in the last frame, with its place, size and colour.</summary>
internal sealed class TextRecorder(IGraphics inner) : IGraphics
{
    public readonly List<(string text, Vector2 pos, float size, Color color)> texts = [];

    public int width => inner.width;

    public int height => inner.height;

    public ITexture? LoadTexture(string assetPath) => inner.LoadTexture(assetPath);

    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded) => inner.LoadTexture(encoded);

    public ITexture? CreateTexture(DecodedPicture picture) => inner.CreateTexture(picture);

    public void UnloadTexture(ITexture texture) => inner.UnloadTexture(texture);

    public IFont? LoadFont(string assetPath, int baseSize) => inner.LoadFont(assetPath, baseSize);

    public void BeginFrame(Color clear)
    {
        // Clearing at the start of a frame leaves the finished frame readable after a step.
        // Without it, texts of earlier frames would pile up and Assert.Single would fail.
        texts.Clear();
        inner.BeginFrame(clear);
    }

    public void EndFrame() => inner.EndFrame();

    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint) =>
        inner.DrawTexture(texture, source, dest, origin, rotation, tint);

    public void FillRect(in Rect dest, Color color) => inner.FillRect(dest, color);

    public void FillRoundedRect(in Rect dest, float radius, Color color) => inner.FillRoundedRect(dest, radius, color);

    public void FillCircle(Vector2 centre, float radius, Color color) => inner.FillCircle(centre, radius, color);

    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color)
    {
        // The span is only valid during the call, so its characters are copied into a string
        // before being kept.
        texts.Add((text.ToString(), pos, size, color));
        inner.DrawText(font, text, pos, size, spacing, color);
    }

    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

    public void PushClip(in Rect clip) => inner.PushClip(clip);

    public void PopClip() => inner.PopClip();
}

/// <summary>The frame-rate label: its measurement, its drawing, and how the root and the boot attach it.</summary>
public sealed class ShowFPSTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });
    private readonly TextRecorder _g;

    /// <summary>
    /// The recorder must be installed before a test makes a label, because the tests see only text
    /// that passes through it.
    /// </summary>
    public ShowFPSTests()
    {
        _g = new TextRecorder(_h.graphics);
        PlatformEngine.current.Install(graphics: _g);
        PlatformModules.InstallAll();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Steps one frame after adding the component, so the label has already been drawn once when
    /// the test gets it.
    /// </summary>
    private ShowFPS MakeLabel()
    {
        ShowFPS label = new SceneObject("Label").AddComponent<ShowFPS>();
        _h.Step();
        return label;
    }

    /// <summary>
    /// Null means the last frame drew no text. Two or more texts fail in Assert.Single, so this
    /// also checks that nothing else was written.
    /// </summary>
    private string? DrawnLabel() => _g.texts.Count == 0 ? null : Assert.Single(_g.texts).text;

    [Theory]
    [InlineData(1f / 60f, "60.00")]
    [InlineData(1f / 30f, "30.00")]
    [InlineData(1f / 144f, "144.00")]
    // Longer than the simulation's frame clamp: the rate is real time, not the clamped frame time.
    [InlineData(0.25f, "4.00")]
    public void A_steady_frame_time_reads_as_its_rate(float frameSeconds, string expected)
    {
        ShowFPS label = MakeLabel();
        // Covers about 3.2 seconds whatever the frame length, enough for several half-second
        // windows: frames of 0.25 s take 13 steps, frames of 1/60 s about 192.
        for (int i = 0; i < 3.2f / frameSeconds; i++) _h.StepRaw(frameSeconds);
        Assert.Equal(expected, DrawnLabel());
        Assert.Equal(1f / frameSeconds, label.fps, 1f / frameSeconds * 1e-4f);
    }

    [Fact]
    public void The_label_reads_zero_until_the_first_half_second_closes_then_updates_twice_a_second()
    {
        ShowFPS label = MakeLabel();
        Assert.Equal("0.00", DrawnLabel());

        var readings = new List<(int frame, float fps)>();
        float last = label.fps;
        for (int frame = 1; frame <= 120; frame++)
        {
            _h.Step();
            // Only changes are recorded, so windows that measure exactly the same rate add
            // nothing. Two seconds hold four half-second windows, hence one to four readings.
            if (label.fps != last) readings.Add((frame, label.fps));
            last = label.fps;
            if (frame < 30) Assert.Equal("0.00", DrawnLabel());
        }
        Assert.Equal("60.00", DrawnLabel());
        // Thirty frames of 1/60 s make half a second, but the summed floats may fall just short
        // and move the close to frame 31.
        Assert.InRange(readings[0].frame, 30, 31);
        Assert.InRange(readings.Count, 1, 4);
        Assert.All(readings, r => Assert.Equal(60f, r.fps, 0.01f));
    }

    [Fact]
    public void A_slowdown_shows_in_the_next_window()
    {
        ShowFPS label = MakeLabel();
        _h.StepSeconds(1.1f);
        Assert.Equal(60f, label.fps, 0.01f);
        // The first window to close here may still hold fast frames: 0.1 s left over at 60 fps
        // plus four slow frames gives 10 frames in 0.5 s, or 20 fps. Twelve slow frames leave room
        // for a further window made only of them, which reads 10.
        for (int i = 0; i < 12; i++) _h.StepRaw(0.1f);
        Assert.Equal(10f, label.fps, 0.01f);
    }

    [Fact]
    public void Hiding_the_label_keeps_the_measurement_going()
    {
        ShowFPS label = MakeLabel();
        label.isShowFPS = false;
        for (int i = 0; i < 40; i++) _h.StepRaw(1f / 30f);
        Assert.Null(DrawnLabel());
        Assert.Equal(30f, label.fps, 0.01f);

        label.isShowFPS = true;
        // The recorder holds only the last frame, so the label needs one more frame before its
        // text can be seen.
        _h.StepRaw(1f / 30f);
        Assert.Equal("30.00", DrawnLabel());
    }

    [Fact]
    public void The_label_sits_top_left_at_size_25_in_the_roots_colour_and_takes_a_new_colour()
    {
        // Set before the label is made, which is how the label comes to have this colour without
        // SetColor being called.
        GameEngine.ShowFPS(true, new Color(0.2f, 0.4f, 1f, 1f));
        ShowFPS label = MakeLabel();
        _h.Step();
        (string _, Vector2 pos, float size, Color color) = Assert.Single(_g.texts);
        Assert.Equal(Vector2.Zero, pos);
        Assert.Equal(25f, size);
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), color);

        label.SetColor(Color.green);
        _h.Step();
        Assert.Equal(Color.green, Assert.Single(_g.texts).color);
    }

    [Fact]
    public void A_disabled_or_destroyed_label_is_not_drawn()
    {
        ShowFPS label = MakeLabel();
        label.enabled = false;
        _h.Step();
        Assert.Null(DrawnLabel());
        label.enabled = true;
        _h.Step();
        Assert.NotNull(DrawnLabel());

        SceneObject.Destroy(label.sceneObject);
        // Checks both the drawn text and the overlay list, so a destroyed label that went silent
        // but stayed registered would still fail.
        _h.Step(2);
        Assert.Null(DrawnLabel());
        Assert.DoesNotContain(label, ScreenOverlays.drawers);
    }

    [Fact]
    public void With_the_switch_on_the_root_carries_the_label_from_its_first_frame()
    {
        FrameworkServices.Install();
        // The switch goes on before GameEngine.inst is read, so the root finds it on from its
        // first frame. No colour is passed here, and the label comes out black.
        GameEngine.ShowFPS(true);
        GameEngine root = GameEngine.inst;
        _h.Step(2);
        ShowFPS label = Assert.Single(_h.FindAll<ShowFPS>());
        Assert.Same(root.sceneObject, label.sceneObject);
        Assert.Equal(Color.black, label.color);
        Assert.Equal(Color.black, Assert.Single(_g.texts).color);
    }

    [Fact]
    public void A_snapshot_waits_for_the_drawn_frame_and_is_named_by_the_local_second()
    {
        string dir = Path.Combine(_h.dataDir, "shots");
        var device = new TestDevice("Linux", _h.dataDir, canCapture: true);
        PlatformEngine.current.Install(device: device);
        // Starts at 2.1 s past the minute. The later advance of 800 ms reaches 2.9 s, still the
        // same second, so both snapshots must get the same name.
        var clock = new ManualClock(new DateTime(2024, 3, 9, 7, 5, 2, DateTimeKind.Utc).AddMilliseconds(100));
        Clock.source = clock;
        ShowFPS label = MakeLabel();
        label.snapshotDirectory = dir;

        label.StartRoutine(label.TakeSnapshot());
        Assert.Empty(device.captures);
        _h.Step();
        clock.Advance(TimeSpan.FromMilliseconds(800));
        label.StartRoutine(label.TakeSnapshot());
        _h.Step();

        string expected = Path.Combine(dir, clock.UtcNow.ToLocalTime().ToString("yyyy_MM_dd_HH_mm_ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        Assert.Equal([expected, expected], device.captures);
        // The test device only notes the path and writes nothing, so the directory must have been
        // created by the snapshot routine.
        Assert.True(Directory.Exists(dir));
        Assert.Contains("I: 截图成功...保存路径:" + expected, _h.log);
    }

    [Fact]
    public void A_snapshot_on_a_host_that_cannot_capture_warns_instead_of_claiming_success()
    {
        // No device is installed here, so the harness's own one answers the capture request.
        ShowFPS label = MakeLabel();
        label.snapshotDirectory = Path.Combine(_h.dataDir, "shots");
        label.StartRoutine(label.TakeSnapshot());
        _h.Step();
        Assert.False(_h.Logged("截图成功"));
        Assert.Contains(_h.log, l => l.StartsWith("W: Screen capture is not supported", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2024, 3, 9, 7, 5, 2, "2024_03_09_07_05_02.png")]
    [InlineData(1999, 12, 31, 23, 59, 59, "1999_12_31_23_59_59.png")]
    public void Snapshot_names_are_ascii_digits_and_underscores_whatever_the_culture(int y, int mo, int d, int h, int mi, int s, string name)
    {
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The default calendar of ar-SA is not Gregorian: a culture-sensitive format would
            // write 2024 as 1445.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal(name, ShowFPS.SnapshotFileName(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

/// <summary>The desktop's --fps through the real boot.</summary>
public sealed class ShowFPSBootTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { scene = null });

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void The_fps_setting_turns_the_label_back_on_after_the_boot_turned_it_off(string? setting, bool shown)
    {
        // Stored before the scene loads, because the boot decides on the label during the load.
        // The null case leaves the key unset.
        if (setting != null) Settings.Set(ShowFPS.settingKey, setting);
        _h.LoadScene(GameSetup.firstScene);
        Assert.Equal(shown, GameEngine.isShowFPS);
        // The boot sets the colour even when the label stays off.
        Assert.Equal(Color.red, GameEngine.FPSColor);
        _h.Step(3);

        List<ShowFPS> labels = _h.FindAll<ShowFPS>();
        Assert.Equal(shown ? 1 : 0, labels.Count);
        if (shown)
        {
            Assert.Equal("GameEngine", labels[0].sceneObject.name);
            Assert.Equal(Color.red, labels[0].color);
        }
    }
}
