/*
 * Synthesizes the background music as one array of samples. Render walks through the bars, reads
 * the chord and melody tables, and lets one method per instrument add its notes to that part's
 * buffer. It then applies the echo to two parts, sums all of them, softens the highs and sets the
 * peak level. The instruments write through Add, which wraps positions around the loop. Snare and
 * hats share one Noise generator, so the order of their calls affects the exact output.
 */
namespace TallyTrail.AssetGen.Audio;

/// <summary>
/// The background loop: 16 bars of 4/4 at 120 BPM in C major (32 s). Every voice is mixed into a
/// circular buffer, so tails that run past the end continue at the start and the loop has no seam.
/// </summary>
internal static class Music
{
    private const int Sr = WavWriter.SampleRate;
    /// <summary>
    /// Half a second per beat gives 120 BPM. These are integer divisions, so the grid is exact only
    /// if the sample rate divides by 4.
    /// </summary>
    private const int Beat = Sr / 2;
    private const int Eighth = Beat / 2;
    private const int Bar = Beat * 4;
    private const int Bars = 16;
    public const int Length = Bar * Bars;

    // Chord per bar: bass root, then the pad voicing (MIDI notes).
    private static readonly int[][] s_chords =
    [
        [36, 60, 64, 67], [43, 59, 62, 67], [45, 60, 64, 69], [41, 60, 65, 69],
        [36, 60, 64, 67], [43, 59, 62, 67], [41, 60, 65, 69], [43, 59, 62, 67],
        [45, 60, 64, 69], [41, 60, 65, 69], [36, 60, 64, 67], [43, 59, 62, 67],
        [38, 62, 65, 69], [40, 59, 64, 67], [41, 60, 65, 69], [43, 59, 62, 67],
    ];

    // Melody per bar as (MIDI note or -1 for a rest, length in eighths); each bar sums to 8.
    private static readonly (int Note, int Len)[][] s_melody =
    [
        [(67, 1), (72, 1), (76, 2), (74, 1), (76, 1), (79, 2)],
        [(74, 2), (71, 1), (74, 1), (79, 4)],
        [(81, 2), (79, 1), (76, 1), (72, 2), (76, 2)],
        [(77, 2), (76, 1), (72, 1), (69, 4)],
        [(67, 1), (72, 1), (76, 2), (79, 2), (84, 2)],
        [(83, 2), (81, 1), (79, 1), (74, 4)],
        [(72, 2), (77, 2), (81, 2), (79, 1), (77, 1)],
        [(76, 2), (74, 2), (71, 2), (74, 2)],
        [(76, 3), (72, 1), (69, 2), (72, 2)],
        [(77, 3), (76, 1), (74, 2), (72, 2)],
        [(76, 2), (79, 2), (76, 2), (72, 2)],
        [(74, 6), (-1, 2)],
        [(77, 2), (76, 1), (74, 1), (69, 2), (74, 2)],
        [(79, 2), (77, 1), (76, 1), (71, 2), (76, 2)],
        [(81, 2), (79, 2), (77, 2), (72, 2)],
        [(74, 4), (71, 2), (67, 2)],
    ];

    /// <summary>
    /// One entry per eighth, an index into the four tones Render builds from the chord. For the
    /// first bar the tones are 72, 76, 79, 84, played as 72 76 79 76 84 79 76 79.
    /// </summary>
    private static readonly int[] s_arpPattern = [0, 1, 2, 1, 3, 2, 1, 2];

