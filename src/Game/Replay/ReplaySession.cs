using TallyTrail.Framework.Cloud;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Replay;

/// <summary>
/// Plays a recorded run in the real game: the world boots with the run's player data in a store of its own (so
/// nothing the player keeps changes), waits until the menu takes a tap, puts the generator and the step clock
/// back as the run found them, then feeds the recorded frames (time step and input) one by one, with the
/// advertising answering as it answered then. It can run 1, 2 or 4 frames per tick of the host, or pause.
/// </summary>
public sealed class ReplaySession : IEngineModule
{
    /// <summary>Where the session is.</summary>
    public enum Phase
    {
        /// <summary>The world boots and the menu comes up.</summary>
        Waiting,

        /// <summary>Recorded frames are being fed.</summary>
        Playing,

        /// <summary>Every frame has been played.</summary>
        Done,
    }

    // A boot that needs longer than this has gone wrong.
    private const int MaxWaitFrames = 1200;

    private readonly ReplayReader _reader;
    private FrameStream.Frame _frame;
    private readonly InputFrame _recorded;
    private readonly ReplayAds _ads;
    private int _waited;
    private int _index;
    private int _frameNow = -1;
    private bool _divergedLogged;

    /// <summary>The run being played.</summary>
    public readonly RunRecording recording;

    /// <summary>The input source the game reads: the recorded frames (the host's own input stays readable for the viewer).</summary>
    public readonly ReplayInput input;

    /// <summary>Where the session is.</summary>
    public Phase phase { get; private set; } = Phase.Waiting;

    /// <summary>Recorded frames per tick of the host: 1, 2 or 4.</summary>
    public int speed = 1;

    /// <summary>While true a tick plays no frame, only draws.</summary>
    public bool paused;

    /// <summary>Frames played.</summary>
    public int framesPlayed => _index;

    /// <summary>The share of the run played, 0 to 1.</summary>
    public float progress => recording.frameCount == 0 ? 1f : _index / (float)recording.frameCount;

    /// <summary>Whether every frame has been played.</summary>
    public bool done => phase == Phase.Done;

    /// <summary>True once the replay asked the advertising something the recording does not hold (it no longer plays the run it recorded).</summary>
    public bool diverged { get; private set; }

    /// <summary>The controls drawn over the replay.</summary>
    public readonly ReplayOverlay overlay;

    /// <summary>Set when the viewer asked to leave (back, or the overlay's back button).</summary>
    public bool exitRequested => overlay.exitRequested;

    /// <summary>The session of the current world, or null.</summary>
    public static ReplaySession? current => Engine.current.GetModule<ReplaySession>();

    private ReplaySession(RunRecording rec, IInputSource? host)
    {
        recording = rec;
        _reader = new ReplayReader(rec.frames);
        _recorded = FrameStream.NewBaseline(out float dt);
        _frame.deltaSeconds = dt;
        input = new ReplayInput(this, host);
        _ads = new ReplayAds(this);
        overlay = new ReplayOverlay(this);
    }

    /// <summary>A store holding the run's player data, for the world that plays it; the player's own store is never touched.</summary>
    public static KeyValueStore SandboxStore(RunRecording rec)
    {
        KeyValueStore s = KeyValueStore.InMemory();
        foreach (KeyValuePair<string, object> kv in rec.playerData)
        {
            switch (kv.Value)
            {
                case int i:
                    s.SetInt(kv.Key, i);
                    break;
                case float f:
                    s.SetFloat(kv.Key, f);
                    break;
                default:
                    s.SetString(kv.Key, kv.Value as string ?? "");
                    break;
            }
        }
        return s;
    }

    /// <summary>
    /// Sets a freshly registered world up to play the run: call after the game's registration and before its first
    /// scene loads, with <see cref="SandboxStore"/> installed as the store. host is the host's own input (for the viewer).
    /// </summary>
    public static ReplaySession Install(RunRecording rec, IInputSource? host)
    {
        var s = new ReplaySession(rec, host);
        Engine.current.AddModule(s);
        Engine.current.Install(input: s.input);
        if (RunRecorder.current is { } recorder) recorder.enabled = false;
        ScreenServices.ads = s._ads;
        ScreenServices.promotion = s._ads;
        ScreenOverlays.Add(s.overlay);
        return s;
    }

    /// <summary>The recorded sample of the frame being played.</summary>
    internal InputFrame recordedInput => _recorded;

    /// <summary>Whether recorded frames are being fed now.</summary>
    internal bool feeding => phase == Phase.Playing;

    /// <summary>The index of the frame running now, or -1 outside the recorded frames.</summary>
    internal int frameNow => _frameNow;

