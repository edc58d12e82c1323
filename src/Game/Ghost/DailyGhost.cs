using System.Text.Json.Nodes;
using TallyTrail.Game.Core;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;

namespace TallyTrail.Game.Ghost;

/// <summary>
/// The daily course's ghost: as a daily run starts it races, by the SETTINGS choice, the day's leader (the top run
/// of today's board, downloaded between runs and booted ahead) or the player's own best attempt of the day (kept
/// on this machine at each daily game over). A ghost only races on its own course: a run of another seed, or
/// another day's, is never raced. Without one (offline, nothing played today, a download that failed) the run
/// simply has none.
/// </summary>
public sealed class DailyGhost : IEngineModule
{
    // How long a fetched leader stands before today's board is asked again (a better run may have come in), and how
    // long after a failed or empty answer.
    private const float LeaderSeconds = 300f, RetrySeconds = 60f;

    private readonly DailyBest _best;
    private bool? _inReplay;
    private bool _subscribed;
    private GameState _lastState;
    private DateOnly _leaderDay;
    private RunRecording? _leader;
    private bool _fetching;
    private float _nextLeaderIn;
    private DailyRunInfo? _running;

    /// <summary>Keeps the player's daily bests in the kept runs' folder of the current engine's device.</summary>
    public DailyGhost() => _best = new DailyBest(Path.Combine(Engine.current.device.dataPath, RunRecorder.folderName));

    /// <summary>The module of the current engine, or null.</summary>
    public static DailyGhost? current => Engine.current.GetModule<DailyGhost>();

    /// <summary>The player's kept daily bests.</summary>
    public DailyBest bests => _best;

    /// <summary>Whether today's leader is being fetched now.</summary>
    public bool fetchingLeader => _fetching;

    /// <summary>The leader's run last downloaded, or null.</summary>
    public RunRecording? leader => _leader;

    /// <summary>The run a daily run of the given day and seed races now, by the setting; null for none.</summary>
    public RunRecording? GhostFor(DailyRunInfo info) => GhostSetting.source switch
    {
        GhostSource.MyBest => _best.Get(info.date, info.seed),
        GhostSource.Leader => _leader is { seeded: true } l && _leaderDay == info.date && l.seed == info.seed ? l : null,
        _ => null,
    };

    /// <inheritdoc/>
    public void OnUpdate()
    {
        _inReplay ??= ReplaySession.current != null;
        if (_inReplay.Value) return;
        if (!_subscribed)
        {
            _subscribed = true;
            DailyRun.started += Started;
        }
        _nextLeaderIn -= Time.unscaledDeltaTime;
        if (GameManager.inst is { gameState: GameState.Run or GameState.Pause }) return;
        if (DailyCourse.current?.day is not { } day) return;
        GhostSource source = GhostSetting.source;
        if (source == GhostSource.Leader && !_fetching && (day != _leaderDay || _nextLeaderIn <= 0f)) FetchLeader(day);
        // Booted ahead, so the daily run's first frame already has it beside it (the same run again is no new boot).
        RunRecording? ahead = source switch
        {
            GhostSource.Leader => _leaderDay == day ? _leader : null,
            GhostSource.MyBest => _best.Kept(day),
            _ => null,
        };
        // A run raced beside every run (from the command line) has the race to itself.
        if (ahead != null && GhostRace.current is { racesEveryRun: false } race) race.Prepare(ahead);
    }

    /// <inheritdoc/>
    public void OnEndOfFrame()
    {
        if (_inReplay ?? true) return;
        GameState state = GameManager.inst?.gameState ?? GameState.None;
        // A daily run that just ended offers itself as the day's best (again after a revive, with its new score).
        if (state == GameState.GameOver && _lastState != GameState.GameOver && _running is { } info
            && RunRecorder.current?.Snapshot(finished: true) is { } run)
        {
            _best.Offer(info.date, info.seed, run);
        }
        if (state is GameState.None || GameManager.inst is { _screenState: ScreenState.Menu }) _running = null;
        _lastState = state;
    }

    private void Started(DailyRunInfo info)
    {
        _running = info;
        if (GhostFor(info) is { } ghost && GhostRace.current is { racesEveryRun: false } race) race.RaceNextRun(ghost);
    }

    private void FetchLeader(DateOnly day)
    {
        if (OnlineRuns.origin is not { } origin) return;
        _fetching = true;
        TimeSpan t = OnlineRuns.timeout;
        OnlineJob<(RunRecording? run, string problem)>.Start(async () =>
        {
            OnlineAnswer board = await OnlineClient.BoardAsync(origin, null, "today", t).ConfigureAwait(false);
            if (!board.ok) return (null, board.error);
            if (board.json?["top"] is not JsonArray { Count: > 0 } top || top[0]?["runId"] is not JsonValue idValue
                || !idValue.TryGetValue(out string? runId) || !OnlineClient.IsHexId(runId))
                return (null, "");
            return await OnlineClient.KeptRunAsync(origin, runId, t).ConfigureAwait(false);
        }, result => LeaderFetched(day, result.run, result.problem));
    }

    private void LeaderFetched(DateOnly day, RunRecording? run, string problem)
    {
        _fetching = false;
        _leaderDay = day;
        _leader = run;
        _nextLeaderIn = run == null ? RetrySeconds : LeaderSeconds;
        // No run on today's board yet is no problem; anything else is said in the log.
        if (run == null && problem.Length > 0) PlatformLog.Warning("ghost: today's leader could not be fetched (" + problem + ")");
    }
}
