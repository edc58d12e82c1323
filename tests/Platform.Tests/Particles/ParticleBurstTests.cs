/*
 * Drives particle bursts through whole engine frames and checks their lifetime, drawing, pausing,
 * reuse and allocations. The constructor enters an engine, installs graphics that record each
 * draw, adds the particle module and creates a camera, after which the tests read results from the
 * burst and from the recorded draws. Playback starts on activation, but particles appear in the
 * next frame, so settings and position assigned in between still count. Reuse is tested by
 * deactivating and reactivating the same scene object.
 */
using System.Numerics;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Particles;

public sealed class ParticleBurstTests : IDisposable
{
    private readonly Engine _engine;
    private readonly EngineScope _scope;

    /// <summary>
    /// A power of two, so frame times add up exactly in binary: 32 frames are exactly half a
    /// second.
    /// </summary>
    private const float Frame = 1f / 64f;

    private readonly RecordingGraphics _graphics = new();
    private readonly Camera _camera;

    public ParticleBurstTests()
    {
        _engine = new Engine();
        _scope = _engine.Enter();
        PlatformLog.toStderr = false;
        Engine.current.Install(graphics: _graphics);
        // Added before a test creates any burst, since the bursts are run by this module.
        Engine.current.AddModule(new ParticleModule());
        _camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    /// <summary>Gives itself back (deactivates) on the first frame its burst reports stopped, as the hit effects do.</summary>
    private sealed class FreeWhenStopped : Behaviour
    {
        public ParticleBurst burst = null!;
        public int freed;

        protected internal override void Update()
        {
            // Polls the burst instead of using its callback, so the object is given back in an
            // Update that already finds the burst stopped.
            if (burst.isPlaying) return;
            freed++;
            // An inactive object gets no more updates, so freed rises once per activation.
            sceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// AddComponent on an active object already starts the burst. The values set here still apply
    /// because the particles are only emitted in the next frame.
    /// </summary>
    private static ParticleBurst NewBurst(SceneObject o, int count = 8)
    {
        ParticleBurst b = o.AddComponent<ParticleBurst>();
        b.count = count;
        b.lifetime = new FloatRange(0.2f, 0.3f);
        b.speed = new FloatRange(1f, 2f);
        return b;
    }

    /// <summary>
    /// Returns the number of frames run. The limit, 200 frames or about 3.1 s, only prevents an
    /// endless loop, so callers must check isPlaying themselves.
    /// </summary>
    private static int RunUntilStopped(ParticleBurst b, int limit = 200)
    {
        int frames = 0;
        while (b.isPlaying && frames < limit)
        {
            Engine.current.Frame(Frame);
            frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        // The engine ends while still entered, so whatever closes with it can still use the static
        // API; the scope is left afterwards.
        _engine.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void A_burst_plays_on_activation_stops_by_itself_and_reports_it_once()
    {
        var fx = new SceneObject("BlockHitFx");
        ParticleBurst burst = NewBurst(fx, 10);
        FreeWhenStopped freer = fx.AddComponent<FreeWhenStopped>();
        freer.burst = burst;
        int stops = 0;
        burst.onStopped = () => stops++;

        Assert.True(burst.isPlaying);
        Engine.current.Frame(Frame);
        Assert.Equal(10, burst.aliveCount);
        Assert.Equal(10, _graphics.count);

        // The frame run above is not included. The bounds work out as 0.2 × 64 = 12.8, cut to 12,
        // and 0.3 × 64 = 19.2, cut to 19, plus 2: from 12 to 21 frames.
        int frames = RunUntilStopped(burst);
        // Longest life is 0.3 s: about 20 frames, and never before the shortest.
        Assert.InRange(frames, (int)(0.2f / Frame), (int)(0.3f / Frame) + 2);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.aliveCount);
        Assert.Equal(1, stops);

        // One more frame lets the freeing component see the stopped burst and deactivate the
        // object.
        Engine.current.Frame(Frame);
        Assert.False(fx.activeSelf);
        Assert.Equal(1, freer.freed);
        Assert.Equal(0, _graphics.count);

        // Handed out again: a new full burst.
        fx.SetActive(true);
        Assert.True(burst.isPlaying);
        Engine.current.Frame(Frame);
        Assert.Equal(10, burst.aliveCount);
        RunUntilStopped(burst);
        Assert.Equal(2, stops);
    }

    [Fact]
    public void An_effect_placed_in_the_frame_it_was_activated_bursts_at_its_new_place()
    {
        var fx = new SceneObject("fx");
        ParticleBurst burst = NewBurst(fx, 6);
        // Without speed the particles stay where they were emitted, so the drawn centre reveals
        // the emission point.
        burst.speed = FloatRange.Constant(0f);
        Engine.current.Frame(Frame);
        // The first burst is used up at the origin, so the activation below is a reuse, as with a
        // pooled effect.
        RunUntilStopped(burst);
        fx.SetActive(false);

        fx.SetActive(true);
        // Moved after activation on purpose: emitting inside SetActive would leave the particles
        // at the old place.
        fx.transform.position = new Vector3(2f, -1f, 0f);
        Engine.current.Frame(Frame);

        Vector2 expected = _camera.WorldToScreenPoint(new Vector3(2f, -1f, 0f));
        Assert.Equal(6, _graphics.count);
        for (int i = 0; i < _graphics.count; i++)
        {
            Assert.True(Vector2.Distance(expected, _graphics[i].centre) < 0.01f, $"particle {i} at {_graphics[i].centre}, expected {expected}");
        }
    }

    [Fact]
    public void Particles_are_drawn_with_the_material_grow_from_start_to_end_and_fall_under_gravity()
    {
        var tex = new RecordingGraphics.FakeTexture(64, 64);
        // The source rectangle is 32 by 16, so a particle is drawn half as high as it is wide.
        var sprite = new Sprite("particle", tex, new Rect(8, 16, 32, 16), new Vector2(0.5f, 0.5f), 100f, (0, 0, 0, 0));
        var fx = new SceneObject("fx");
        ParticleBurst burst = NewBurst(fx, 4);
        burst.lifetime = FloatRange.Constant(1f);
        burst.speed = FloatRange.Constant(0f);
        burst.gravity = 2f;
        burst.startSize = 0.5f;
        burst.endSize = 0.1f;
        burst.startColor = Color.white;
        burst.endColor = Color.white.WithAlpha(0f);
        burst.material = new ParticleMaterial("red", sprite, new Color(1f, 0f, 0f, 1f));
        float ppu = _camera.pixelsPerUnit;

        Engine.current.Frame(Frame);
        RecordingGraphics.Draw first = _graphics[0];
        Assert.True(first.sprite);
        Assert.Equal(sprite.rect, first.source);
        // The start colour is multiplied by the material's: white times red is red, and full alpha
        // shows that the particle has not aged yet at its first draw.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), first.color);
        Assert.Equal(0.5f * ppu, first.size.X, 3);
        Assert.Equal(0.25f * ppu, first.size.Y, 3);

        // 32 frames of 1/64 s bring the particles to 0.5 s, half their life: size (0.5 + 0.1) / 2
        // = 0.3 and alpha 0.5.
        for (int i = 0; i < 32; i++) Engine.current.Frame(Frame);
        RecordingGraphics.Draw half = _graphics[0];
        Assert.Equal(0.3f * ppu, half.size.X, 2);
        Assert.Equal(0.5f, half.color.a, 2);
        Assert.Equal(0f, half.color.g);
        // Half a second at 2 units/s² drops about 0.25 units (screen y grows downwards).
        float dropped = (half.centre.Y - first.centre.Y) / ppu;
        // The exact drop is ½ × 2 × 0.5² = 0.25. Over 32 steps it comes to about 0.258 if velocity
        // is updated before position and 0.242 if after; the range accepts both.
        Assert.InRange(dropped, 0.24f, 0.27f);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_burst()
    {
        var fx = new SceneObject("fx");
        ParticleBurst burst = NewBurst(fx);
        // Emits the particles at normal speed first, so the freeze is tested on a burst with live
        // particles.
        Engine.current.Frame(Frame);
        Time.timeScale = 0f;

        // 100 frames would be over 1.5 s, five times the longest life, if time were running.
        for (int i = 0; i < 100; i++) Engine.current.Frame(Frame);
        Assert.True(burst.isPlaying);
        Assert.Equal(8, burst.aliveCount);

        Time.timeScale = 1f;
        RunUntilStopped(burst);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void Without_play_on_enable_a_burst_waits_for_Play_and_deactivation_drops_it_quietly()
    {
        var fx = new SceneObject("fx");
        ParticleBurst burst = NewBurst(fx);
        burst.playOnEnable = false;
        int stops = 0;
        burst.onStopped = () => stops++;
        // The burst began playing when it was added, before playOnEnable was cleared. Switching
        // the object off drops that run, and switching it on must not start another.
        fx.SetActive(false);
        fx.SetActive(true);
        Engine.current.Frame(Frame);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.aliveCount);

        burst.Play();
        Engine.current.Frame(Frame);
        Assert.Equal(8, burst.aliveCount);
        fx.SetActive(false);
        Assert.False(burst.isPlaying);
        Engine.current.Frame(Frame);
        Assert.Equal(0, stops);
        Assert.Equal(0, ParticleModule.playingCount);

        // Play on an inactive object is ignored and is not remembered for the next activation.
        burst.Play();
        Assert.False(burst.isPlaying);
        fx.SetActive(true);
        burst.Play();
        // Unlike deactivation, an explicit Stop reports through onStopped, and does so at once,
        // without waiting for a frame.
        burst.Stop();
        Assert.Equal(1, stops);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void A_second_burst_allocates_nothing()
    {
        var tex = new RecordingGraphics.FakeTexture(16, 16);
        var sprite = new Sprite("particle", tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, (0, 0, 0, 0));
        var materials = new ParticleMaterial[6];
        for (int i = 0; i < materials.Length; i++) materials[i] = new ParticleMaterial("m" + i, sprite, new Color(i / 6f, 0.5f, 1f, 1f));
        var fx = new SceneObject("fx");
        ParticleBurst burst = NewBurst(fx, 24);
        burst.gravity = 4f;
        burst.damping = 1f;
        burst.radius = 0.2f;
        burst.spin = new FloatRange(-180f, 180f);
        int stops = 0;
        // The delegate is created once, outside the measured part, so it does not count as an
        // allocation of the burst.
        Action counted = () => stops++;
        burst.onStopped = counted;

        // One pooled use: off, new material, on, placed, played to the end. The closing frame runs
        // after the stop, so its cost is measured too.
        void OneBurst(int k)
        {
            fx.SetActive(false);
            burst.material = materials[k % materials.Length];
            fx.SetActive(true);
            fx.transform.position = new Vector3(k % 5, k, 0f);
            RunUntilStopped(burst);
            Engine.current.Frame(Frame);
        }

        // A warm-up: whatever is set up on first use is allocated here, before measuring begins.
        OneBurst(0);
        int bursts = 1;
        long allocated = Allocations.Least(() =>
        {
            // bursts keeps counting however many times the measured body is run, so it can be
            // compared with stops afterwards.
            for (int k = 1; k <= 12; k++) OneBurst(bursts++);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(bursts, stops);
    }
}
