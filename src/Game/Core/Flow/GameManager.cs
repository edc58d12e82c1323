using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The game's state machine: whether a run is going and which screen is in front, the transitions the screens
/// trigger, and the restart tap after a game over. During a run it hands each frame to the snake's steering
/// (<see cref="SnakeSteering"/>), which sets the head's target x.
/// </summary>
public sealed class GameManager : Behaviour
{
    // One per engine.
    private static readonly EngineRef<GameManager> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static GameManager? inst { get => s_inst.Value; set => s_inst.Value = value; }

    private GameState _gameState;

    /// <summary>Which screen is in front; the menu writes <see cref="ScreenState.Menu"/> into it.</summary>
    public ScreenState _screenState;

    /// <summary>Centimetres per inch, for <see cref="Horizontal"/>.</summary>
    public float inchToCentimeters = 2.54f;

    /// <summary>Screen density used when the platform reports none, in dots per inch.</summary>
    public float defaultDPI = 326f;

    /// <summary>The current game state.</summary>
    public GameState gameState => _gameState;

    private int _runSpeed = GameSettings.fullGameSpeed;
    private float _runTimeScale = 1f;
    private int _runCoinsPaid;

    /// <summary>Coins the last game over paid (a revived run is paid only for the points it added since).</summary>
    public int lastRunCoins { get; private set; }

    /// <summary>The game speed of the current (or last) run, in percent; below 100 the run is an assisted one.</summary>
    public int runSpeed => _runSpeed;

    /// <summary>Whether a run is going.</summary>
    public bool IsRun => _gameState == GameState.Run;

    /// <summary>Whether the last run ended.</summary>
    public bool IsGameOver => _gameState == GameState.GameOver;

    // The steering of the snake's movement, which the drag of a run feeds; none before the snake's scene is up.
    private static SnakeSteering? Steering => SnakeMovementManager.inst?.steering;

    /// <summary>The pointer position of the latest drag frame, in screen pixels.</summary>
    public Vector2 CurrentTouchPosition => Steering?.touchPosition ?? Vector2.Zero;

    /// <summary>The pointer position when the press began, in screen pixels.</summary>
    public Vector2 StartTouchPosition
    {
        get => Steering?.startTouchPosition ?? Vector2.Zero;
        set
        {
            if (Steering is { } s) s.startTouchPosition = value;
        }
    }

    /// <summary>The horizontal drag distance in centimetres.</summary>
    public float Horizontal
    {
        get
        {
            float dpi = Screen.dpi > 0f ? Screen.dpi : defaultDPI;
            return inchToCentimeters * (CurrentTouchPosition.X - StartTouchPosition.X) / dpi;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void Start() => _screenState = ScreenState.Menu;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_screenState == ScreenState.Main && _gameState == GameState.GameOver && Input.GetMouseButtonDown(0)
            && !Input.pointerOverUI && (GameHooks.isCanReStartGame?.Invoke() ?? false))
        {
            ReStartGame();
        }
        if (_gameState != GameState.Run) return;
        PlayerStats.NotePlayed(Time.unscaledDeltaTime);
        Steering?.Update();
    }

    /// <summary>Whether the current (or last) run was started by the game itself (a daily run once the service answered) instead of by an input.</summary>
    public bool runStartedBySelf { get; private set; }

    /// <summary>Starts a run at the chosen game speed: game state Run, screen state Main; <paramref name="bySelf"/> when no input of this frame started it.</summary>
    public void SwitchRunState(bool bySelf = false)
    {
        runStartedBySelf = bySelf;
        _gameState = GameState.Run;
        _screenState = ScreenState.Main;
        // A run keeps the speed it started with: a change in the pause dialog counts from the next run, so one
        // recording never mixes two speeds.
        _runSpeed = GameSettings.gameSpeed;
        _runTimeScale = GameSettings.runTimeScale;
        Time.timeScale = _runTimeScale;
        _runCoinsPaid = 0;
        lastRunCoins = 0;
        CourseSeed.AtRunStart(GameSettings.IsAssisted(_runSpeed));
        // A session's later runs must play as their replays do in a fresh world: the physics world forgets the
        // earlier runs' history here.
        Physics2D.RebuildWorld();
        GameStats.runs++;
        PlayerStats.BeginRun();
        if (LG.Debug) LG.i("run started");
    }

