using System.Globalization;

namespace TallyTrail.Platform.UI;

/// <summary>The decimal texts of whole numbers, made once and kept, so showing a number allocates nothing after its first use.</summary>
public static class NumberStrings
{
    private const int _min = -999;
    private const int _max = 99999;
    private static readonly string?[] _cache = new string?[_max - _min + 1];

    /// <summary>The number in decimal (invariant culture); numbers from -999 to 99999 come from the cache.</summary>
    public static string Get(int value)
    {
        if (value < _min || value > _max) return value.ToString(CultureInfo.InvariantCulture);
        int i = value - _min;
        return _cache[i] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