    /// <summary>The loop, peak at -7 dBFS.</summary>
    public static double[] Render()
    {
        // The parts stay separate until the mix because only lead and arp get an echo.
        var pad = new double[Length];
        var bass = new double[Length];
        var arp = new double[Length];
        var lead = new double[Length];
        var drums = new double[Length];
        var noise = new Noise(0xC0FFEE);

        for (int bar = 0; bar < Bars; bar++)
        {
            int[] chord = s_chords[bar];
            int start = bar * Bar;
            // The second half of the loop gets an extra kick and additional hats.
            bool second = bar >= 8;

            // Starts at 1 because entry 0 is the bass root.
            for (int v = 1; v < chord.Length; v++)
            {
                Pad(pad, start, Bar, Synth.Midi(chord[v]), 0.05, v);
            }

            double root = Synth.Midi(chord[0]);
            // The four bass notes start at beats 0, 1.5, 2 and 3.5 and fill the bar. The last is 7
            // semitones up, a fifth above the root.
            Bass(bass, start, Beat * 3 / 2, root, 0.24);
            Bass(bass, start + Beat * 3 / 2, Beat / 2, root, 0.14);
            Bass(bass, start + Beat * 2, Beat * 3 / 2, root, 0.21);
            Bass(bass, start + Beat * 7 / 2, Beat / 2, Synth.Midi(chord[0] + 7), 0.14);

            int[] tones = [chord[1] + 12, chord[2] + 12, chord[3] + 12, chord[1] + 24];
            for (int e = 0; e < 8; e++)
            {
                Pluck(arp, start + e * Eighth, Synth.Midi(tones[s_arpPattern[e]]), e % 2 == 0 ? 0.07 : 0.05);
            }

            int pos = start;
            foreach (var (note, len) in s_melody[bar])
            {
                if (note >= 0)
                {
                    // The note is held for nine tenths of its length before its release: two
                    // eighths last 0.5 s, so the release starts at 0.45 s.
                    Lead(lead, pos, len * Eighth * 9 / 10, Synth.Midi(note), 0.2);
                }
                // Rests advance the position too. It restarts at each bar, so a bar summing to
                // less than 8 leaves a gap and a longer one runs into the next.
                pos += len * Eighth;
            }

            for (int e = 0; e < 8; e++)
            {
                int t = start + e * Eighth;
                // Kicks fall on beats 1 and 3, with a softer one on the last eighth in the second
                // half; the snare below answers on beats 2 and 4.
                if (e == 0 || e == 4 || (second && e == 7))
                {
                    Kick(drums, t, e == 7 ? 0.18 : 0.3);
                }
                if (e == 2 || e == 6)
                {
                    Snare(drums, t, 0.09, noise);
                }
                Hat(drums, t, e % 2 == 1 ? 0.04 : 0.022, noise);
                if (second)
                {
                    Hat(drums, t + Eighth / 2, 0.014, noise);
                }
            }
        }

        // Three eighths make a delay of 0.75 s, so the repeats fall on the eighth-note grid.
        Echo(lead, Eighth * 3, 0.28);
        Echo(arp, Eighth * 3, 0.22);

        var mix = new double[Length];
        for (int i = 0; i < Length; i++)
        {
            mix[i] = pad[i] + bass[i] + arp[i] + lead[i] + drums[i];
        }
        // Filtering changes the peak, so the level is set after it.
        SmoothHighs(mix);
        Synth.Normalize(mix, Synth.Db(-7));
        return mix;
    }

    /// <summary>
    /// The double modulo also handles negative positions, since % keeps the sign in C#: -1 becomes
    /// Length - 1, and Length + 5 becomes 5.
    /// </summary>
    private static void Add(double[] buf, int index, double v) => buf[((index % Length) + Length) % Length] += v;

