using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using TallyTrail.Game.Core;
using TallyTrail.Platform;

namespace TallyTrail.Game.Online;

/// <summary>
/// Today's daily course as the game knows it: its day and seed from the service (asked for between runs, and again
/// when the service's day ends), whether the player's one scored attempt is used, and the start of a daily run.
/// A scored start asks the service for the attempt's run token first (that uses the attempt up) and starts the run
/// when the answer comes; a practice start plays the same course at once and is never posted. Without a service
/// the daily course is not offered. Network work runs on pool threads; answers are taken on the main thread.
/// </summary>
public sealed class DailyCourse : IEngineModule
{
    // After a failed ask the next waits this long.
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    private Task<OnlineAnswer>? _fetching;
    private string _fetchedFor = "";
    private Task<OnlineAnswer>? _starting;
    private bool _startRequested;
    private bool _known;
    private DateOnly _day;
    private int _seed;
    private bool _attempted;
    private long _dayEndsAt;
    private long _nextFetch;
    private float _sinceCheck = float.MaxValue;
    private (DailyRunInfo info, string? runToken)? _pending;

    /// <summary>The module of the current engine, or null.</summary>
    public static DailyCourse? current => Engine.current.GetModule<DailyCourse>();

    /// <summary>What DAILY offers now (main thread).</summary>
    public DailyOffer offer { get; private set; } = DailyOffer.Offline;

    /// <summary>Rises each time <see cref="offer"/> changes, so the menu rebuilds its text only then.</summary>
    public int version { get; private set; }

    /// <summary>Today's day as the service gave it, or null before it answered.</summary>
    public DateOnly? day => _known ? _day : null;

    /// <summary>The last refusal or network problem of a start, shown in a toast; empty when none.</summary>
    public string problem { get; private set; } = "";

