using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The game's state machine and pointer handler: whether a run is going and which screen is in front, the
/// transitions the screens trigger, and, during a run, the drag that sets the head's target x.
/// </summary>
public sealed class GameManager : Behaviour
{
    // One per engine.
    private static readonly EngineRef<GameManager> s_inst = new();

    // How far beyond the head's edge a block or bar counts as touching it sideways, in world units.
    private const float ObstacleProbe = 0.2f;

    // How far ahead of the head the keys may push the target; a blocked head builds up no more lead than this.
    private const float KeyLead = 1f;

    /// <summary>The instance, set on creation.</summary>
    public static GameManager? inst { get => s_inst.Value; set => s_inst.Value = value; }

    private GameState _gameState;

    /// <summary>Which screen is in front; the menu writes <see cref="ScreenState.Menu"/> into it.</summary>
    public ScreenState _screenState;

    /// <summary>True from the first frame of a drag (or a steering key) until it ends; read by the head's movement.</summary>
    public bool _isPressed;

    private bool _isMouseDrag;

    // World units the target moves per world unit of finger movement (the drag sensitivity), read as a drag begins.
    private float _dragGain = 1f;
    private int _runSpeed = GameSettings.fullGameSpeed;
    private float _runTimeScale = 1f;
    private bool _isKeySteer;
    private float _offsetX;

    /// <summary>The head's target x in world units, within <see cref="DragLimit"/> of the centre; read by the head's movement.</summary>
    public float _dragMoveX;

    /// <summary>Centimetres per inch, for <see cref="Horizontal"/>.</summary>
    public float inchToCentimeters = 2.54f;

    /// <summary>Screen density used when the platform reports none, in dots per inch.</summary>
    public float defaultDPI = 326f;

    /// <summary>The pointer position of the latest drag frame, in screen pixels.</summary>
    public Vector2 touchPosition;

    /// <summary>The pointer position when the press began, in screen pixels.</summary>
    public Vector2 startTouchPosition;

    /// <summary>The current game state.</summary>
    public GameState gameState => _gameState;

    /// <summary>The game speed of the current (or last) run, in percent; below 100 the run is an assisted one.</summary>
    public int runSpeed => _runSpeed;

    /// <summary>Whether a run is going.</summary>
    public bool IsRun => _gameState == GameState.Run;

    /// <summary>Whether the last run ended.</summary>
    public bool IsGameOver => _gameState == GameState.GameOver;

    /// <summary>The pointer position of the latest drag frame.</summary>
    public Vector2 CurrentTouchPosition => touchPosition;

    /// <summary>The pointer position when the press began.</summary>
    public Vector2 StartTouchPosition
    {
        get => startTouchPosition;
        set => startTouchPosition = value;
    }

    /// <summary>The horizontal drag distance in centimetres.</summary>
    public float Horizontal
    {
        get
        {
            float dpi = Screen.dpi > 0f ? Screen.dpi : defaultDPI;
            return inchToCentimeters * (touchPosition.X - startTouchPosition.X) / dpi;
        }
    }

