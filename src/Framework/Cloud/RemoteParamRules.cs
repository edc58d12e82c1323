using System.Globalization;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The valid forms and ranges of the remote parameters: intervals from 0 to below a day, probabilities from 0 to
/// 100, weights of at least 0, rewards (and points per coin of play) from 0 to 10,000, switches "0" or "1", the first
/// interstitial's wait from 0 to 1,000 game overs and from 0 to below a day of play. A value outside them is not used:
/// the key keeps its built-in default. Keys without a rule are taken as they come.
/// </summary>
public static class RemoteParamRules
{
    /// <summary>Seconds in a day: an interval must be shorter.</summary>
    public const int daySeconds = 86_400;

    /// <summary>The largest coin reward a remote value may set.</summary>
    public const int maxReward = 10_000;

    /// <summary>The largest network weight a remote value may set.</summary>
    public const int maxWeight = 1_000_000;

    /// <summary>Whether the value is valid for the key; a key without a rule takes any value.</summary>
    public static bool IsValid(string key, string value)
    {
        if (key == "ad_interval") return IsInt(value, 0, daySeconds - 1);
        if (key == "jlje") return IsInt(value, 0, maxReward);
        if (key == "rate_run_count") return IsInt(value, 0, maxWeight);
        if (key == "play_coin_points") return IsInt(value, 0, maxReward);
        if (key == "ad_first_gameovers") return IsInt(value, 0, 1_000);
        if (key == "ad_first_seconds") return IsInt(value, 0, daySeconds - 1);
        if (key is "ad_rates" or "video_rates") return IsWeights(value);
        if (key.StartsWith("ad_rand_", StringComparison.Ordinal) || key.StartsWith("use_rand_", StringComparison.Ordinal)) return IsDraw(value);
        if (key.StartsWith("ad_enable_", StringComparison.Ordinal) || key == "isIosRank") return value is "0" or "1";
        return true;
    }

    /// <summary>A whole number from min to max, written plainly (no sign but a leading minus, no spaces or decimals).</summary>
    public static bool IsInt(string value, int min, int max) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max;

    // "E|P,T": E the switch, P chances of T, both from 0 to 100 and T at least 1; T may be left out (100).
    private static bool IsDraw(string value)
    {
        string[] parts = value.Split('|');
        if (parts.Length != 2 || parts[0] is not ("0" or "1")) return false;
        string[] pt = parts[1].Split(',');
        if (pt.Length > 2 || !IsInt(pt[0], 0, 100)) return false;
        return pt.Length == 1 || IsInt(pt[1], 1, 100);
    }

    // "name|weight,name|weight": at least one network, each named, each weight at least 0.
    private static bool IsWeights(string value)
    {
        string[] entries = value.Split(',');
        foreach (string entry in entries)
        {
            string[] parts = entry.Split('|');
            if (parts.Length != 2 || parts[0].Length == 0 || !IsInt(parts[1], 0, maxWeight)) return false;
        }
        return entries.Length > 0;
    }
}
