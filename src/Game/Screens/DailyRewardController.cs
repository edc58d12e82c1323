using System.Globalization;
using TallyTrail.Platform;
using TallyTrail.Game.Core;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The timer behind the menu's free coins: after a claim the offer stays locked for a fixed wait, whose end is
/// kept in the store so that it outlives the process. The owner drives it once per frame; it hands out the
/// countdown text once a second and says once when the offer is available again.
/// </summary>
public sealed class DailyRewardController
{
    /// <summary>Store key of the moment the offer unlocks.</summary>
    public static readonly string NextRewardTimePPK = GameStoreKeys.nextRewardTime.name;

    private const long LocalKindBit = unchecked((long)0x8000000000000000UL);
    private const long TicksMask = 0x3FFFFFFFFFFFFFFFL;
    private const long TicksCeiling = 0x4000000000000000L;

    /// <summary>Hours part of the wait after a claim.</summary>
    public int rewardIntervalHours;

    /// <summary>Minutes part of the wait after a claim.</summary>
    public int rewardIntervalMinutes;

    /// <summary>Seconds part of the wait after a claim.</summary>
    public int rewardIntervalSeconds;

    /// <summary>Lowest coin amount of a draw, inclusive.</summary>
    public int minRewardCoinValue = 20;

    /// <summary>Highest coin amount of a draw, inclusive.</summary>
    public int maxRewardCoinValue = 50;

    private Action<string>? _noCanRewardAction;
    private Action? _canRewardAction;

    /// <summary>Two-digit texts of 0 to 59, built once so the countdown builds no strings per second.</summary>
    public readonly string[] timeStringIdx = new string[60];

    private readonly string[,] _countdownTexts = new string[60, 60];
    private DateTime _nextDateTime;
    private bool _checkTimeFlag;
    private float _time;

