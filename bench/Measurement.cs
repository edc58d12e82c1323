using System.Diagnostics;

namespace TallyTrail.Bench;

/// <summary>Timings of repeated runs of one piece of work, in microseconds, and the bytes it allocated.</summary>
public sealed class Measurement(int capacity)
{
    private readonly long[] _ticks = new long[capacity];
    private int _count;
    private long _bytes;

    /// <summary>Number of runs recorded.</summary>
    public int count => _count;

    /// <summary>Records one run's stopwatch ticks.</summary>
    public void Add(long ticks) => _ticks[_count++] = ticks;

    /// <summary>Adds bytes allocated by the runs (read around the whole loop, so the reading itself is not counted per run).</summary>
    public void AddBytes(long bytes) => _bytes += bytes;

    /// <summary>Bytes allocated per run on average.</summary>
    public double bytesPerRun => _count == 0 ? 0 : (double)_bytes / _count;

    /// <summary>The p-th percentile (0..100) in microseconds.</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        long[] sorted = _ticks[.._count];
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * _count) - 1, 0, _count - 1);
        return sorted[i] * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>The mean in microseconds.</summary>
    public double mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _ticks[i];
            return _count == 0 ? 0 : sum / _count * 1e6 / Stopwatch.Frequency;
        }
    }
}
