using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Replay;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Ghost;

/// <summary>
/// A recorded run re-simulated beside the player's, one recorded frame per call of <see cref="Step"/>, in an engine
/// of its own with headless devices: its generator, pools, events, time and input are its own, so nothing of it
/// reaches the player's world. After each frame it copies where its balls stand (world units) for the drawing; the
/// copy keeps the last snake it had once the run lost its last ball.
/// </summary>
public sealed class GhostRunner : IDisposable
{
    private readonly Engine _engine = new("ghost");
    private readonly ReplaySession _session = null!;
    private Vector2[] _balls = new Vector2[256];
    private int _ballCount;

    /// <summary>
    /// Boots the run's world from the caller's engine, whose assets folder and log settings it takes (see the
    /// other constructor).
    /// </summary>
    public GhostRunner(RunRecording run, string dataPath) : this(run, dataPath, Assets.root, PlatformLog.toStderr) { }

    /// <summary>
    /// Boots the run's world up to the moment its first recorded frame plays, on any thread (it enters only its own
    /// engine): assets is the assets folder, toStderr whether its log lines go to stderr too. dataPath is the folder
    /// its headless device names; nothing is written there. Throws <see cref="InvalidOperationException"/> when the
    /// world never reaches its menu.
    /// </summary>
    public GhostRunner(RunRecording run, string dataPath, string assets, bool toStderr)
    {
        recording = run;
        try
        {
            using EngineScope scope = _engine.Enter();
            Assets.root = assets;
            PlatformLog.toStderr = toStderr;
            _engine.Install(new HeadlessGraphics(), new HeadlessAudio(), null, new HeadlessDevice(dataPath, "English"));
            _engine.drawEnabled = false;
            _session = ReplayBoot.Start(run, null);
            while (_session.phase == ReplaySession.Phase.Waiting) _session.Advance();
            Capture();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The run being re-simulated.</summary>
    public RunRecording recording { get; }

    /// <summary>The ghost's own engine; enter it to read its world.</summary>
    public Engine engine => _engine;

    /// <summary>Recorded frames played so far.</summary>
    public int framesPlayed => _session.framesPlayed;

    /// <summary>Whether every recorded frame has been played.</summary>
    public bool done => _session.done;

    /// <summary>The ghost's game state after its last frame.</summary>
    public GameState state { get; private set; }

    /// <summary>Whether the ghost's run is over: its last ball lost, or its recording played to the end.</summary>
    public bool ended => done || state == GameState.GameOver;

    /// <summary>The radius of one ball, in world units (0 before the snake had a ball).</summary>
    public float ballRadius { get; private set; }

    /// <summary>Where the ghost's balls stand, head first, in world units.</summary>
    public ReadOnlySpan<Vector2> balls => _balls.AsSpan(0, _ballCount);

    /// <summary>Plays the next recorded frame (nothing once done) and copies where the balls stand.</summary>
    public void Step()
    {
        if (_session.done) return;
        using EngineScope scope = _engine.Enter();
        _session.Advance();
        Capture();
    }

    /// <summary>The ghost world's state hash (as the run report's), read in its own engine.</summary>
    public ulong StateHash()
    {
        using EngineScope scope = _engine.Enter();
        return GameReport.StateHash();
    }

    /// <summary>The ghost's score now.</summary>
    public int score
    {
        get
        {
            using EngineScope scope = _engine.Enter();
            return Player.inst._score;
        }
    }

    private void Capture()
    {
        state = GameManager.inst?.gameState ?? GameState.None;
        if (Snake.inst is not { } snake || snake._nodes.Count == 0) return;
        List<SnakeNode> nodes = snake._nodes;
        if (_balls.Length < nodes.Count) _balls = new Vector2[Math.Max(nodes.Count, _balls.Length * 2)];
        int n = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            SnakeNode node = nodes[i];
            if (!node.sceneObject.activeInHierarchy) continue;
            Vector3 p = node._transform.position;
            _balls[n++] = new Vector2(p.X, p.Y);
        }
        _ballCount = n;
        ballRadius = nodes[0].WorldRadius;
    }

    /// <summary>Ends the ghost's engine.</summary>
    public void Dispose() => _engine.Dispose();
}