    /// <summary>Whole seconds until the next day's course opens (00:00 UTC), by the service's clock once it answered.</summary>
    public long secondsToNextDay
    {
        get
        {
            if (_known) return Math.Max(0, (long)Math.Ceiling((_dayEndsAt - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
            return SecondsToNextDay(DateTime.UtcNow);
        }
    }

    /// <summary>Whole seconds from a UTC moment to the next 00:00 UTC (86400 at midnight itself).</summary>
    public static long SecondsToNextDay(DateTime utcNow) => (long)Math.Ceiling((utcNow.Date.AddDays(1) - utcNow).TotalSeconds);

    /// <inheritdoc/>
    public void OnUpdate()
    {
        if (_fetching is { IsCompleted: true } fetched) TakeDay(fetched.Result);
        if (_starting is { IsCompleted: true } started) TakeStart(started.Result);
        _sinceCheck += Time.unscaledDeltaTime;
        if (_sinceCheck < 1f) return;
        _sinceCheck = 0f;
        if (Replay.ReplaySession.current != null) return;
        if (OnlineRuns.origin is not { } o)
        {
            _known = false;
            Set(DailyOffer.Offline);
            return;
        }
        if (GameManager.inst is { gameState: GameState.Run or GameState.Pause } || _fetching != null || _starting != null) return;
        string who = OnlinePlayer.credentials?.playerId ?? "";
        bool stale = !_known || Stopwatch.GetTimestamp() >= _dayEndsAt || who != _fetchedFor;
        if (_known && !stale)
        {
            // Naming oneself, or turning posting on or off, changes what today's course offers.
            Set(_attempted || !OnlinePlayer.posting ? DailyOffer.Practice : DailyOffer.Scored);
            return;
        }
        if (Stopwatch.GetTimestamp() < _nextFetch) return;
        if (!_known) Set(DailyOffer.Loading);
        OnlineCredentials? player = OnlinePlayer.credentials;
        TimeSpan t = OnlineRuns.timeout;
        _fetchedFor = who;
        _fetching = FetchDay(o, player, t);
    }

    // Apart from OnUpdate so the lambda's captured locals are not allocated in every frame's call of it.
    private static Task<OnlineAnswer> FetchDay(string o, OnlineCredentials? player, TimeSpan t) =>
        Task.Run(() => OnlineClient.DailyAsync(o, player, null, t));

    private void TakeDay(OnlineAnswer a)
    {
        _fetching = null;
        if (a.ok && Text(a.json?["date"]) is { } date && DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d)
            && a.json!["seed"] is JsonValue seedValue && seedValue.TryGetValue(out int seed) && seed > 0
            && a.json["nextInSeconds"] is JsonValue nextValue && nextValue.TryGetValue(out long next) && next is > 0 and <= 86400)
        {
            _known = true;
            _day = d;
            _seed = seed;
            _attempted = a.json["attempted"] is JsonValue at && at.TryGetValue(out bool used) && used;
            _dayEndsAt = Stopwatch.GetTimestamp() + (next * Stopwatch.Frequency);
            Set(_attempted || !OnlinePlayer.posting ? DailyOffer.Practice : DailyOffer.Scored);
            return;
        }
        _known = false;
        _nextFetch = Stopwatch.GetTimestamp() + (long)(RetryAfter.TotalSeconds * Stopwatch.Frequency);
        problem = a.ok ? "malformed answer" : a.error;
        Set(DailyOffer.Unreachable);
    }

    /// <summary>
    /// DAILY was pressed (main thread): a practice run is asked to start at once; the scored attempt is asked for
    /// at the service first and its run asked to start when the answer came (see <see cref="TakeStartRequest"/>).
    /// False when the daily course is not offered now.
    /// </summary>
    public bool TryStart()
    {
        if (!_known || _pending != null || _startRequested) return false;
        if (offer == DailyOffer.Practice)
        {
            _pending = (new DailyRunInfo(_day, _seed, scored: false), null);
            _startRequested = true;
            return true;
        }
        if (offer != DailyOffer.Scored || OnlineRuns.origin is not { } o || OnlinePlayer.credentials is not { } player) return false;
        TimeSpan t = OnlineRuns.timeout;
        string dayName = _day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        _starting = Task.Run(() => OnlineClient.StartDailyAsync(o, player, dayName, t));
        Set(DailyOffer.Starting);
        return true;
    }

    private void TakeStart(OnlineAnswer a)
    {
        _starting = null;
        if (a.ok && a.json?["seed"] is JsonValue seedValue && seedValue.TryGetValue(out int seed) && seed == _seed
            && a.json["practice"] is JsonValue practiceValue && practiceValue.TryGetValue(out bool practice))
        {
            string? token = practice ? null : Text(a.json["runToken"]);
            if (practice || OnlineClient.IsHexId(token))
            {
                // Whatever this run becomes, the day's attempt is gone.
                _attempted = true;
                Set(DailyOffer.Practice);
                _pending = (new DailyRunInfo(_day, _seed, scored: !practice), practice ? null : token);
                _startRequested = true;
                return;
            }
        }
        problem = a.ok ? "malformed answer" : a.error;
        // A day that ended meanwhile is asked for again; anything else leaves the attempt to try again.
        if (a.status == 409) _known = false;
        Set(_known ? DailyOffer.Scored : DailyOffer.Unreachable);
        problemVersion++;
    }

    /// <summary>Rises each time a start failed, so the menu says so once.</summary>
    public int problemVersion { get; private set; }

    /// <summary>Whether a daily run asked to start now (taken once, by the menu, which starts it).</summary>
    public bool TakeStartRequest()
    {
        if (!_startRequested) return false;
        _startRequested = false;
        // Only from the menu: a start that comes while another screen is up waits for nothing and is dropped.
        if (GameManager.inst is not { _screenState: ScreenState.Menu, gameState: not (GameState.Run or GameState.Pause) })
        {
            _pending = null;
            return false;
        }
        return true;
    }

    /// <summary>The daily run set to start, taken as the run starts (its course is then seeded from it); null for any other run.</summary>
    internal (DailyRunInfo info, string? runToken)? TakeStart()
    {
        var p = _pending;
        _pending = null;
        return p;
    }

    private void Set(DailyOffer o)
    {
        if (offer == o) return;
        offer = o;
        version++;
    }

    private static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
