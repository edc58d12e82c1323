using System.Globalization;
using System.Text;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Online;

/// <summary>
/// The text a player shares after a daily run: the day, the score, today's rank once the service gave it, and a
/// row of five marks, one per column of the course, saying where the run broke its blocks (white for none, then
/// green, yellow, orange and red as the column's share of the most-broken column rises). At most 280 characters.
/// </summary>
public static class DailyShare
{
    /// <summary>The longest text, in UTF-16 units (what the sites it is pasted into count).</summary>
    public const int maxLength = 280;

    private static readonly string[] _marks = ["⬜", "🟩", "🟨", "🟧", "🟥"];

    /// <summary>The share text of a daily run, in the current language; <paramref name="standing"/> a ranked standing on the day's board, or null.</summary>
    public static string Text(DateOnly day, int score, OnlineStatus? standing, ReadOnlySpan<int> brokenByColumn)
    {
        var sb = new StringBuilder(160);
        sb.Append(Format("Daily-shareTitle", "Tally Trail daily {0}", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        sb.Append('\n').Append(Format("Daily-shareScore", "{0} points", score.ToString(CultureInfo.InvariantCulture)));
        if (standing is { kind: OnlineStatusKind.Ranked } s && s.daily == day)
        {
            sb.Append(" · ").Append(Format("Daily-shareRank", "#{0} of {1}", s.rank.ToString(CultureInfo.InvariantCulture), s.players.ToString(CultureInfo.InvariantCulture)));
            sb.Append(" · ").Append(Format("Daily-shareTop", "top {0} %", s.topPercent.ToString(CultureInfo.InvariantCulture)));
        }
        sb.Append('\n').Append(Marks(brokenByColumn)).Append(' ').Append(UIPackage.GetString("Daily-shareColumns", "blocks broken by column"));
        string text = sb.ToString();
        return text.Length <= maxLength ? text : Cut(text);
    }

    /// <summary>One mark per column: none broken, then four steps up to the column that broke the most.</summary>
    public static string Marks(ReadOnlySpan<int> brokenByColumn)
    {
        int most = 0;
        foreach (int n in brokenByColumn) most = Math.Max(most, n);
        var sb = new StringBuilder(brokenByColumn.Length * 2);
        foreach (int n in brokenByColumn)
        {
            int level = n <= 0 || most == 0 ? 0 : (int)Math.Ceiling(4.0 * n / most);
            sb.Append(_marks[Math.Clamp(level, 0, 4)]);
        }
        return sb.ToString();
    }

    private static string Format(string key, string english, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, UIPackage.GetString(key, english), args);

    // A translation too long for the limit loses its end, never half of a character.
    private static string Cut(string text)
    {
        var info = new StringInfo(text);
        var sb = new StringBuilder(maxLength);
        for (int i = 0; i < info.LengthInTextElements; i++)
        {
            string element = info.SubstringByTextElements(i, 1);
            if (sb.Length + element.Length > maxLength) break;
            sb.Append(element);
        }
        return sb.ToString();
    }
}
