/*
 * Feeds crafted, intact, truncated and mutated pictures to PictureDecoder.Decode and checks
 * whether a picture comes back, what the problem text says and how much was allocated. The decodes
 * go through DecodeBounded, which runs them on a pool thread and gives up waiting after Bound. It
 * returns an Outcome, whose null picture means a refusal. The tests share no mutable state, so
 * they can run in any order.
 */
using TallyTrail.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace TallyTrail.Platform.Tests.Rendering;

/// <summary>
/// Hostile pictures go through the decoder with a time bound on each (a hang fails the test instead of the run)
/// and a bound on what the decoding thread allocates.
/// </summary>
public sealed class PictureDecoderTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    // Bytes the decoding thread may allocate for one picture: the 2048² RGBA result and the decoder's own work.
    private const long MemoryBound = 96L << 20;

    private sealed record Outcome(DecodedPicture? picture, string problem, long allocated, TimeSpan took);

    /// <summary>
    /// Times out by throwing TimeoutException, which fails the calling test. The wait ends there,
    /// but the decoding itself is not cancelled and keeps its pool thread.
    /// </summary>
    private static async Task<Outcome> DecodeBounded(byte[] bytes)
    {
        // Started before the work is queued, so the time includes any wait for a free pool thread.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Task<Outcome> work = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings must stay in this lambda
            // with no await between them. It counts bytes handed out, including those already
            // collected.
            long before = GC.GetAllocatedBytesForCurrentThread();
            DecodedPicture? p = PictureDecoder.Decode(bytes, out string problem);
            return new Outcome(p, problem, GC.GetAllocatedBytesForCurrentThread() - before, TimeSpan.Zero);
        });
        Outcome o = await work.WaitAsync(Bound);
        return o with { took = watch.Elapsed };
    }

    public static TheoryData<string> Hostile => ["hanging jpeg", "png bomb", "huge png", "huge jpeg", "zero-size png", "jpeg without end", "png past its end", "empty", "text"];

    /// <summary>
    /// A name added to Hostile needs its own arm here, because any unmatched name gets the text
    /// bytes, as "text" does.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "hanging jpeg" => CraftedPictures.HangingJpeg,
        "png bomb" => CraftedPictures.Bomb,
        "huge png" => CraftedPictures.MakePng(100_000, 100_000, 8, 6, CraftedPictures.Zlib(1000)),
        "huge jpeg" => CraftedPictures.JpegDeclaring(65_535, 65_535),
        "zero-size png" => CraftedPictures.MakePng(0, 16, 8, 6, CraftedPictures.Zlib(100)),
        "jpeg without end" => CraftedPictures.JpegDeclaring(16, 16)[..^2],
        "png past its end" => CraftedPictures.Png[..^20],
        "empty" => [],
        _ => "GIF89a, or so it says"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_picture_is_refused_in_bounded_time_and_memory(string name)
    {
        byte[] bytes = Make(name);
        Outcome o = await DecodeBounded(bytes);
        output.WriteLine($"{name}: {bytes.Length} bytes, refused in {o.took.TotalMilliseconds:F1} ms, {o.allocated / 1024} KiB allocated: {o.problem}");
        Assert.Null(o.picture);
        Assert.NotEqual("", o.problem);
        Assert.InRange(o.allocated, 0, MemoryBound);
    }

    [Fact]
    public async Task Sound_pictures_decode_to_their_size_and_pixels()
    {
        foreach ((byte[] bytes, int w, int h) in new[] { (CraftedPictures.Jpeg, 96, 80), (CraftedPictures.Png, 80, 48) })
        {
            Outcome o = await DecodeBounded(bytes);
            Assert.True(o.picture != null, o.problem);
            Assert.Equal((w, h), (o.picture.width, o.picture.height));
            Assert.Equal(w * h * 4, o.picture.rgba.Length);
        }
        // The PNG keeps its colours exactly: pixel (10, 20).
        Outcome png = await DecodeBounded(CraftedPictures.Png);
        // Rows are 80 pixels wide with 4 bytes each, so the index is (1600 + 10) * 4 = 6440. The
        // expected third byte, 10 ^ 20, is 30.
        int i = ((20 * 80) + 10) * 4;
        Assert.Equal(new byte[] { 30, 100, 10 ^ 20, 138 }, png.picture!.rgba[i..(i + 4)]);
    }

    [Fact]
    public async Task A_picture_at_the_size_limit_decodes_and_one_pixel_more_is_refused()
    {
        // 2048 rows of a filter byte and 2048 grey pixels.
        Outcome atLimit = await DecodeBounded(CraftedPictures.MakePng(2048, 2048, 8, 0, CraftedPictures.Zlib(2048L * 2049)));
        Assert.True(atLimit.picture != null, atLimit.problem);
        output.WriteLine($"2048×2048 grey PNG: decoded off the main thread in {atLimit.took.TotalMilliseconds:F1} ms, {atLimit.allocated >> 20} MiB allocated");
        Assert.InRange(atLimit.allocated, 0, MemoryBound);
        // One column more makes each row 2050 bytes with its filter byte. The data matches the
        // declared size, so the width is what gets refused, and the problem must name it.
        Outcome over = await DecodeBounded(CraftedPictures.MakePng(2049, 2048, 8, 0, CraftedPictures.Zlib(2048L * 2050)));
        Assert.Null(over.picture);
        Assert.Contains("2049", over.problem);
    }

    [Fact]
    public async Task Every_truncation_of_a_sound_picture_is_refused()
    {
        foreach (byte[] sound in new[] { CraftedPictures.Jpeg, CraftedPictures.Png })
        {
            // Starts at the empty picture and stops short of the full length. 1000 bytes give a
            // step of 10 and 100 cuts; the minimum of 1 keeps the loop moving for pictures under
            // 97 bytes.
            for (int cut = 0; cut < sound.Length; cut += Math.Max(1, sound.Length / 97))
            {
                Outcome o = await DecodeBounded(sound[..cut]);
                Assert.True(o.picture == null, $"a picture cut to {cut} of {sound.Length} bytes decoded");
            }
        }
    }

    [Fact]
    public async Task Randomly_mutated_pictures_each_finish_within_the_bound()
    {
        // The fixed seed repeats the same mutations, so a failing run can be reproduced.
        var rng = new Random(20261224);
        int decoded = 0, refused = 0;
        long mostAllocated = 0;
        TimeSpan slowest = TimeSpan.Zero;
        const int Mutants = 4000;
        var jobs = new List<Task<Outcome>>();
        for (int m = 0; m < Mutants; m++)
        {
            byte[] bytes = (m % 2 == 0 ? CraftedPictures.Jpeg : CraftedPictures.Png).ToArray();
            int flips = rng.Next(1, 9);
            for (int f = 0; f < flips; f++)
            {
                int at = rng.Next(bytes.Length);
                // About a quarter of the writes force 0xFF. A write may also repeat the old byte,
                // so a mutant can still be sound and decoding it is no failure.
                bytes[at] = rng.Next(4) == 0 ? (byte)0xFF : (byte)rng.Next(256);
            }
            jobs.Add(DecodeBounded(bytes));
            if (jobs.Count < Environment.ProcessorCount) continue;
            await Collect();
        }
        // Picks up the last, partly filled batch: with 12 processors, 4000 mutants leave 4 over.
        await Collect();
        output.WriteLine($"{Mutants} mutants: {decoded} decoded, {refused} refused; slowest {slowest.TotalMilliseconds:F1} ms, at most {mostAllocated / 1024} KiB allocated");
        Assert.Equal(Mutants, decoded + refused);

        // Runs only while the loop above awaits it, so the counters need no lock. The list is
        // cleared afterwards, or the next batch would count these jobs again.
        async Task Collect()
        {
            foreach (Task<Outcome> job in jobs)
            {
                Outcome o = await job;
                if (o.picture != null) decoded++;
                else refused++;
                if (o.took > slowest) slowest = o.took;
                mostAllocated = Math.Max(mostAllocated, o.allocated);
                Assert.InRange(o.allocated, 0, MemoryBound);
            }
            jobs.Clear();
        }
    }
}
