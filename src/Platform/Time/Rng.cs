using System.Numerics;

namespace TallyTrail.Platform;

/// <summary>
/// The shared uniform random generator (xoshiro128**). One generator serves the whole game so that a seeded run
/// is reproducible; its state is readable for the state hash of a run.
/// </summary>
public static class Rng
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public uint _s0;
        public uint _s1;
        public uint _s2;
        public uint _s3;

        public PerEngine() => SeedInto(this, Environment.TickCount);
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Restarts the sequence from a seed; the same seed gives the same draws.</summary>
    public static void Seed(int seed) => SeedInto(S, seed);

    /// <summary>The four state words <see cref="Seed"/> gives for a seed, without touching any engine's generator.</summary>
    public static (uint, uint, uint, uint) StateForSeed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state, which must not be all zero.
        uint x = unchecked((uint)seed);
        uint s0 = SplitMix(ref x);
        uint s1 = SplitMix(ref x);
        uint s2 = SplitMix(ref x);
        uint s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        return (s0, s1, s2, s3);
    }

    private static void SeedInto(PerEngine s, int seed) => (s._s0, s._s1, s._s2, s._s3) = StateForSeed(seed);

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    /// <summary>The next raw 32-bit draw.</summary>
    public static uint NextUInt()
    {
        PerEngine s = S;
        unchecked
        {
            uint result = BitOperations.RotateLeft(s._s1 * 5, 7) * 9;
            uint t = s._s1 << 9;
            s._s2 ^= s._s0;
            s._s3 ^= s._s1;
            s._s1 ^= s._s2;
            s._s0 ^= s._s3;
            s._s2 ^= t;
            s._s3 = BitOperations.RotateLeft(s._s3, 11);
            return result;
        }
    }

    /// <summary>A float uniform in [0, 1], both ends included.</summary>
    public static float Value() => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer uniform from min to max, both included; max below min gives min.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min + 1);
        // Multiply-shift maps the draw onto the span without the bias of a plain modulo worth caring about here.
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>A chance draw: true when a uniform float in [0, 1] is less than or equal to the probability.</summary>
    public static bool Chance(float probability) => Value() <= probability;

    /// <summary>The generator's four state words, for hashing a run's state.</summary>
    public static (uint, uint, uint, uint) State
    {
        get
        {
            PerEngine s = S;
            return (s._s0, s._s1, s._s2, s._s3);
        }
    }

    /// <summary>Puts the generator back into a state read from <see cref="State"/> (a replay's start); all zero reads as a seed of 0.</summary>
    public static void SetState(uint s0, uint s1, uint s2, uint s3)
    {
        PerEngine s = S;
        if ((s0 | s1 | s2 | s3) == 0)
        {
            SeedInto(s, 0);
            return;
        }
        s._s0 = s0;
        s._s1 = s1;
        s._s2 = s2;
        s._s3 = s3;
    }
}