    /// <summary>
    /// How far from the centre the target may go, in world units: the side lanes' reach, two cell widths of the
    /// course, so the head can stand in the middle of the outer columns.
    /// </summary>
    public static float DragLimit => 2f * (Spawner.Instance?.cellSize.X ?? 2f);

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
        HandlePointer();
        HandleKeys();
    }

    private float WorldX(Vector2 screen)
    {
        Camera? cam = CameraFollowController.inst?.MainCamera;
        return cam == null ? 0f : cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)).X;
    }

    private void HandlePointer()
    {
        SnakeNode? head = Snake.inst?.MainNode;
        if (head == null) return;
        SnakeNodeMovementController move = head._movementCotroller;
        if (Input.GetMouseButtonDown(0))
        {
            _isMouseDrag = true;
            startTouchPosition = Input.pointerPosition;
            _dragGain = GameSettings.dragSensitivity / 100f;
            _offsetX = move.Position_Visual.X - (_dragGain * WorldX(startTouchPosition));
        }
        if (Input.GetMouseButtonUp(0))
        {
            _isPressed = false;
            _isMouseDrag = false;
            return;
        }
        if (!_isMouseDrag) return;
        Vector3 p3 = move.Position_Physical;
        var p = new Vector2(p3.X, p3.Y);
        int mask = Snake.inst!._moveCheckCollisonLayer;
        // Against an obstacle the anchor follows the head, so pushing into it builds up no lead; only the lead
        // towards the obstacle is taken away, so a finger moved back keeps the head moving off it until it gets
        // there. The probes reach past the ball's own edge: from its centre they would end inside the ball.
        var reach = new Vector2(head.WorldRadius + ObstacleProbe, 0f);
        float anchored = move.Position_Visual.X - (_dragGain * WorldX(touchPosition));
        if (Physics2D.Linecast(p, p + reach, mask)) _offsetX = MathF.Min(_offsetX, anchored);
        if (Physics2D.Linecast(p, p - reach, mask)) _offsetX = MathF.Max(_offsetX, anchored);
        _isPressed = true;
        touchPosition = Input.pointerPosition;
        float limit = DragLimit;
        _dragMoveX = Math.Clamp((_dragGain * WorldX(touchPosition)) + _offsetX, -limit, limit);
    }

    // The steering actions move the target at the head's sideways speed limit while held; a drag takes precedence.
    private void HandleKeys()
    {
        int dir = (Input.GetAction(InputAction.SteerRight) ? 1 : 0) - (Input.GetAction(InputAction.SteerLeft) ? 1 : 0);
        SnakeNode? head = Snake.inst?.MainNode;
        if (dir == 0 || _isMouseDrag || head == null)
        {
            if (_isKeySteer)
            {
                _isKeySteer = false;
                if (!_isMouseDrag) _isPressed = false;
            }
            return;
        }
        float headX = head._movementCotroller.Position_Visual.X;
        if (!_isKeySteer)
        {
            _isKeySteer = true;
            _dragMoveX = headX;
            if (LG.Debug) LG.i(dir < 0 ? "steering left by keys" : "steering right by keys");
        }
        float speed = SnakeMovementManager.inst?.HorizontalSpeedMax ?? 5f;
        float target = _dragMoveX + (dir * speed * Time.deltaTime);
        target = Math.Clamp(target, headX - KeyLead, headX + KeyLead);
        float limit = DragLimit;
        _dragMoveX = Math.Clamp(target, -limit, limit);
        _isPressed = true;
    }

    /// <summary>Starts a run at the chosen game speed: game state Run, screen state Main.</summary>
    public void SwitchRunState()
    {
        _gameState = GameState.Run;
        _screenState = ScreenState.Main;
        // A run keeps the speed it started with: a change in the pause dialog counts from the next run, so one
        // recording never mixes two speeds.
        _runSpeed = GameSettings.gameSpeed;
        _runTimeScale = GameSettings.runTimeScale;
        Time.timeScale = _runTimeScale;
        GameStats.runs++;
        PlayerStats.BeginRun();
        if (LG.Debug) LG.i("run started");
    }

    /// <summary>The last ball was lost: hides the head's number and opens the game-over dialog.</summary>
    public void GameOver()
    {
        _gameState = GameState.GameOver;
        GameStats.gameOvers++;
        // Watching a kept run changes nothing the player keeps.
        if (Replay.ReplaySession.current == null) PlayerStats.EndRun(Player.inst._score, _runSpeed, keepReplay: Replay.RunRecorder.current is { enabled: true });
        Snake.inst?.SetHeadNumTxtVisible(false);
        GameHooks.showGameOverDialog?.Invoke();
        if (LG.Debug) LG.i("isGameOver....");
    }

    /// <summary>Pauses the run: time stops and the music pauses.</summary>
    public void PauseGame()
    {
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

    /// <summary>The launch reset, run at every launch of the snake: score, drag and hit pause cleared.</summary>
    public void OnLoadGame()
    {
        Player.inst._score = 0;
        _offsetX = 0f;
        _dragMoveX = 0f;
        _isPressed = false;
        _isMouseDrag = false;
        _isKeySteer = false;
        startTouchPosition = Vector2.Zero;
        touchPosition = Vector2.Zero;
        SnakeMovementManager? m = SnakeMovementManager.inst;
        if (m != null)
        {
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
