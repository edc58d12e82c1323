namespace TallyTrail.Platform;

/// <summary>
/// The player's wish for less motion, which the engine's moving parts follow: particle bursts draw a third of
/// their particles (all are still made, so a burst draws as much from the shared generator either way and a
/// recorded run plays the same), and transitions that would loop until stopped (pulses, glows) do not start.
/// </summary>
public static class Motion
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool reduced;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>One particle in this many is drawn while motion is reduced.</summary>
    public const int reducedParticleStride = 3;

    /// <summary>Whether motion is reduced.</summary>
    public static bool reduced { get => s_perEngine.Value.reduced; set => s_perEngine.Value.reduced = value; }
}
