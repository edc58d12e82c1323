using System.Text.Json.Nodes;
using System.Diagnostics;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;

namespace TallyTrail.Game.Online;

/// <summary>
/// The scored runs of this engine's game. While no run is going and the player posts scores, a run token is
/// fetched ahead, so it is ready when a run starts: a scored run's course then starts from the token's seed (see
/// <see cref="CourseSeed"/>). A run that starts with no token ready (no service, no network, not answered yet)
/// is a local one, as is an assisted run: the service has no board apart for those yet. When a scored run ends,
/// its replay goes into the queue with its token and player and the queue is sent, oldest first; a daily
/// attempt that is quit goes as far as it went. Network work runs on pool threads holding this engine; what it
/// finds comes back through the main thread's queue, where <see cref="status"/> changes.
/// </summary>
public sealed class OnlineRuns : IEngineModule
{
    /// <summary>A token older than this is not used for a run: the service takes a run only if it started within the hour after its token.</summary>
    public static readonly TimeSpan tokenUseWithin = TimeSpan.FromMinutes(50);

    // After a failed fetch the next waits this long, so an unreachable service is not asked every frame.
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    private readonly Engine _engine;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private Task<OnlineAnswer>? _fetching;
    private string _fetchingFor = "";
    private RunToken? _ready;
    private RunToken? _running;
    private long _nextFetch;
    private float _sinceCheck = float.MaxValue;

    // A run token as the game holds it: the service's id, its seed, whose it is, when it came (Stopwatch ticks), and for a daily attempt its day.
    private sealed record RunToken(string id, int seed, string playerId, long gotAt, DateOnly? daily);

    /// <summary>The module of the current engine, or null.</summary>
    public static OnlineRuns? current => Engine.current.GetModule<OnlineRuns>();

    /// <summary>Made on the main thread of the engine it serves.</summary>
    public OnlineRuns()
    {
        _engine = Engine.current;
        queue = new PostQueue(Path.Combine(_engine.device.dataPath, PostQueue.folderName));
        CourseSeed.chooser = ChooseSeed;
    }

    /// <summary>The queue of posts waiting to be sent.</summary>
    public PostQueue queue { get; }

    /// <summary>The last ended run's standing (main thread).</summary>
    public OnlineStatus status { get; private set; } = OnlineStatus.local;

    /// <summary>Rises each time <see cref="status"/> changes, so a screen redraws its line only then.</summary>
    public int statusVersion { get; private set; }

    /// <summary>Whether a run started now would be scored: a run token is ready.</summary>
    public bool tokenReady => _ready != null;

    /// <summary>Whether the day's scored attempt at the daily course is going now (its end, or its abandon, is posted).</summary>
    public bool dailyAttemptGoing => _running?.daily != null;

    /// <summary>Whether the run going now (or that ended last) was started with a run token.</summary>
    public bool runScored { get; private set; }

    /// <summary>The service's origin from the cloud host setting, or null when the game is offline.</summary>
    public static string? origin => BmobUtils.TryGetOrigin(Settings.Get(BmobUtils.hostKey), out string o, out _) ? o : null;

    /// <summary>The longest one call may take.</summary>
    public static TimeSpan timeout
    {
        get
        {
            float s = Settings.GetFloat(BmobUtils.timeoutKey, BmobUtils.defaultTimeoutSeconds);
            return TimeSpan.FromSeconds(s is > 0f and <= 300f ? s : BmobUtils.defaultTimeoutSeconds);
        }
    }

    private bool _sentAtStart;

    /// <inheritdoc/>
    public void OnUpdate()
    {
        if (!_sentAtStart)
        {
            // Posts left from an earlier session go first, once the store is open.
            _sentAtStart = true;
            SendQueued();
        }
        if (_fetching is { IsCompleted: true } done) TakeFetched(done);
        // The token is fetched between runs (the menu, the game over), looked at once a second.
        _sinceCheck += Time.unscaledDeltaTime;
        if (_sinceCheck < 1f) return;
        _sinceCheck = 0f;
        if (GameManager.inst is { gameState: GameState.Run or GameState.Pause } || Replay.ReplaySession.current != null) return;
        FetchAhead();
    }

