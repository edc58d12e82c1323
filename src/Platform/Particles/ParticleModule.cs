namespace TallyTrail.Platform.Particles;

/// <summary>Simulates the playing particle bursts in step 5 of the frame, in scaled time, in the order they were played.</summary>
public sealed class ParticleModule : IEngineModule
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<ParticleBurst> _playing = [];

        // Effects draw from a generator of their own: how many bursts play depends on what is on screen and in
        // the pools, which a replay starting from a fresh engine cannot reproduce, so the shared generator that
        // lays the course must never feed them.
        public readonly Random _effects = new(0x7A11);
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<ParticleBurst> _playing => S._playing;

    /// <summary>A value uniform in [0, 1) from the effects' own generator, never the shared <see cref="Rng"/>.</summary>
    internal static float NextEffectValue() => S._effects.NextSingle();

    /// <summary>Bursts being simulated.</summary>
    public static int playingCount => _playing.Count;

    /// <summary>Advances every playing burst by this frame's scaled time.</summary>
    public void OnUpdate() => Step(Time.deltaTime);

    internal static void Schedule(ParticleBurst burst)
    {
        if (burst._scheduled) return;
        burst._scheduled = true;
        _playing.Add(burst);
    }

    internal static void Step(float dt)
    {
        // Bursts played by a stop handler join the list past n and start with the next frame.
        int n = _playing.Count;
        for (int i = 0; i < n; i++) _playing[i].Simulate(dt);
        int w = 0;
        for (int r = 0; r < _playing.Count; r++)
        {
            ParticleBurst b = _playing[r];
            if (b.isPlaying) _playing[w++] = b;
            else b._scheduled = false;
        }
        _playing.RemoveRange(w, _playing.Count - w);
    }
}
