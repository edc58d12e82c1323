using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;

namespace TallyTrail.Game.Ghost;

/// <summary>
/// Races a recorded run beside the player's. A ghost asked for boots its world on a pool thread, in an engine of its
/// own (<see cref="GhostRunner"/>), so the run's start frame does not wait for it; from the frame the player's run
/// starts, the ghost plays one recorded frame at the end of every frame the run is going (none while it is paused
/// or over). A ghost whose world was not ready at the start catches up, a few frames at a time, to the frames the
/// run has played. When the ghost's run ends it fades out; when the player's run is over (or revived) it goes. The player's world
/// only draws where the ghost's balls stand.
/// </summary>
public sealed class GhostRace : IEngineModule, IDisposable
{
    /// <summary>Seconds a ghost takes to fade in at the start.</summary>
    public const float fadeInSeconds = 0.25f;

    /// <summary>Seconds a ghost takes to fade out once its run ended.</summary>
    public const float fadeOutSeconds = 0.6f;

    /// <summary>The most recorded frames a late ghost plays in one frame of the player's to catch up.</summary>
    public const int catchUpFrames = 30;

    private RunRecording? _everyRun;
    private RunRecording? _nextRun;
    // The ghost booting (or booted) for the next run, and the run it is of.
    private Task<GhostRunner>? _prepared;
    private RunRecording? _preparedFor;
    // The ghost of the run going whose world was not ready when the run started.
    private Task<GhostRunner>? _joining;
    private GhostRunner? _ghost;
    private bool _inRun;
    private GameState _lastState;
    private int _runFrames;
    private bool? _inReplay;
    private float _alpha;
    private ulong _lastHash;
    private int _lastFrames;

    /// <summary>The race of the current world, or null.</summary>
    public static GhostRace? current => Engine.current.GetModule<GhostRace>();

    /// <summary>The ghost racing now, or null.</summary>
    public GhostRunner? ghost => _ghost;

    /// <summary>How much of the ghost shows, 0 (none) to 1.</summary>
    public float alpha => _alpha;

    /// <summary>Ghosts started since the game started.</summary>
    public int ghostsRaced { get; private set; }

    /// <summary>The state hash the last ghost's world stood at when it went (or now, while one races); 0 before any.</summary>
    public ulong lastGhostHash => _ghost?.StateHash() ?? _lastHash;

    /// <summary>Recorded frames the last ghost played (or has played so far).</summary>
    public int lastGhostFrames => _ghost?.framesPlayed ?? _lastFrames;

    /// <summary>Whether a run races beside every run (<see cref="RaceEveryRun"/>).</summary>
    public bool racesEveryRun => _everyRun != null;

    /// <summary>Races run beside every run from now on (null: none); for trying a kept run against the game.</summary>
    public void RaceEveryRun(RunRecording? run)
    {
        _everyRun = run;
        Prepare(_nextRun ?? _everyRun);
    }

    /// <summary>Races run beside the next run that starts (null: none); a run already going keeps its ghost.</summary>
    public void RaceNextRun(RunRecording? run)
    {
        _nextRun = run;
        Prepare(_nextRun ?? _everyRun);
    }

