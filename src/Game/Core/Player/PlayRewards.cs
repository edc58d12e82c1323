using System.Globalization;
using TallyTrail.Framework.Cloud;

namespace TallyTrail.Game.Core;

/// <summary>
/// What playing earns and when advertising may first interrupt it, both tuned by remote parameters with built-in
/// defaults: a run pays one coin per "play_coin_points" points of its score (10; 0 pays nothing), and no
/// interstitial shows before the player's "ad_first_gameovers"-th game over (3) and "ad_first_seconds" seconds of
/// play (120) in all.
/// </summary>
public static class PlayRewards
{
    /// <summary>Remote parameter: points of score per coin a run pays (0 to 10,000; 0: runs pay no coins).</summary>
    public const string coinPointsParam = "play_coin_points";

    /// <summary>Remote parameter: game overs the player has had before the first interstitial may show (0 to 1,000).</summary>
    public const string firstAdGameOversParam = "ad_first_gameovers";

    /// <summary>Remote parameter: seconds of play the player has had before the first interstitial may show (0 to a day).</summary>
    public const string firstAdSecondsParam = "ad_first_seconds";

    /// <summary>The built-in values, as the default table holds them.</summary>
    public const int defaultCoinPoints = 10, defaultFirstAdGameOvers = 3, defaultFirstAdSeconds = 120;

    /// <summary>The largest values the remote table may set.</summary>
    public const int maxCoinPoints = 10_000, maxFirstAdGameOvers = 1_000;

    /// <summary>Points of score per coin, as the parameters say now.</summary>
    public static int coinPoints => Read(coinPointsParam, defaultCoinPoints, 0, maxCoinPoints);

    /// <summary>The coins a run of this score pays in all (none for a score of 0 or less).</summary>
    public static int CoinsFor(int score)
    {
        int k = coinPoints;
        return k <= 0 || score <= 0 ? 0 : score / k;
    }

    /// <summary>
    /// Whether an interstitial may show now: once the player's game overs and seconds of play (as the statistics
    /// keep them) have both reached the parameters' thresholds.
    /// </summary>
    public static bool InterstitialsAllowed()
    {
        int gameOvers = Read(firstAdGameOversParam, defaultFirstAdGameOvers, 0, maxFirstAdGameOvers);
        int seconds = Read(firstAdSecondsParam, defaultFirstAdSeconds, 0, RemoteParamRules.daySeconds - 1);
        return PlayerStats.runsKey.Get() >= gameOvers && PlayerStats.playedSeconds >= seconds;
    }

    // A value outside its range never reaches here (the table keeps the default), but a missing table still might.
    private static int Read(string key, int fallback, int min, int max)
    {
        string v = Param.inst.GetParams(key);
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : fallback;
    }
}
