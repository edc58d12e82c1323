using System.Globalization;
using System.Text;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Core;

/// <summary>One finished run as the statistics keep it.</summary>
/// <param name="score">The run's score.</param>
/// <param name="endedUtc">When it ended, in UTC.</param>
/// <param name="gameSpeed">Its game speed in percent (below 100 an assisted run).</param>
/// <param name="replay">The file name of its kept replay under the recent runs' folder, or empty when none was kept.</param>
public readonly record struct RunEntry(int score, DateTime endedUtc, int gameSpeed, string replay)
{
    /// <summary>Whether the run was played slower than full speed.</summary>
    public bool assisted => GameSettings.IsAssisted(gameSpeed);
}

/// <summary>
/// The player's statistics: runs, time played, blocks broken, food eaten, balls lost, the longest snake and the
/// last 20 runs. A run counts in memory while it is played (nothing is written during play) and is committed at its
/// game over in one transaction, with its entry in the list of recent runs.
/// </summary>
public static class PlayerStats
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int blocks, food, lost, longest;
        public double seconds;
        public bool revived;
        public string? pendingReplay;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>How many runs the list keeps.</summary>
    public const int recentCount = 20;

    /// <summary>Runs played to their game over.</summary>
    public static readonly IntStoreKey runsKey = new("stats_runs", StoreKind.Plain, 0);

    /// <summary>Whole seconds played in runs.</summary>
    public static readonly IntStoreKey secondsKey = new("stats_seconds", StoreKind.Plain, 0);

    /// <summary>Blocks broken.</summary>
    public static readonly IntStoreKey blocksKey = new("stats_blocks", StoreKind.Plain, 0);

    /// <summary>Food eaten.</summary>
    public static readonly IntStoreKey foodKey = new("stats_food", StoreKind.Plain, 0);

    /// <summary>Balls lost on blocks.</summary>
    public static readonly IntStoreKey lostKey = new("stats_ballsLost", StoreKind.Plain, 0);

    /// <summary>The most balls the snake has had at once.</summary>
    public static readonly IntStoreKey longestKey = new("stats_longest", StoreKind.Plain, 0);

    /// <summary>The last runs, newest first: "score|unix seconds|speed|replay" joined by ";".</summary>
    public static readonly StringStoreKey recentKey = new("stats_recent", StoreKind.Plain, "");

    /// <summary>A block broke in the run being played.</summary>
    public static void NoteBlockBroken() => S.blocks++;

    /// <summary>Food was eaten in the run being played.</summary>
    public static void NoteFoodEaten() => S.food++;

    /// <summary>A ball was lost on a block in the run being played.</summary>
    public static void NoteBallLost() => S.lost++;

    /// <summary>The snake has this many balls in the run being played.</summary>
    public static void NoteLength(int balls)
    {
        if (balls > S.longest) S.longest = balls;
    }

    /// <summary>Unscaled seconds of a frame of the run being played.</summary>
    public static void NotePlayed(float seconds) => S.seconds += seconds;

    /// <summary>Seconds played in runs in all: the kept whole seconds and the run being played.</summary>
    public static double playedSeconds => secondsKey.Get() + S.seconds;

    /// <summary>The run goes on after a revive: its next game over replaces its entry instead of adding one.</summary>
    public static void NoteRevived() => S.revived = true;

    /// <summary>A run starts afresh from the menu.</summary>
    public static void BeginRun()
    {
        PerEngine s = S;
        s.blocks = s.food = s.lost = s.longest = 0;
        s.revived = false;
    }

    /// <summary>
    /// The run ended: its counts join the totals and its entry the recent list, in one commit. With keepReplay the
    /// entry names a file for its recording, which the recorder writes (see <see cref="TakePendingReplay"/>).
    /// </summary>
    public static void EndRun(int score, int gameSpeed, bool keepReplay)
    {
        PerEngine s = S;
        List<RunEntry> recent = Recent();
        bool counted = s.revived && recent.Count > 0;
        string replay = !keepReplay ? "" : counted && recent[0].replay.Length > 0 ? recent[0].replay : ReplayName(SafeAdd(runsKey.Get(), 1));
        var entry = new RunEntry(score, Clock.UtcNow, gameSpeed, replay);
        if (counted) recent[0] = entry;
        else recent.Insert(0, entry);
        if (recent.Count > recentCount) recent.RemoveRange(recentCount, recent.Count - recentCount);
        using (StoreTransaction tx = Prefs.BeginTransaction())
        {
            if (!counted) runsKey.Set(SafeAdd(runsKey.Get(), 1));
            secondsKey.Set(SafeAdd(secondsKey.Get(), (int)Math.Floor(s.seconds)));
            blocksKey.Set(SafeAdd(blocksKey.Get(), s.blocks));
            foodKey.Set(SafeAdd(foodKey.Get(), s.food));
            lostKey.Set(SafeAdd(lostKey.Get(), s.lost));
            if (s.longest > longestKey.Get()) longestKey.Set(s.longest);
            recentKey.Set(Format(recent));
            tx.Commit();
        }
        // The seconds that did not make a whole one wait for the next run; the counts start again.
        s.seconds -= Math.Floor(s.seconds);
        s.blocks = s.food = s.lost = 0;
        s.revived = false;
        s.pendingReplay = replay.Length > 0 ? replay : null;
    }

    /// <summary>
    /// Commits what the run being played has counted so far (time, blocks, food, balls lost, its length) without
    /// ending it, in one transaction: a run left by HOME, or one paused when the window is closed, still counts.
    /// </summary>
    public static void Flush()
    {
        PerEngine s = S;
        int whole = (int)Math.Floor(s.seconds);
        if (whole == 0 && s.blocks == 0 && s.food == 0 && s.lost == 0 && s.longest <= longestKey.Get()) return;
        using (StoreTransaction tx = Prefs.BeginTransaction())
        {
            secondsKey.Set(SafeAdd(secondsKey.Get(), whole));
            blocksKey.Set(SafeAdd(blocksKey.Get(), s.blocks));
            foodKey.Set(SafeAdd(foodKey.Get(), s.food));
            lostKey.Set(SafeAdd(lostKey.Get(), s.lost));
            if (s.longest > longestKey.Get()) longestKey.Set(s.longest);
            tx.Commit();
        }
        s.seconds -= whole;
        s.blocks = s.food = s.lost = 0;
    }

    /// <summary>The recent-runs file name the recorder should keep the run that just ended in, once; null when none.</summary>
    public static string? TakePendingReplay()
    {
        string? r = S.pendingReplay;
        S.pendingReplay = null;
        return r;
    }

    /// <summary>The kept runs, newest first; entries that do not read are left out.</summary>
    public static List<RunEntry> Recent()
    {
        var list = new List<RunEntry>(recentCount + 1);
        string text = recentKey.Get();
        if (text.Length == 0 || text.Length > 16384) return list;
        foreach (string part in text.Split(';'))
        {
            string[] f = part.Split('|');
            if (f.Length != 4) continue;
            if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) continue;
            if (!long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long unix) || unix > 253402300799L) continue;
            if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int speed) || speed != GameSettings.ClampSpeed(speed)) continue;
            if (!IsSafeReplayName(f[3])) continue;
            list.Add(new RunEntry(score, DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime, speed, f[3]));
            if (list.Count == recentCount) break;
        }
        return list;
    }

    /// <summary>Whether a stored replay name is one the game wrote ("run-N.ttreplay", or empty): it never leaves its folder.</summary>
    public static bool IsSafeReplayName(string name)
    {
        if (name.Length == 0) return true;
        if (name.Length > 40 || !name.StartsWith("run-", StringComparison.Ordinal) || !name.EndsWith(".ttreplay", StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> digits = name.AsSpan(4, name.Length - 4 - ".ttreplay".Length);
        if (digits.Length == 0) return false;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9') return false;
        }
        return true;
    }

    /// <summary>The file name a run's replay is kept under in the recent runs' folder.</summary>
    public static string ReplayName(int runNumber) => "run-" + runNumber.ToString(CultureInfo.InvariantCulture) + ".ttreplay";

    private static string Format(List<RunEntry> recent)
    {
        var b = new StringBuilder(recent.Count * 32);
        for (int i = 0; i < recent.Count; i++)
        {
            RunEntry e = recent[i];
            if (i > 0) b.Append(';');
            long unix = new DateTimeOffset(DateTime.SpecifyKind(e.endedUtc, DateTimeKind.Utc)).ToUnixTimeSeconds();
            b.Append(e.score.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(Math.Max(0, unix).ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(e.gameSpeed.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(e.replay);
        }
        return b.ToString();
    }

    private static int SafeAdd(int a, int b) => (int)Math.Clamp((long)Math.Max(0, a) + Math.Max(0, b), 0, int.MaxValue);
}
