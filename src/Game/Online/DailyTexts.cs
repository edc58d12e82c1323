using System.Globalization;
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
        long s = Math.Clamp(seconds, 0, 86400);
        return (s / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
