/*
 * Checks the sound clips by measuring their samples. Each test decodes its clips afresh through
 * Read, which asserts header fields on the way, so a malformed file fails there before a level is
 * judged. The samples, scaled to the range -1 to 1, go through Peak, Rms or LoudestRms, and Db
 * turns the result into decibels below full scale, where 0 is the maximum. Effects are compared by
 * their loudest 50 ms, music by its overall average and by the join between its last and first
 * samples.
 */
using System.Buffers.Binary;

namespace TallyTrail.Assets.Tests;

public class SoundTests
{
    /// <summary>
    /// The level tests loop over this list, while the theories repeat the names as InlineData; a
    /// new effect must go into both to get every check.
    /// </summary>
    private static readonly string[] s_effects = ["btn_click", "gold", "block", "food", "break", "gameover", "newbest", "unlock"];

    private sealed record Wav(int SampleRate, int Channels, int Bits, double[] Samples)
    {
        /// <summary>
        /// Right only for mono, because Samples holds the values of all channels in one run; a
        /// stereo clip would count twice its length.
        /// </summary>
        public double Seconds => Samples.Length / (double)SampleRate;
    }

    /// <summary>Reads a RIFF/WAVE file chunk by chunk; only 16-bit PCM is accepted.</summary>
    private static Wav Read(string name)
    {
        byte[] b = File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "sounds", name + ".wav"));
        Assert.Equal("RIFF"u8.ToArray(), b[..4]);
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE"u8.ToArray(), b[8..12]);
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        double[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            Assert.True(pos + 8 + size <= b.Length, $"{name}: chunk {id} runs past the end");
            ReadOnlySpan<byte> body = b.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                // Byte rate and block size follow from 2 bytes per sample: 44100 Hz mono must
                // state 88200 and 2.
                Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(body[12..]));
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // bits is still 0 until a fmt chunk has been read, so this also demands that fmt
                // comes before data.
                Assert.Equal(16, bits);
                samples = new double[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768.0;
                }
            }
            // Chunks are padded to an even length and the size omits the pad byte: size 5 advances
            // 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        Assert.Equal(1, format);
        Assert.NotNull(samples);
        return new Wav(rate, channels, bits, samples!);
    }

    /// <summary>
    /// The floor of 1e-9 turns pure silence into -180 dB instead of minus infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    private static double Peak(double[] x) => x.Max(Math.Abs);

    private static double Rms(double[] x) => Math.Sqrt(x.Average(v => v * v));

    [Theory]
    [InlineData("bgm")]
    [InlineData("btn_click")]
    [InlineData("gold")]
    [InlineData("block")]
    [InlineData("food")]
    [InlineData("break")]
    [InlineData("gameover")]
    [InlineData("newbest")]
    [InlineData("unlock")]
    public void Clip_is_mono_16_bit_pcm_and_not_silent(string name)
    {
        Wav w = Read(name);
        Assert.Equal(1, w.Channels);
        Assert.Contains(w.SampleRate, new[] { 22050, 44100 });
        Assert.True(Db(Rms(w.Samples)) > -35, $"{name} is nearly silent");
        Assert.True(Peak(w.Samples) < 0.999, $"{name} clips");
    }

    // The RMS of a clip's loudest 50 ms, which is what the ear compares between short effects.
    private static double LoudestRms(Wav w)
    {
        // 50 ms is 2205 samples at 44100 Hz; a shorter clip is measured whole, so the loop below
        // runs at least once.
        int window = Math.Min(w.Samples.Length, w.SampleRate / 20);
        double best = 0;
        for (int i = 0; i + window <= w.Samples.Length; i += 64)
        {
            double sum = 0;
            for (int k = i; k < i + window; k++) sum += w.Samples[k] * w.Samples[k];
            // Compares mean squares and takes the root once at the end; the root keeps the order,
            // so the same window wins.
            best = Math.Max(best, sum / window);
        }
        return Math.Sqrt(best);
    }

    [Fact]
    public void Effects_are_levelled_against_each_other()
    {
        var levels = s_effects.ToDictionary(n => n, n => Db(LoudestRms(Read(n))));
        double loudest = levels.Values.Max(), quietest = levels.Values.Min();
        Assert.True(loudest - quietest <= 3.0, "effects differ in level by " + (loudest - quietest).ToString("0.0") + " dB: " + string.Join(", ", levels.Select(l => $"{l.Key} {l.Value:0.0}")));
        Assert.InRange(loudest, -17, -12);
    }

    [Theory]
    [InlineData("btn_click")]
    [InlineData("gold")]
    [InlineData("block")]
    [InlineData("food")]
    [InlineData("break")]
    [InlineData("gameover")]
    [InlineData("newbest")]
    [InlineData("unlock")]
    public void Effects_peak_under_minus_1_dbfs_are_short_and_fade_at_both_ends(string name)
    {
        Wav w = Read(name);
        Assert.InRange(Db(Peak(w.Samples)), -12, -0.9);
        Assert.InRange(w.Seconds, 0.03, 1.5);
        Assert.True(Math.Abs(w.Samples[0]) < 0.01 && Math.Abs(w.Samples[^1]) < 0.01, $"{name} starts or ends with a click");
        // A single quiet end sample could still be followed by a jump, so the 16 outermost samples
        // (0.36 ms at 44100 Hz) are checked too.
        double headPeak = w.Samples.Take(16).Max(Math.Abs), tailPeak = w.Samples.TakeLast(16).Max(Math.Abs);
        Assert.True(headPeak < 0.15 && tailPeak < 0.05, $"{name} lacks a fade ({headPeak:0.000}, {tailPeak:0.000})");
    }

    [Fact]
    public void Music_is_a_loop_of_at_least_30_seconds_quieter_than_the_effects()
    {
        Wav bgm = Read("bgm");
        Assert.True(bgm.Seconds >= 30, $"bgm is only {bgm.Seconds:0.0} s");
        double musicPeak = Db(Peak(bgm.Samples));
        Assert.InRange(musicPeak, -12, -4);
        // Music runs under the effects: its average level sits at least 3 dB below each effect's loudest moment.
        double music = Db(Rms(bgm.Samples));
        foreach (string fx in s_effects)
        {
            Assert.True(music + 3 < Db(LoudestRms(Read(fx))), $"bgm ({music:0.0} dB) is not under {fx}");
        }
    }

    [Fact]
    public void Music_loop_seam_is_as_smooth_as_the_rest_of_the_signal()
    {
        double[] x = Read("bgm").Samples;
        // On repeat, playback steps from the last sample to the first, so this is the jump heard
        // at the loop point.
        double seam = Math.Abs(x[0] - x[^1]);
        double sumSq = 0;
        for (int i = 1; i < x.Length; i++)
        {
            sumSq += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        }
        double typical = Math.Sqrt(sumSq / (x.Length - 1));
        Assert.True(seam < 0.02, $"loop jump {seam:0.0000}");
        // The allowance scales with the signal: a typical step of 0.003 permits 0.012, while above
        // 0.005 the fixed 0.02 limit is the stricter one.
        Assert.True(seam <= 4 * typical, $"loop jump {seam:0.0000} against a typical step of {typical:0.0000}");

        // The level just before the seam matches the level just after it: no gap or swell at the loop point.
        int window = 4410;
        double before = Rms(x[^window..]), after = Rms(x[..window]);
        Assert.InRange(Db(before) - Db(after), -6, 6);
    }
}
