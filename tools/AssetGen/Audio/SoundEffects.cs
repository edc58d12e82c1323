namespace TallyTrail.AssetGen.Audio;

/// <summary>
/// The one-shot effects, with short fades at both ends, levelled against each other: each is scaled so its loudest
/// 50 ms are at the same RMS level, with its peak kept at or under -1 dBFS.
/// </summary>
internal static class SoundEffects
{
    private const int Sr = WavWriter.SampleRate;

    /// <summary>The RMS level, in dBFS, of every effect's loudest 50 ms.</summary>
    public const double LoudnessDb = -15;

    private static readonly double s_maxPeak = Synth.Db(-1);

    /// <summary>A crunchy burst for a block that breaks: a low thump under a falling splinter of noise.</summary>
    public static double[] Break()
    {
        var x = new double[(int)(Sr * 0.32)];
        var noise = new Noise(0xB4EA);
        double phase = 0, lp = 0, bp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Sr;
            double f = 90 + 160 * Math.Exp(-t / 0.03);
            phase += Synth.TwoPi * f / Sr;
            double n = noise.Next();
            double cut = 0.08 + 0.5 * Math.Exp(-t / 0.05);
            lp += cut * (n - lp);
            bp += 0.5 * (lp - bp);
            x[i] = 0.9 * Math.Sin(phase) * Math.Exp(-t / 0.07)
                + 0.9 * (lp - bp) * Math.Exp(-t / 0.09)
                + 0.35 * lp * Math.Exp(-t / 0.02);
        }
        return Finish(x, 0.001, 0.05);
    }

    /// <summary>Three soft falling notes for the end of a run.</summary>
    public static double[] GameOver()
    {
        var x = new double[(int)(Sr * 1.1)];
        Chime(x, 0.0, 0.34, Synth.Midi(72), 0.8, 0.16);
        Chime(x, 0.24, 0.34, Synth.Midi(67), 0.8, 0.16);
        Chime(x, 0.48, 0.6, Synth.Midi(60), 0.9, 0.3);
        return Finish(x, 0.002, 0.08);
    }

    /// <summary>A rising major arpeggio with a sparkle on top, for a new best score.</summary>
    public static double[] NewBest()
    {
        var x = new double[(int)(Sr * 1.2)];
        int[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++) Chime(x, k * 0.1, k == 3 ? 0.9 : 0.3, Synth.Midi(notes[k]), k == 3 ? 0.9 : 0.65, k == 3 ? 0.32 : 0.12);
        var rng = new Noise(0xBE57);
        for (int k = 0; k < 8; k++)
        {
            double at = 0.32 + k * 0.07 + 0.02 * rng.Next();
            Chime(x, at, 0.14, 3000 + 1200 * (0.5 + 0.5 * rng.Next()), 0.16 * (1 - k / 10.0), 0.04);
        }
        return Finish(x, 0.001, 0.08);
    }

    /// <summary>A bright upward sweep into a chord, for a skin unlocked.</summary>
    public static double[] Unlock()
    {
        var x = new double[(int)(Sr * 0.9)];
        Blip(x, 0.0, 0.16, 520, 1560, 0.5, 0.12);
        Chime(x, 0.14, 0.7, Synth.Midi(79), 0.6, 0.28);
        Chime(x, 0.14, 0.7, Synth.Midi(84), 0.5, 0.28);
        Chime(x, 0.14, 0.7, Synth.Midi(88), 0.4, 0.24);
        return Finish(x, 0.001, 0.06);
    }

    /// <summary>A short, soft wooden tick for buttons.</summary>
    public static double[] Click()
    {
        var x = new double[(int)(Sr * 0.07)];
        var noise = new Noise(0xC11C);
        double lp = 0, phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Sr;
            double f = 1150 * (1 + 0.25 * Math.Exp(-t / 0.004));
            phase += Synth.TwoPi * f / Sr;
            lp += 0.3 * (noise.Next() - lp);
            x[i] = 0.8 * Math.Sin(phase) * Math.Exp(-t / 0.011)
                + 0.3 * Math.Sin(2.02 * phase) * Math.Exp(-t / 0.006)
                + 0.5 * lp * Math.Exp(-t / 0.0025);
        }
        return Finish(x, 0.0015, 0.012);
    }

    /// <summary>A two-note coin chime with a few sparkles.</summary>
    public static double[] Gold()
    {
        var x = new double[(int)(Sr * 0.7)];
        Chime(x, 0, 0.1, Synth.Midi(83), 0.55, 0.06);
        Chime(x, 0.075, 0.62, Synth.Midi(88), 0.8, 0.2);
        var rng = new Noise(0x601D);
        for (int k = 0; k < 6; k++)
        {
            double at = 0.1 + k * 0.065 + 0.02 * rng.Next();
            double f = 2900 + 900 * (0.5 + 0.5 * rng.Next());
            Chime(x, at, 0.12, f, 0.14 * (1 - k / 8.0), 0.03);
        }
        return Finish(x, 0.001, 0.04);
    }

    /// <summary>A short, rounded knock: a pitched thump, a woody body and a soft click.</summary>
    public static double[] Block()
    {
        var x = new double[(int)(Sr * 0.2)];
        var noise = new Noise(0xB10C);
        double phase = 0, lp = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Sr;
            double f = 120 + 190 * Math.Exp(-t / 0.022);
            phase += Synth.TwoPi * f / Sr;
            lp += 0.2 * (noise.Next() - lp);
            x[i] = Math.Sin(phase) * Math.Exp(-t / 0.065)
                + 0.3 * Math.Sin(2 * phase) * Math.Exp(-t / 0.025)
                + 0.28 * Math.Sin(Synth.TwoPi * 540 * t) * Math.Exp(-t / 0.018)
                + 0.6 * lp * Math.Exp(-t / 0.004);
        }
        return Finish(x, 0.003, 0.025);
    }

    /// <summary>A bright two-step rising blip.</summary>
    public static double[] Food()
    {
        var x = new double[(int)(Sr * 0.24)];
        Blip(x, 0.0, 0.085, 660, 990, 0.7, 0.05);
        Blip(x, 0.07, 0.17, 990, 1760, 1.0, 0.07);
        return Finish(x, 0.0015, 0.03);
    }

    private static void Chime(double[] x, double at, double dur, double f, double amp, double decay)
    {
        int start = (int)(at * Sr), n = (int)(dur * Sr);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            double t = (double)i / Sr;
            double env = Math.Min(1.0, i / (Sr * 0.0015)) * Math.Exp(-t / decay);
            if (i > n - Sr / 100)
            {
                env *= (n - i) / (Sr / 100.0);
            }
            double ph = Synth.TwoPi * f * t;
            x[start + i] += amp * env * (Math.Sin(ph) + 0.28 * Math.Sin(3 * ph) * Math.Exp(-t / 0.05) + 0.12 * Math.Sin(5 * ph) * Math.Exp(-t / 0.02));
        }
    }

    private static void Blip(double[] x, double at, double dur, double f0, double f1, double amp, double decay)
    {
        int start = (int)(at * Sr), n = (int)(dur * Sr);
        double phase = 0;
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            double t = (double)i / Sr;
            double k = Math.Min(1.0, t / (dur * 0.6));
            double f = f0 * Math.Pow(f1 / f0, k);
            phase += Synth.TwoPi * f / Sr;
            double env = Math.Min(1.0, i / (Sr * 0.002)) * Math.Exp(-t / decay);
            if (i > n - Sr / 100)
            {
                env *= (n - i) / (Sr / 100.0);
            }
            x[start + i] += amp * env * (Math.Sin(phase) + 0.22 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase));
        }
    }

    private static double[] Finish(double[] x, double fadeIn, double fadeOut)
    {
        Synth.Fades(x, (int)(fadeIn * Sr), (int)(fadeOut * Sr));
        double peak = 0;
        foreach (double v in x) peak = Math.Max(peak, Math.Abs(v));
        double loud = LoudestRms(x, Sr / 20);
        if (peak > 0 && loud > 0)
        {
            double gain = Math.Min(Synth.Db(LoudnessDb) / loud, s_maxPeak / peak);
            for (int i = 0; i < x.Length; i++) x[i] *= gain;
        }
        x[0] = 0;
        x[^1] = 0;
        return x;
    }

    /// <summary>The RMS of the loudest window of a signal (the whole signal when it is shorter).</summary>
    public static double LoudestRms(double[] x, int window)
    {
        window = Math.Min(window, x.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i] * x[i];
            if (i >= window) sum -= x[i - window] * x[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(0, best) / window);
    }
}