    /// <summary>
    /// Two copies of the note, 0.25 % below and above pitch, drift against each other. At MIDI note
    /// 60, about 262 Hz, they beat roughly 1.3 times a second.
    /// </summary>
    private static void Pad(double[] buf, int start, int dur, double f, double amp, int voice)
    {
        // The release comes on top of dur, so a chord fades out while the next one fades in.
        int attack = Sr / 3, release = Sr / 2;
        int total = dur + release;
        double[] detune = [0.9975, 1.0025];
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            double env = i < attack ? (double)i / attack : 1.0;
            if (i >= dur)
            {
                // Half a cosine wave takes the level from 1 at dur, through 0.5 midway, to about 0
                // at the end, without a sudden step.
                env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - dur) / release);
            }
            // Moves between 0.7 and 1.0 once in 4 s, which is two bars. The voice number shifts
            // the phase so the chord notes do not swell together.
            double swell = 0.85 + 0.15 * Math.Sin(Synth.TwoPi * 0.25 * t + voice);
            double s = 0;
            foreach (double d in detune)
            {
                double ph = Synth.TwoPi * f * d * t;
                s += Math.Sin(ph) + 0.3 * Math.Sin(2 * ph) + 0.1 * Math.Sin(3 * ph) + 0.04 * Math.Sin(4 * ph);
            }
            Add(buf, start + i, amp * env * swell * s * 0.5);
        }
    }

    private static void Bass(double[] buf, int start, int dur, double f, double amp)
    {
        int release = Sr / 40;
        int total = dur + release;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            // A 6 ms rise prevents a click at the start; the exponential decay then runs through
            // the whole note.
            double env = Math.Min(1.0, i / (Sr * 0.006)) * Math.Exp(-t / 0.45);
            if (i >= dur)
            {
                env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - dur) / release);
            }
            double ph = Synth.TwoPi * f * t;
            double s = Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) + 0.12 * Math.Sin(3 * ph) * Math.Exp(-t / 0.15);
            Add(buf, start + i, amp * env * s);
        }
    }

    /// <summary>
    /// Each note lasts 0.7 s whatever the grid, so it rings over the following eighths, 0.25 s
    /// apart. The fourth harmonic dies within a few hundredths of a second and gives the plucked
    /// attack.
    /// </summary>
    private static void Pluck(double[] buf, int start, double f, double amp)
    {
        int total = (int)(Sr * 0.7);
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            double env = Math.Min(1.0, i / (Sr * 0.003)) * Math.Exp(-t / 0.22);
            // The decay is still near 4 % at 0.7 s, so a linear fade over the last 0.05 s takes it
            // to zero without a click.
            if (i > total - Sr / 20)
            {
                env *= (total - i) / (Sr / 20.0);
            }
            double ph = Synth.TwoPi * f * t;
            double s = Math.Sin(ph) + 0.25 * Math.Sin(4 * ph) * Math.Exp(-t / 0.03) + 0.12 * Math.Sin(2 * ph);
            Add(buf, start + i, amp * env * s);
        }
    }

    private static void Lead(double[] buf, int start, int dur, double f, double amp)
    {
        int attack = (int)(Sr * 0.025), release = (int)(Sr * 0.09);
        int total = dur + release;
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            // Rises to 1, then settles towards 0.78. At the end of the attack the second branch
            // gives 0.78 + 0.22 = 1, so the two join smoothly.
            double env = i < attack ? (double)i / attack : 0.78 + 0.22 * Math.Exp(-(t - attack / (double)Sr) / 0.12);
            if (i >= dur)
            {
                env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - dur) / release);
            }
            // Vibrato of 0.4 % at 5.5 Hz, absent for the first 0.15 s and at full depth from 0.35
            // s, so short notes stay almost plain.
            double vib = 1.0 + 0.004 * Math.Sin(Synth.TwoPi * 5.5 * t) * Math.Min(1.0, Math.Max(0.0, (t - 0.15) / 0.2));
            // The phase is summed step by step because the frequency varies; multiplying a
            // changing frequency by t would make the phase drift wrongly.
            phase += Synth.TwoPi * f * vib / Sr;
            double s = Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.07 * Math.Sin(3 * phase);
            Add(buf, start + i, amp * env * s);
        }
    }

    private static void Kick(double[] buf, int start, double amp)
    {
        int total = (int)(Sr * 0.32);
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            // The pitch falls from 145 Hz towards 50 Hz, which gives the drum its thump.
            double f = 50 + 95 * Math.Exp(-t / 0.035);
            phase += Synth.TwoPi * f / Sr;
            double env = Math.Min(1.0, i / (Sr * 0.002)) * Math.Exp(-t / 0.12);
            if (i > total - Sr / 50)
            {
                env *= (total - i) / (Sr / 50.0);
            }
            Add(buf, start + i, amp * env * Math.Sin(phase));
        }
    }

    /// <summary>
    /// Takes one noise value per sample, so changing its length also changes the noise in every
    /// later snare and hat.
    /// </summary>
    private static void Snare(double[] buf, int start, double amp, Noise noise)
    {
        int total = (int)(Sr * 0.2);
        double lp = 0, prev = 0;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            double n = noise.Next();
            lp += 0.35 * (n - lp);
            // The difference between successive low-passed values removes the lows, leaving a band
            // of noise between the two filters.
            double band = lp - prev;
            prev = lp;
            double env = Math.Min(1.0, i / (Sr * 0.002)) * Math.Exp(-t / 0.055);
            if (i > total - Sr / 50)
            {
                env *= (total - i) / (Sr / 50.0);
            }
            double tone = 0.5 * Math.Sin(Synth.TwoPi * 190 * t) * Math.Exp(-t / 0.04);
            Add(buf, start + i, amp * env * (1.6 * band + tone));
        }
    }

    private static void Hat(double[] buf, int start, double amp, Noise noise)
    {
        int total = (int)(Sr * 0.07);
        double prev = 0;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / Sr;
            double n = noise.Next();
            // Subtracting the previous noise value is a simple high-pass and leaves the thin,
            // bright part.
            double hp = n - prev;
            prev = n;
            double env = Math.Min(1.0, i / (Sr * 0.001)) * Math.Exp(-t / 0.018);
            if (i > total - Sr / 100)
            {
                env *= (total - i) / (Sr / 100.0);
            }
            Add(buf, start + i, amp * env * hp);
        }
    }

    /// <summary>Circular feedback echo: y[n] = x[n] + fb·y[n − delay], solved by iteration around the loop.</summary>
    private static void Echo(double[] x, int delay, double feedback)
    {
        var y = (double[])x.Clone();
        // Each pass adds one more repeat. After 12 passes the first one missing has a gain of 0.28
        // to the power 13, about 0.00000007, too small to matter.
        for (int pass = 0; pass < 12; pass++)
        {
            // A new buffer per pass keeps reads on the previous pass's values, including those
            // that wrap from the loop's start to its end.
            var next = new double[Length];
            for (int i = 0; i < Length; i++)
            {
                next[i] = x[i] + feedback * y[((i - delay) % Length + Length) % Length];
            }
            y = next;
        }
        Array.Copy(y, x, Length);
    }

    /// <summary>A gentle one-pole low-pass run twice around the loop so that its state is continuous at the seam.</summary>
    private static void SmoothHighs(double[] x)
    {
        const double a = 0.55;
        // The first run only brings the state to what it would be at the end of the loop; the
        // second keeps its output. With a single run the opening samples would climb from silence
        // and break the seam.
        double state = 0;
        for (int i = 0; i < Length; i++)
        {
            state += a * (x[i] - state);
        }
        var y = new double[Length];
        for (int i = 0; i < Length; i++)
        {
            state += a * (x[i] - state);
            y[i] = state;
        }
        Array.Copy(y, x, Length);
    }
}