    /// <summary>The last ball was lost: hides the head's number and opens the game-over dialog.</summary>
    public void GameOver()
    {
        _gameState = GameState.GameOver;
        GameStats.gameOvers++;
        PayForRun();
        // Watching a kept run changes nothing the player keeps.
        if (Replay.ReplaySession.current == null) PlayerStats.EndRun(Player.inst._score, _runSpeed, keepReplay: Replay.RunRecorder.current is { enabled: true });
        Snake.inst?.SetHeadNumTxtVisible(false);
        GameHooks.showGameOverDialog?.Invoke();
        if (LG.Debug) LG.i("isGameOver....");
    }

    // The run pays by its score; the coins count once they are committed (the dialog then shows them flying in).
    private void PayForRun()
    {
        int owed = PlayRewards.CoinsFor(Player.inst._score) - _runCoinsPaid;
        lastRunCoins = owed > 0 && Player.inst.CreditJe(owed) ? owed : 0;
        _runCoinsPaid += lastRunCoins;
    }

    /// <summary>Pauses the run: time stops and the music pauses.</summary>
    public void PauseGame()
    {
        // A pause may be the last the game sees of this run (the window closed): what it counted so far is kept.
        if (Replay.ReplaySession.current == null) PlayerStats.Flush();
        _gameState = GameState.Pause;
        Time.timeScale = 0f;
        Sounds.inst.PauseNowBgMusic();
    }

    /// <summary>Continues a paused run at the game speed it started with.</summary>
    public void ContinueGame()
    {
        _gameState = GameState.Run;
        Time.timeScale = _runTimeScale;
        Sounds.inst.PlayNowBgMusic();
    }

    /// <summary>Back to the menu from the pause dialog; the menu's music plays again (while music is on).</summary>
    public void GoHome()
    {
        Time.timeScale = 1f;
        Spawner.Instance?.ClearItemList();
        _gameState = GameState.None;
        GameHooks.menuShowUI?.Invoke();
        // The pause dialog paused the music; the menu plays it whenever it is shown.
        Sounds.inst.PlayNowBgMusic();
    }

    /// <summary>Restart after a game over: the course is cleared and the menu shown.</summary>
    public void ReStartGame()
    {
        // The menu between runs moves at full speed whatever the run's was.
        Time.timeScale = 1f;
        Spawner.Instance?.ClearItemList();
        GameHooks.hideGameOverUI?.Invoke();
        GameHooks.menuShowUI?.Invoke();
    }

    /// <summary>Revive after a rewarded video: 11 balls, the score kept, the course from its first line.</summary>
    public void FHGame()
    {
        if (LG.Debug) LG.i("FHGame..");
        int s = Player.inst._score;
        GameHooks.menuSetVisible?.Invoke(false);
        Snake? snake = Snake.inst;
        snake?.StartSnakeInit();
        Player.inst.SetScore(s);
        if (snake != null)
        {
            snake.CreateNodes(10);
            snake.UpdateSnakeNodesValue();
        }
        Spawner.Instance?.FHClearItemList();
        GameHooks.fhHideGameOverUI?.Invoke();
        _gameState = GameState.Run;
        _screenState = ScreenState.Main;
        Time.timeScale = _runTimeScale;
        GameStats.runs++;
        PlayerStats.NoteRevived();
    }

    /// <summary>The launch reset, run at every launch of the snake: score, steering and hit pause cleared.</summary>
    public void OnLoadGame()
    {
        Player.inst._score = 0;
        SnakeMovementManager? m = SnakeMovementManager.inst;
        if (m != null)
        {
            m.steering.Reset();
            m.currentBlockHitCount = 0;
            m.currentDelayBetweenHits = 0f;
            m.isHitting = true;
            m.remainingTimeBeforeCanHitAgain = 0f;
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        if (_gameState == GameState.Run) GameHooks.showAdDialog?.Invoke("ad_rand_pause_home");
        GameHooks.showPauseDialog?.Invoke();
    }
}