    /// <summary>Waits at most timeout for the ghost of the next run to be booted; false when it is not (or none is asked for).</summary>
    public bool WaitUntilPrepared(TimeSpan timeout)
    {
        Task<GhostRunner>? t = _prepared;
        if (t == null) return false;
        try
        {
            return t.Wait(timeout) && t.IsCompletedSuccessfully;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <inheritdoc/>
    public void OnEndOfFrame()
    {
        // A replay's world (watched, verified or itself a ghost) races nothing.
        _inReplay ??= ReplaySession.current != null;
        if (_inReplay.Value) return;
        GameManager? gm = GameManager.inst;
        GameState state = gm?.gameState ?? GameState.None;
        if (state == GameState.Run)
        {
            if (!_inRun)
            {
                _inRun = true;
                Begin();
            }
            // A revive starts the snake again at the foot of the course: the ghost, far up its own run, is no longer beside it.
            else if (_lastState == GameState.GameOver) End();
            // The frame that started the run is the ghost's first recorded frame too.
            _runFrames++;
            Step();
        }
        else if (_inRun && (state == GameState.None || gm == null || gm._screenState == ScreenState.Menu))
        {
            _inRun = false;
            End();
        }
        _lastState = state;
        Fade();
    }

    /// <summary>
    /// Boots run's world ahead, on a pool thread, for a run that will race it (<see cref="RaceNextRun"/> with the
    /// same run then starts without waiting); replaces a ghost booted ahead for another run.
    /// </summary>
    public void Prepare(RunRecording? run)
    {
        if (_prepared != null && ReferenceEquals(run, _preparedFor)) return;
        DropPrepared();
        if (run == null || (_inReplay ??= ReplaySession.current != null)) return;
        // The ghost's world keeps nothing; a folder of its own (never made) keeps the player's out of its reach.
        string assets = Assets.root, data = Path.Combine(Path.GetTempPath(), "tallytrail-ghost");
        bool toStderr = PlatformLog.toStderr;
        _preparedFor = run;
        _prepared = BootAhead(run, data, assets, toStderr);
    }

    // Apart from Prepare, which the menu calls every frame: the lambda's captured locals would be allocated at each call.
    // A pool thread carries no engine; the ghost's world enters only its own.
    private static Task<GhostRunner> BootAhead(RunRecording run, string data, string assets, bool toStderr) =>
        Task.Run(() => new GhostRunner(run, data, assets, toStderr));

    private void DropPrepared()
    {
        Drop(_prepared);
        _prepared = null;
        _preparedFor = null;
    }

    // A ghost booting for nothing is ended whenever its boot finishes.
    private static void Drop(Task<GhostRunner>? booting)
    {
        booting?.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
        }, TaskScheduler.Default);
    }

    private void Begin()
    {
        End();
        _runFrames = 0;
        RunRecording? run = _nextRun ?? _everyRun;
        _nextRun = null;
        // A run without a ghost leaves one booted ahead for a later run.
        if (run == null) return;
        Prepare(run);
        _joining = _prepared;
        _prepared = null;
        _preparedFor = null;
        ghostsRaced++;
        // The next run's ghost boots while this one races.
        if (_everyRun != null) Prepare(_everyRun);
    }

    private void Step()
    {
        if (_ghost == null && _joining is { IsCompleted: true } joined)
        {
            _joining = null;
            if (joined.IsCompletedSuccessfully)
            {
                _ghost = joined.Result;
                _alpha = 0f;
            }
            else
            {
                // A ghost is outside input to the game's code: whatever it makes that code throw leaves the run without one.
                PlatformLog.Warning("ghost: the run cannot be raced: " + joined.Exception?.InnerException?.Message);
            }
        }
        if (_ghost == null) return;
        try
        {
            for (int i = 0; i < catchUpFrames && !_ghost.done && _ghost.framesPlayed < _runFrames; i++) _ghost.Step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PlatformLog.Warning("ghost: the run stopped: " + e.Message);
            End();
        }
    }

    private void Fade()
    {
        if (_ghost == null) return;
        float dt = Time.unscaledDeltaTime;
        if (_ghost.ended)
        {
            _alpha -= dt / fadeOutSeconds;
            if (_alpha <= 0f) End();
        }
        else if (_alpha < 1f)
        {
            _alpha = MathF.Min(1f, _alpha + (dt / fadeInSeconds));
        }
    }

    private void End()
    {
        _alpha = 0f;
        Drop(_joining);
        _joining = null;
        if (_ghost == null) return;
        _lastHash = _ghost.StateHash();
        _lastFrames = _ghost.framesPlayed;
        _ghost.Dispose();
        _ghost = null;
    }

    /// <summary>Ends a ghost still racing, and one booting.</summary>
    public void Dispose()
    {
        End();
        DropPrepared();
    }
}