    private bool _selfStartTaken;

    /// <summary>True once, in the first played frame of a run the game started by itself: the menu starts it there, as it did when it was recorded.</summary>
    public bool TakeSelfStart()
    {
        if (_frameNow != 0 || !recording.selfStarted || _selfStartTaken) return false;
        _selfStartTaken = true;
        return true;
    }

    /// <summary>Runs one tick of the host: boot frames until the menu is ready, then speed recorded frames (none while paused); then the controls hear the host's input.</summary>
    public void Tick()
    {
        TickFrames();
        IGraphics g = Engine.current.graphics;
        overlay.HandleInput(input.host, g.width, g.height);
        input.ClearHostPresses();
    }

    private void TickFrames()
    {
        switch (phase)
        {
            case Phase.Waiting:
                Engine.current.Frame(1f / 60f);
                if (MenuReady()) BeginPlaying();
                else if (++_waited > MaxWaitFrames) throw new InvalidOperationException("the replay's world never reached its menu");
                break;
            case Phase.Playing:
                if (paused)
                {
                    input.SampleHost();
                    Engine.current.Redraw();
                    break;
                }
                bool draw = Engine.current.drawEnabled;
                for (int i = 0; i < speed && phase == Phase.Playing; i++)
                {
                    Engine.current.drawEnabled = draw && (i == speed - 1 || _index + 1 >= recording.frameCount);
                    PlayFrame();
                }
                Engine.current.drawEnabled = draw;
                break;
            default:
                input.SampleHost();
                Engine.current.Redraw();
                break;
        }
    }

    /// <summary>
    /// Runs one frame and nothing of the controls: a boot frame while the menu comes up, else the next recorded
    /// frame; nothing once done. For a run played beside another one, frame for frame.
    /// </summary>
    public void Advance()
    {
        if (phase == Phase.Waiting) TickFrames();
        else if (phase == Phase.Playing) PlayFrame();
    }

    /// <summary>Plays every remaining frame at once (headless).</summary>
    public void RunToEnd()
    {
        while (phase != Phase.Done)
        {
            if (phase == Phase.Waiting) Tick();
            else PlayFrame();
        }
    }

    private static bool MenuReady()
    {
        GameManager? gm = GameManager.inst;
        return gm != null && gm._screenState == ScreenState.Menu && gm.gameState != GameState.Run && MenuUI.inst != null && Time.frameCount > 2;
    }

    private void BeginPlaying()
    {
        if (Framework.Engine.LG.Debug) Framework.Engine.LG.i("replay: playing");
        RunRecording r = recording;
        // The course's opening was drawn when it was last reset, before the run; it is drawn again from the same state.
        if (Spawner.Instance is { } spawner)
        {
            Rng.SetState(r.course0, r.course1, r.course2, r.course3);
            spawner.InitData();
        }
        Rng.SetState(r.rng0, r.rng1, r.rng2, r.rng3);
        Time.stepAccumulator = r.stepAccumulator;
        Time.timeScale = r.timeScale;
        GameSettings.OverrideGameSpeed(r.gameSpeed);
        Param.Restore(r.remoteParams);
        if (r.frameCount == 0) Finish();
        else phase = Phase.Playing;
    }

    private void PlayFrame()
    {
        FrameStream.Read(_reader, ref _frame, _recorded);
        if (_frame.pauseChange != 0) Engine.current.SetApplicationPaused(_frame.pauseChange > 0);
        _frameNow = _index;
        Engine.current.Frame(_frame.deltaSeconds);
        _frameNow = -1;
        _index++;
        if (_index >= recording.frameCount) Finish();
    }

    // The last recorded frame usually catches the game-over dialog part-way through its fade-in, with its focus ring:
    // frozen like that it looks broken, so the finished replay shows only the course under its end banner.
    private void Finish()
    {
        phase = Phase.Done;
        GRoot.inst.drawn = false;
        MainUI.inst?.focus.Clear();
        MenuUI.inst?.focus.Clear();
    }

    /// <inheritdoc/>
    public void OnUpdate()
    {
        if (_frameNow >= 0) _ads.RunCallbacks(_frameNow);
    }

    /// <inheritdoc/>
    public void OnEndOfFrame()
    {
        if (_frameNow >= 0 && _frame.hasRng) Rng.SetState(_frame.rng0, _frame.rng1, _frame.rng2, _frame.rng3);
    }

    internal void Diverged(string what)
    {
        diverged = true;
        if (_divergedLogged) return;
        _divergedLogged = true;
        PlatformLog.Warning("replay: at frame " + _frameNow + " the game asked the advertising " + what + ", which the recording does not hold; the replay no longer follows the recorded run");
    }
}
