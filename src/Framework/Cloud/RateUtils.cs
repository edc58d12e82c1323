using TallyTrail.Platform;

namespace TallyTrail.Framework.Cloud;

/// <summary>Random helpers of the ad code: a weighted choice among named entries and a probability test.</summary>
public static class RateUtils
{
    /// <summary>
    /// Picks one item by weight: draws a whole number r from 0 to the weights' total inclusive and walks the
    /// entries, taking the first whose weight brings r below 0; the draw equal to the total takes the first item.
    /// Negative weights count as 0; entries beyond the shorter array are ignored. Throws when there is no entry.
    /// </summary>
    public static T RateRandom<T>(int[] rate, T[] value)
    {
        ArgumentNullException.ThrowIfNull(rate);
        ArgumentNullException.ThrowIfNull(value);
        int n = Math.Min(rate.Length, value.Length);
        if (n == 0) throw new ArgumentException("RateRandom needs at least one weighted entry", nameof(value));
        long total = 0;
        for (int i = 0; i < n; i++) total += Math.Max(0, rate[i]);
        return PickByDraw(rate, value, n, DrawInclusive(total));
    }

    /// <summary>Draws a whole number from 1 to total inclusive; true when rate is at least that number. False for a total below 1.</summary>
    public static bool IsHitProbability(float rate, int total)
    {
        if (total < 1) return false;
        return rate >= Rng.RangeInclusive(1, total);
    }

    /// <summary>The entry that the draw r (0 to the total of the first n weights) selects.</summary>
    internal static T PickByDraw<T>(int[] rate, T[] value, int n, long r)
    {
        for (int i = 0; i < n; i++)
        {
            r -= Math.Max(0, rate[i]);
            if (r < 0) return value[i];
        }
        return value[0];
    }

    private static long DrawInclusive(long total)
    {
        if (total < int.MaxValue) return Rng.RangeInclusive(0, (int)total);
        // Totals past the int range (many huge weights) take a 64-bit draw; its modulo bias is far below a weight of 1.
        ulong bits = ((ulong)Rng.NextUInt() << 32) | Rng.NextUInt();
        return (long)(bits % (ulong)(total + 1));
    }
}
