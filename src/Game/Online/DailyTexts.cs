using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Online;

/// <summary>The lines the screens show for the daily course, from the string tables.</summary>
public static class DailyTexts
{
    /// <summary>The DAILY button's title: DAILY, or PRACTICE once today's scored attempt is used (or cannot be scored).</summary>
    public static string ButtonTitle(DailyOffer offer) => offer == DailyOffer.Practice
        ? UIPackage.GetString("Daily-practiceTitle", "PRACTICE")
        : UIPackage.GetString("MenuView-dailyBtn", "DAILY");

    /// <summary>The DAILY button's second line: the countdown to the next day's course, or why there is none to play.</summary>
    public static string ButtonLine(DailyOffer offer, long secondsToNextDay) => offer switch
    {
        DailyOffer.Scored or DailyOffer.Practice => Clock(secondsToNextDay),
        DailyOffer.Starting => UIPackage.GetString("Daily-starting", "starting…"),
        DailyOffer.Loading => "…",
        _ => UIPackage.GetString("Daily-offlineLine", "offline"),
    };

    /// <summary>Why DAILY starts nothing now, for a toast; null while it is on its way (loading, starting).</summary>
    public static string? WhyNotOffered(DailyOffer offer) => offer switch
    {
        DailyOffer.Offline => UIPackage.GetString("Daily-offline", "The daily course needs the game's service."),
        DailyOffer.Unreachable => UIPackage.GetString("Daily-unreachable", "The daily course cannot be reached just now."),
        _ => null,
    };

    /// <summary>Seconds as hours, minutes and seconds: "05:07:09" (a day at most).</summary>
    public static string Clock(long seconds)
    {
        // The menu shows a new one every second: one string, written in place, is all it costs.
        int s = (int)Math.Clamp(seconds, 0, 86400);
        return string.Create(8, s, static (span, v) =>
        {
            int h = v / 3600, m = v / 60 % 60, sec = v % 60;
            span[0] = (char)('0' + (h / 10));
            span[1] = (char)('0' + (h % 10));
            span[2] = ':';
            span[3] = (char)('0' + (m / 10));
            span[4] = (char)('0' + (m % 10));
            span[5] = ':';
            span[6] = (char)('0' + (sec / 10));
            span[7] = (char)('0' + (sec % 10));
        });
    }
}