    // Asks for a token when none is ready or the one ready is stale or another player's.
    private void FetchAhead()
    {
        if (_fetching != null || Stopwatch.GetTimestamp() < _nextFetch) return;
        if (!OnlinePlayer.posting || origin is not { } o || OnlinePlayer.credentials is not { } player)
        {
            _ready = null;
            return;
        }
        if (_ready != null && _ready.playerId == player.playerId && Stopwatch.GetElapsedTime(_ready.gotAt) < tokenUseWithin) return;
        _ready = null;
        TimeSpan t = timeout;
        _fetchingFor = player.playerId;
        _fetching = FetchToken(o, player, t);
    }

    // Apart from FetchAhead so its once-a-second look allocates nothing when it asks for nothing.
    private static Task<OnlineAnswer> FetchToken(string o, OnlineCredentials player, TimeSpan t) =>
        Task.Run(() => OnlineClient.StartRunAsync(o, player, t));

    private void TakeFetched(Task<OnlineAnswer> done)
    {
        _fetching = null;
        OnlineAnswer a = done.Result;
        if (a.ok && a.json?["runToken"] is JsonValue idValue && a.json["seed"] is JsonValue seedValue
            && idValue.TryGetValue(out string? id) && OnlineClient.IsHexId(id) && seedValue.TryGetValue(out int seed) && seed > 0)
        {
            _ready = new RunToken(id, seed, _fetchingFor, Stopwatch.GetTimestamp(), null);
            return;
        }
        _nextFetch = Stopwatch.GetTimestamp() + (long)(RetryAfter.TotalSeconds * Stopwatch.Frequency);
        Log("boards: no run token to hand (" + (a.ok ? "a malformed answer" : a.error) + "); runs stay local until one comes");
    }

    // Asked as a run starts: a daily run's course from its day's seed, a scored run's from its token's, a local run's from nothing.
    private int? ChooseSeed(bool assisted)
    {
        _running = null;
        runScored = false;
        if (DailyCourse.current?.TakeStart() is { } daily)
        {
            DailyRun.Choose(daily.info);
            if (daily.runToken != null && OnlinePlayer.credentials is { } player)
            {
                _running = new RunToken(daily.runToken, daily.info.seed, player.playerId, Stopwatch.GetTimestamp(), daily.info.date);
                runScored = true;
            }
            return daily.info.seed;
        }
        RunToken? ready = _ready;
        if (assisted || ready == null || OnlinePlayer.credentials is not { } who || ready.playerId != who.playerId || Stopwatch.GetElapsedTime(ready.gotAt) >= tokenUseWithin)
            return null;
        _ready = null;
        _running = ready;
        runScored = true;
        return ready.seed;
    }

    /// <summary>A run ended (main thread) with its recording: a scored one is queued and sent.</summary>
    public void RunEnded(RunRecording rec) => Post(rec);

    /// <summary>A run was left before its end (back to the menu, the game closed; main thread): a daily attempt goes as far as it went, any other stays local.</summary>
    public void RunAbandoned(RunRecording soFar)
    {
        if (dailyAttemptGoing) Post(soFar);
    }

    /// <summary>The game is closing: a daily attempt still going is queued as far as it went, to be sent at the next start.</summary>
    public void Closing()
    {
        if (_running is not { daily: not null } token || Replay.RunRecorder.current?.Snapshot(finished: false) is not { } soFar) return;
        _running = null;
        try
        {
            queue.Add(token.id, token.playerId, ReplayFile.Encode(soFar));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("boards: the daily attempt could not be queued (" + e.Message + ")");
        }
    }

    private void Post(RunRecording rec)
    {
        RunToken? token = _running;
        _running = null;
        // A revived run's second end: its token went with the first, whose standing stays on screen.
        if (token == null && runScored) return;
        if (token == null && DailyRun.current is { scored: false })
        {
            SetStatus(OnlineStatus.practice);
            return;
        }
        if (token == null || rec.assisted || !rec.seeded || rec.seed != token.seed || origin is not { } o
            || OnlinePlayer.credentials is not { } player || player.playerId != token.playerId)
        {
            SetStatus(token == null && !rec.assisted && OnlinePlayer.posting && origin != null ? OnlineStatus.noToken : OnlineStatus.local);
            return;
        }
        SetStatus(new OnlineStatus(OnlineStatusKind.Posting, daily: token.daily));
        TimeSpan t = timeout;
        _engine.JobStarted();
        _ = Task.Run(async () =>
        {
            try
            {
                await PostAsync(token, rec, o, player, t).ConfigureAwait(false);
            }
            finally
            {
                _engine.JobEnded();
            }
        });
    }

