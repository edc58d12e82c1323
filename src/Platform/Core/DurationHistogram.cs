using System.Numerics;

namespace TallyTrail.Platform;

/// <summary>
/// A fixed-size histogram of durations in 100 ns units: exact below 25.6 µs, then 128 buckets per doubling, so a
/// percentile read from it is within 0.8 % of the true value, however long the run. Recording never allocates.
/// </summary>
public sealed class DurationHistogram
{
    private const int _exact = 256;
    private const int _perOctave = 128;
    private const int _firstOctave = 8;
    // 2^40 units of 100 ns is about 30 hours; anything longer lands in the last bucket.
    private const int _lastOctave = 40;
    private const int _size = _exact + ((_lastOctave - _firstOctave + 1) * _perOctave);

    private readonly long[] _counts = new long[_size];

    /// <summary>Durations recorded.</summary>
    public long count { get; private set; }

    /// <summary>Adds one duration in 100 ns units; negative ones count as 0.</summary>
    public void Add(long units)
    {
        _counts[IndexOf(units)]++;
        count++;
    }

    /// <summary>Nearest-rank percentile p (0..1) in 100 ns units: the middle of the bucket holding the smallest value with at least p of the durations at or below it; 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(p * count));
        long seen = 0;
        for (int i = 0; i < _size; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return MidpointOf(i);
        }
        return MidpointOf(_size - 1);
    }

    internal static int IndexOf(long units)
    {
        if (units < _exact) return units < 0 ? 0 : (int)units;
        int octave = 63 - BitOperations.LeadingZeroCount((ulong)units);
        if (octave > _lastOctave) return _size - 1;
        int sub = (int)((units >> (octave - 7)) & (_perOctave - 1));
        return _exact + ((octave - _firstOctave) * _perOctave) + sub;
    }

    internal static double MidpointOf(int index)
    {
        if (index < _exact) return index;
        int octave = _firstOctave + ((index - _exact) / _perOctave);
        int sub = (index - _exact) % _perOctave;
        long width = 1L << (octave - 7);
        long low = (1L << octave) + (sub * width);
        return low + ((width - 1) / 2.0);
    }
}
