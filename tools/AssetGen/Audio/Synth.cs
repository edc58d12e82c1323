namespace TallyTrail.AssetGen.Audio;

/// <summary>Small synthesis helpers shared by the music and the effects.</summary>
internal static class Synth
{
    public const double TwoPi = Math.PI * 2;

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    /// <summary>Scales the signal so that its absolute peak equals <paramref name="peak"/>.</summary>
    public static void Normalize(double[] x, double peak)
    {
        double max = 0;
        foreach (double v in x)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        if (max <= 0)
        {
            return;
        }
        double g = peak / max;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }
    }

    /// <summary>Raised-cosine fade in and out over the given sample counts, ending exactly at zero.</summary>
    public static void Fades(double[] x, int fadeIn, int fadeOut)
    {
        for (int i = 0; i < fadeIn && i < x.Length; i++)
        {
            x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        }
        for (int i = 0; i < fadeOut && i < x.Length; i++)
        {
            int k = x.Length - 1 - i;
            x[k] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        }
    }

    public static double Db(double db) => Math.Pow(10, db / 20.0);
}

/// <summary>Deterministic white noise in [-1, 1).</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x2545F491u : seed;

    public double Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2.0 / 16777216.0) - 1.0;
    }
}
