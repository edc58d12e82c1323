using System.Diagnostics;

namespace TallyTrail.Desktop;

/// <summary>
/// Per-frame costs for the run report, in preallocated arrays (a ring when the run has no frame limit), plus the
/// allocation and collection counts at the end of the warm-up.
/// </summary>
internal sealed class FrameTimings
{
    /// <summary>Frames the game needs to settle (scene loads, first pools, JIT) before costs count.</summary>
    public const int warmupFrames = 600;

    // An unlimited run keeps its last hour of frames.
    private const int _unlimitedCapacity = 60 * 60 * 60;
    private const int _maxCapacity = 8 * 1024 * 1024;

    private readonly long[] _update;
    private readonly long[] _draw;

    /// <summary>Frames recorded.</summary>
    public long frames { get; private set; }

    /// <summary>Bytes allocated on the main thread when the warm-up ended, or -1 before.</summary>
    public long allocatedAtWarmup { get; private set; } = -1;

    /// <summary>Generation-0 collections when the warm-up ended, or -1 before.</summary>
    public int gen0AtWarmup { get; private set; } = -1;

    /// <summary>Space for the given frame limit (0 for none).</summary>
    public FrameTimings(int frameLimit)
    {
        int capacity = frameLimit > 0 ? Math.Min(frameLimit, _maxCapacity) : _unlimitedCapacity;
        _update = new long[capacity];
        _draw = new long[capacity];
    }

    /// <summary>Records one frame's update and draw costs in stopwatch ticks.</summary>
    public void Record(long updateTicks, long drawTicks)
    {
        int i = (int)(frames % _update.Length);
        _update[i] = updateTicks;
        _draw[i] = drawTicks;
        frames++;
        if (frames == warmupFrames)
        {
            allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            gen0AtWarmup = GC.CollectionCount(0);
        }
    }

    /// <summary>Percentile p (0..1) of the update costs in microseconds, over the frames after the warm-up (all when there are no more than that).</summary>
    public double UpdatePercentileUs(double p) => Percentile(_update, p);

    /// <summary>Percentile p (0..1) of the draw costs in microseconds, over the same frames.</summary>
    public double DrawPercentileUs(double p) => Percentile(_draw, p);

    private double Percentile(long[] source, double p)
    {
        long[] sample = Sample(source);
        if (sample.Length == 0) return 0;
        Array.Sort(sample);
        // Nearest rank: the smallest value with at least p of the sample at or below it.
        int rank = (int)Math.Ceiling(p * sample.Length);
        long ticks = sample[Math.Clamp(rank - 1, 0, sample.Length - 1)];
        return Math.Round(ticks * 1_000_000.0 / Stopwatch.Frequency, 1);
    }

    private long[] Sample(long[] source)
    {
        long kept = Math.Min(frames, source.Length);
        long first = frames - kept;
        // The warm-up frames are left out when any frame follows them.
        if (frames > warmupFrames) first = Math.Max(first, warmupFrames);
        var sample = new long[frames - first];
        for (long f = first; f < frames; f++) sample[f - first] = source[f % source.Length];
        return sample;
    }
}
