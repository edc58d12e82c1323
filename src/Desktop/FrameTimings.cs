using System.Diagnostics;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// Per-frame costs for the run report, made only when a report is asked for. The warm-up frames are kept one by
/// one; the frames after them go into fixed-size histograms, so the record stays the same size however long the
/// run. Also the allocation and collection counts at the end of the warm-up.
/// </summary>
internal sealed class FrameTimings
{
    /// <summary>Frames the game needs to settle (scene loads, first pools, JIT) before costs count.</summary>
    public const int warmupFrames = 600;

    private readonly long[] _warmupUpdate = new long[warmupFrames];
    private readonly long[] _warmupDraw = new long[warmupFrames];
    private readonly DurationHistogram _update = new();
    private readonly DurationHistogram _draw = new();

    /// <summary>Frames recorded.</summary>
    public long frames { get; private set; }

    /// <summary>Bytes allocated on the main thread when the warm-up ended, or -1 before.</summary>
    public long allocatedAtWarmup { get; private set; } = -1;

    /// <summary>The longest update (and physics) cost after the warm-up, in stopwatch ticks (over all frames while there are no more than that).</summary>
    public long maxUpdateTicks => frames > warmupFrames ? _maxUpdate : _maxWarmupUpdate;

    /// <summary>The longest draw cost over the same frames, in stopwatch ticks.</summary>
    public long maxDrawTicks => frames > warmupFrames ? _maxDraw : _maxWarmupDraw;

    private long _maxUpdate, _maxDraw, _maxWarmupUpdate, _maxWarmupDraw;
    private readonly DurationHistogram _intervals = new();

    /// <summary>A frame that took longer than this, from swap to swap, missed the 60 Hz display's refresh.</summary>
    public const double slowFrameSeconds = 1.0 / 60.0;

    /// <summary>Frames after the warm-up whose interval, swap to swap, was longer than <see cref="slowFrameSeconds"/>.</summary>
    public long slowFrames { get; private set; }

    /// <summary>Percentile p (0..1) of the swap-to-swap frame intervals after the warm-up, in microseconds; 0 without any.</summary>
    public double IntervalPercentileUs(double p) => _intervals.count == 0 ? 0 : Math.Round(_intervals.Percentile(p) / 10.0, 1);

    /// <summary>Records the interval, in seconds, that ended the frame about to be recorded (window runs); counts only after the warm-up.</summary>
    public void RecordInterval(float seconds)
    {
        if (frames < warmupFrames) return;
        _intervals.Add((long)(seconds * 10_000_000.0));
        // 0.1 ms of slack: a frame paced at exactly 60 Hz measures a hair either side of 16.67 ms.
        if (seconds > slowFrameSeconds + 0.0001) slowFrames++;
    }

    /// <summary>Generation-0 collections when the warm-up ended, or -1 before.</summary>
    public int gen0AtWarmup { get; private set; } = -1;

    /// <summary>The collections <see cref="HeapSettle"/> had asked for when the warm-up ended; -1 before.</summary>
    public int settlesAtWarmup { get; private set; } = -1;

    /// <summary>Records one frame's update and draw costs in stopwatch ticks.</summary>
    public void Record(long updateTicks, long drawTicks)
    {
        if (frames < warmupFrames)
        {
            _warmupUpdate[frames] = updateTicks;
            _warmupDraw[frames] = drawTicks;
            _maxWarmupUpdate = Math.Max(_maxWarmupUpdate, updateTicks);
            _maxWarmupDraw = Math.Max(_maxWarmupDraw, drawTicks);
        }
        else
        {
            _update.Add(ToUnits(updateTicks));
            _draw.Add(ToUnits(drawTicks));
            _maxUpdate = Math.Max(_maxUpdate, updateTicks);
            _maxDraw = Math.Max(_maxDraw, drawTicks);
        }
        frames++;
        if (frames == warmupFrames)
        {
            allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            gen0AtWarmup = GC.CollectionCount(0);
            settlesAtWarmup = HeapSettle.count;
        }
    }

    /// <summary>Percentile p (0..1) of the update costs in microseconds, over the frames after the warm-up (all when there are no more than that).</summary>
    public double UpdatePercentileUs(double p) => Percentile(_warmupUpdate, _update, p);

    /// <summary>Percentile p (0..1) of the draw costs in microseconds, over the same frames.</summary>
    public double DrawPercentileUs(double p) => Percentile(_warmupDraw, _draw, p);

    /// <summary>Stopwatch ticks in microseconds, to a tenth.</summary>
    public static double Microseconds(long ticks) => Math.Round(ticks * 1_000_000.0 / Stopwatch.Frequency, 1);

    // Histogram units are 100 ns.
    private static long ToUnits(long ticks) => (long)(ticks * 10_000_000.0 / Stopwatch.Frequency);

    private double Percentile(long[] warmup, DurationHistogram after, double p)
    {
        if (after.count > 0) return Math.Round(after.Percentile(p) / 10.0, 1);
        int kept = (int)Math.Min(frames, warmupFrames);
        if (kept == 0) return 0;
        var sample = new long[kept];
        Array.Copy(warmup, sample, kept);
        Array.Sort(sample);
        // Nearest rank: the smallest value with at least p of the sample at or below it.
        int rank = (int)Math.Ceiling(p * kept);
        long ticks = sample[Math.Clamp(rank - 1, 0, kept - 1)];
        return Math.Round(ticks * 1_000_000.0 / Stopwatch.Frequency, 1);
    }
}