    /// <summary>Builds the two-digit texts; the wait is zero and the coin range 20 to 50 until the owner sets them.</summary>
    public DailyRewardController()
    {
        for (int i = 0; i < 60; i++)
        {
            timeStringIdx[i] = i < 10 ? "0" + i.ToString(CultureInfo.InvariantCulture) : i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>True while the countdown runs (the offer is locked).</summary>
    public bool isCounting => _checkTimeFlag;

    /// <summary>The moment the offer unlocks, in local time.</summary>
    public DateTime nextDateTime => _nextDateTime;

    /// <summary>Sets the inclusive coin range of a draw.</summary>
    public void SetMinMaxRewardCoinValue(int min, int max)
    {
        minRewardCoinValue = min;
        maxRewardCoinValue = max;
    }

    /// <summary>Stores the two callbacks and starts the timer: one of them is called at once.</summary>
    public void SetUpdateTimeAction(Action<string>? noCanRewardAction, Action? canRewardAction)
    {
        _noCanRewardAction = noCanRewardAction;
        _canRewardAction = canRewardAction;
        _nextDateTime = GetNextRewardTime();

        // A clock set back after a claim would otherwise lock the offer for longer than one wait, behind a
        // countdown that hides the hours.
        DateTime latest = (Clock.UtcNow + RewardInterval).ToLocalTime();
        if (_nextDateTime.ToUniversalTime() > latest.ToUniversalTime()) _nextDateTime = latest;

        if (!CanRewardNow())
        {
            _checkTimeFlag = true;
            UpdateTimeTxt();
        }
        else
        {
            _canRewardAction?.Invoke();
        }
    }

    /// <summary>True when the unlock moment has come.</summary>
    public bool CanRewardNow() => TimeUntilReward <= TimeSpan.Zero;

    /// <summary>A coin amount drawn uniformly from the range, both ends included.</summary>
    public int GetRandomRewardCoins() => Rng.RangeInclusive(minRewardCoinValue, maxRewardCoinValue);

    /// <summary>Counts down; call once per frame. Refreshes the text once a second and reports the unlock once.</summary>
    public void UpdateTime()
    {
        if (!_checkTimeFlag) return;
        _time += Time.deltaTime;
        if (_time <= 1f) return;
        _time -= 1f;
        if (!CanRewardNow())
        {
            UpdateTimeTxt();
        }
        else if (_canRewardAction != null)
        {
            _canRewardAction();
            _checkTimeFlag = false;
        }
    }

    /// <summary>Hands the countdown text ("mm:ss") to the locked callback, if one is set.</summary>
    public void UpdateTimeTxt()
    {
        if (_noCanRewardAction == null) return;
        TimeSpan left = TimeUntilReward;
        int m = Math.Clamp(left.Minutes, 0, 59);
        int s = Math.Clamp(left.Seconds, 0, 59);
        _noCanRewardAction(CountdownText(m, s));
    }

    /// <summary>The text "mm:ss" for minutes and seconds 0 to 59, cached.</summary>
    public string CountdownText(int minutes, int seconds)
    {
        string? t = _countdownTexts[minutes, seconds];
        if (t == null)
        {
            t = timeStringIdx[minutes] + ":" + timeStringIdx[seconds];
            _countdownTexts[minutes, seconds] = t;
        }
        return t;
    }

    // Measured in UTC so that a daylight-saving change in the middle of a wait neither adds nor removes an hour.
    /// <summary>Time left until the offer unlocks; negative once the moment has passed.</summary>
    public TimeSpan TimeUntilReward => _nextDateTime.ToUniversalTime() - Clock.UtcNow;

    /// <summary>Starts a new wait from now, stores its end and shows the full countdown at once.</summary>
    public void ResetNextRewardTime()
    {
        _nextDateTime = (Clock.UtcNow + RewardInterval).ToLocalTime();
        StoreNextRewardTime(_nextDateTime);
        _time = 1f;
        _checkTimeFlag = true;
        UpdateTimeTxt();
    }

    /// <summary>
    /// Claims the offer: the next wait starts and the coins are credited in one store commit, so a crash can
    /// neither lose the coins of a started wait nor credit them twice. True once committed. When the commit fails
    /// nothing of the claim stands: the coins, the wait and the countdown are as they were, the offer is shown
    /// again and the player is told. The coins callback is not raised; the caller shows the new balance when its
    /// animation ends.
    /// </summary>
    public bool Claim(int coins)
    {
        DateTime next = _nextDateTime;
        bool counting = _checkTimeFlag;
        float time = _time;
        bool saved;
        using (StoreTransaction tx = Prefs.BeginTransaction())
        {
            ResetNextRewardTime();
            Player.inst.CreditJe(coins);
            saved = tx.Commit();
        }
        if (saved) return true;
        _nextDateTime = next;
        _checkTimeFlag = counting;
        _time = time;
        if (counting) UpdateTimeTxt();
        else _canRewardAction?.Invoke();
        UnsavedProgress.Tell();
        return false;
    }

    private TimeSpan RewardInterval => new(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds);

    /// <summary>Writes a local moment under the key in its stored form and flushes the store.</summary>
    public void StoreNextRewardTime(DateTime time)
    {
        GameStoreKeys.nextRewardTime.Set(Encode(time).ToString(CultureInfo.InvariantCulture));
        Prefs.Flush();
    }

    /// <summary>The stored unlock moment in local time; now when nothing (or nothing readable) is stored.</summary>
    public DateTime GetNextRewardTime()
    {
        string text = GameStoreKeys.nextRewardTime.Get();
        if (text.Length == 0) return Clock.Now;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return Clock.Now;
        return Decode(value) ?? Clock.Now;
    }

    /// <summary>
    /// The stored form of a local moment: bits 0 to 61 hold its UTC ticks since 0001-01-01 (2^62 added when the
    /// conversion goes below zero), bit 63 marks a local time.
    /// </summary>
    public static long Encode(DateTime local)
    {
        if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
        long ticks = local.Ticks - TimeZoneInfo.Local.GetUtcOffset(local).Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return ticks | LocalKindBit;
    }

    /// <summary>The local moment of a stored value, or null for a value that holds no valid moment.</summary>
    public static DateTime? Decode(long value)
    {
        if ((value & LocalKindBit) == 0) return null;
        long ticks = value & TicksMask;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        if (ticks > DateTime.MaxValue.Ticks) return null;
        // A moment just after year 1 in local time can lie just before it in UTC; the zone is then read at year 1.
        var utc = new DateTime(Math.Max(ticks, 0L), DateTimeKind.Utc);
        long local = ticks + TimeZoneInfo.Local.GetUtcOffset(utc).Ticks;
        if (local < 0) local += TimeSpan.TicksPerDay;
        if (local < 0 || local > DateTime.MaxValue.Ticks) return null;
        return new DateTime(local, DateTimeKind.Local);
    }
}