    /// <summary>The player chose a name just now (main thread): the run on screen stays local, the next ones go.</summary>
    public void NoteNameChosen() => SetStatus(new OnlineStatus(OnlineStatusKind.NameChosen));

    /// <summary>Sends what waits in the queue (at start, or when the player opens the boards).</summary>
    public void SendQueued()
    {
        if (!OnlinePlayer.posting || origin is not { } o || OnlinePlayer.credentials is not { } player) return;
        TimeSpan t = timeout;
        _engine.JobStarted();
        _ = Task.Run(async () =>
        {
            try
            {
                await SendAsync(o, player, t, null, null).ConfigureAwait(false);
            }
            finally
            {
                _engine.JobEnded();
            }
        });
    }

    private async Task PostAsync(RunToken token, RunRecording rec, string o, OnlineCredentials player, TimeSpan t)
    {
        string path;
        try
        {
            path = queue.Add(token.id, token.playerId, ReplayFile.Encode(rec));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("boards: the run could not be queued (" + e.Message + ")");
            Deliver(OnlineStatus.local);
            return;
        }
        await SendAsync(o, player, t, path, token.daily).ConfigureAwait(false);
    }

    // Sends the queue; the answer to the entry at mine (if any) becomes the status.
    private async Task SendAsync(string o, OnlineCredentials player, TimeSpan t, string? mine, DateOnly? daily)
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            List<OnlinePoster.Sent> sent = await OnlinePoster.SendQueuedAsync(queue, o, player, t).ConfigureAwait(false);
            bool mineAnswered = false;
            foreach (OnlinePoster.Sent s in sent)
            {
                if (!s.answer.ok && !s.answer.transient) Log("boards: a posted run was refused (" + Reason(s.answer) + ")");
                if (s.path != mine) continue;
                mineAnswered = true;
                Deliver(StatusOf(s.answer, daily));
            }
            if (mine != null && !mineAnswered) Deliver(new OnlineStatus(OnlineStatusKind.Queued, daily: daily));
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The standing an answer to a post gives: the rank on the week's board, or for a daily attempt on its day's.</summary>
    public static OnlineStatus StatusOf(OnlineAnswer answer, DateOnly? daily = null)
    {
        if (answer.transient) return new OnlineStatus(OnlineStatusKind.Queued, daily: daily);
        if (!answer.ok) return new OnlineStatus(OnlineStatusKind.Refused, reason: Reason(answer), daily: daily);
        string kind = daily != null ? "today" : "week";
        if (answer.json?["boards"] is JsonArray boards)
        {
            foreach (JsonNode? b in boards)
            {
                if (b is not JsonObject board || (string?)board["board"] != kind) continue;
                return new OnlineStatus(OnlineStatusKind.Ranked, Long(board["rank"]), (int)Long(board["topPercent"]), Long(board["players"]), daily: daily);
            }
        }
        return new OnlineStatus(OnlineStatusKind.Refused, reason: "malformed", daily: daily);
    }

    private static long Long(JsonNode? n) => n is JsonValue v && v.TryGetValue(out long l) ? l : 0;

    // The service's reason word ("diverged", "too-fast"...), or the kind of refusal for the calls without one.
    private static string Reason(OnlineAnswer a)
    {
        if (a.json?["reason"] is JsonValue r && r.TryGetValue(out string? s) && s.Length is > 0 and <= 32) return s;
        return a.status switch
        {
            401 or 403 => "not-yours",
            409 => "used",
            _ => "malformed",
        };
    }

    private void Deliver(OnlineStatus s)
    {
        var work = new StatusWork(this, s);
        for (int i = 0; i < 100 && !_engine.mainThreadQueue.closed; i++)
        {
            if (_engine.mainThreadQueue.TryPost(work)) return;
            Thread.Sleep(10);
        }
    }

    private void Log(string line)
    {
        if (!_engine.TryEnter(out EngineScope scope)) return;
        using (scope) PlatformLog.Warning(line);
    }

    private void SetStatus(OnlineStatus s)
    {
        status = s;
        statusVersion++;
    }

    private sealed class StatusWork(OnlineRuns owner, OnlineStatus s) : IMainThreadWork
    {
        public void RunOnMainThread() => owner.SetStatus(s);
    }
}
