using System.Globalization;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Online;

/// <summary>The lines the screens show for the boards, from the string tables.</summary>
public static class OnlineTexts
{
    /// <summary>The reasons the service gives for a refused run, each with a line of its own in the tables.</summary>
    public static readonly string[] reasons = ["diverged", "other-rules", "other-seed", "too-fast", "too-long", "unfinished", "malformed", "not-yours", "used", "expired"];

    /// <summary>The game-over line for a run's standing; empty for a run kept only here.</summary>
    public static string StatusLine(OnlineStatus s) => s.kind switch
    {
        OnlineStatusKind.Posting => UIPackage.GetString("Online-posting", "Posting your run…"),
        OnlineStatusKind.Ranked when s.daily != null => string.Format(CultureInfo.InvariantCulture, UIPackage.GetString("Online-rankToday", "#{0} today, top {1} %"), s.rank, s.topPercent),
        OnlineStatusKind.Ranked => string.Format(CultureInfo.InvariantCulture, UIPackage.GetString("Online-rank", "#{0} this week, top {1} %"), s.rank, s.topPercent),
        OnlineStatusKind.Refused => string.Format(CultureInfo.InvariantCulture, UIPackage.GetString("Online-refused", "Run refused: {0}"), Reason(s.reason)),
        OnlineStatusKind.Queued => UIPackage.GetString("Online-queued", "Offline: the run will be posted later"),
        OnlineStatusKind.NameChosen => UIPackage.GetString("Online-nameChosen", "Your next runs go on the boards"),
        OnlineStatusKind.NoToken => UIPackage.GetString("Online-noToken", "Played locally: the service had not answered yet"),
        OnlineStatusKind.Practice => UIPackage.GetString("Online-practice", "Practice run: not posted"),
        _ => "",
    };

    /// <summary>A refusal's reason as the player reads it.</summary>
    public static string Reason(string reason)
    {
        string key = Array.IndexOf(reasons, reason) >= 0 ? reason : "malformed";
        return UIPackage.GetString("Online-reason-" + key, key);
    }
}
