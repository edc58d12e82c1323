using System.Text.Json.Nodes;
using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;

namespace TallyTrail.Game.Online;

/// <summary>
/// The scored runs of this engine's game: when a run starts and the player posts scores, a run token is asked
/// for; when it ends, its replay (stamped with the token's seed) goes into the queue and the queue is sent,
/// oldest first. A run whose token did not come (no service, no network) stays local, as does an assisted run:
/// the service has no board apart for those yet. Network work runs on pool threads holding this engine; what it
/// finds comes back through the main thread's queue, where <see cref="status"/> changes.
/// </summary>
public sealed class OnlineRuns : IEngineModule
{
    private readonly Engine _engine;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private Task<OnlineAnswer>? _runToken;

    /// <summary>The module of the current engine, or null.</summary>
    public static OnlineRuns? current => Engine.current.GetModule<OnlineRuns>();

    /// <summary>Made on the main thread of the engine it serves.</summary>
    public OnlineRuns()
    {
        _engine = Engine.current;
        queue = new PostQueue(Path.Combine(_engine.device.dataPath, PostQueue.folderName));
    }

    /// <summary>The queue of posts waiting to be sent.</summary>
    public PostQueue queue { get; }

    /// <summary>The last ended run's standing (main thread).</summary>
    public OnlineStatus status { get; private set; } = OnlineStatus.local;

    /// <summary>Rises each time <see cref="status"/> changes, so a screen redraws its line only then.</summary>
    public int statusVersion { get; private set; }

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
        if (_sentAtStart) return;
        // Posts left from an earlier session go first, once the store is open.
        _sentAtStart = true;
        SendQueued();
    }

    /// <summary>A run started (main thread): a scored run asks for its token now.</summary>
    public void RunStarted(bool assisted)
    {
        _runToken = null;
        if (assisted || !OnlinePlayer.posting || origin is not { } o || OnlinePlayer.credentials is not { } player) return;
        TimeSpan t = timeout;
        _runToken = Task.Run(() => OnlineClient.StartRunAsync(o, player, t));
    }

    /// <summary>A run ended (main thread) with its recording: a scored one is queued and sent.</summary>
    public void RunEnded(RunRecording rec)
    {
        Task<OnlineAnswer>? token = _runToken;
        _runToken = null;
        if (token == null || rec.assisted || origin is not { } o || OnlinePlayer.credentials is not { } player)
        {
            SetStatus(OnlineStatus.local);
            return;
        }
        SetStatus(new OnlineStatus(OnlineStatusKind.Posting));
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
                await SendAsync(o, player, t, null).ConfigureAwait(false);
            }
            finally
            {
                _engine.JobEnded();
            }
        });
    }

    private async Task PostAsync(Task<OnlineAnswer> tokenTask, RunRecording rec, string o, OnlineCredentials player, TimeSpan t)
    {
        OnlineAnswer token = await tokenTask.ConfigureAwait(false);
        if (!token.ok || token.json?["runToken"] is not JsonValue idValue || token.json["seed"] is not JsonValue seedValue
            || !idValue.TryGetValue(out string? runToken) || !OnlineClient.IsHexId(runToken) || !seedValue.TryGetValue(out int seed))
        {
            // The run began without a token: it stays a local run.
            Log("boards: no run token for this run (" + (token.ok ? "a malformed answer" : token.error) + "); it is kept here only");
            Deliver(OnlineStatus.local);
            return;
        }
        string path;
        try
        {
            // A copy: the recorder writes the same recording to the local files meanwhile, under the process's seed.
            RunRecording posted = ReplayFile.Decode(ReplayFile.Encode(rec));
            posted.seed = seed;
            path = queue.Add(runToken, ReplayFile.Encode(posted));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFileException)
        {
            Log("boards: the run could not be queued (" + e.Message + ")");
            Deliver(OnlineStatus.local);
            return;
        }
        await SendAsync(o, player, t, path).ConfigureAwait(false);
    }

    // Sends the queue; the answer to the entry at mine (if any) becomes the status.
    private async Task SendAsync(string o, OnlineCredentials player, TimeSpan t, string? mine)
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
                Deliver(StatusOf(s.answer));
            }
            if (mine != null && !mineAnswered) Deliver(new OnlineStatus(OnlineStatusKind.Queued));
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The standing an answer to a post gives.</summary>
    public static OnlineStatus StatusOf(OnlineAnswer answer)
    {
        if (answer.transient) return new OnlineStatus(OnlineStatusKind.Queued);
        if (!answer.ok) return new OnlineStatus(OnlineStatusKind.Refused, reason: Reason(answer));
        if (answer.json?["boards"] is JsonArray boards)
        {
            foreach (JsonNode? b in boards)
            {
                if (b is not JsonObject board || (string?)board["board"] != "week") continue;
                return new OnlineStatus(OnlineStatusKind.Ranked, Long(board["rank"]), (int)Long(board["topPercent"]), Long(board["players"]));
            }
        }
        return new OnlineStatus(OnlineStatusKind.Refused, reason: "malformed");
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
