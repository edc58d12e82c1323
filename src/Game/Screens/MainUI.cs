using System.Collections;
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The screen in front of the player during a run: the score and the pause button, the pause dialog (continue,
/// home, sound), and the game-over dialog with the score, the best score and, when a video is ready, a revive
/// offer counting down. It decides when a tap may restart, and it runs the ad draws of pausing and game over.
/// </summary>
public sealed class MainUI : Behaviour
{
    // One per engine.
    private static readonly EngineRef<MainUI> s_inst = new();

    private const float FadeSeconds = 0.5f;

    /// <summary>What the pause dialog and the game-over dialog show (panel, banner and buttons) as a box centred on the design's middle, in design pixels, for the UI scale.</summary>
    public static readonly Vector2 pauseContent = new(500f, 900f), gameOverContent = new(620f, 900f);

    /// <summary>Seconds the game-over dialog takes to fade out; the menu fades in only after it.</summary>
    public const float GameOverFadeOutSeconds = FadeSeconds * 0.5f;
    private const int ReviveSeconds = 3;

    /// <summary>The instance, set on creation.</summary>
    public static MainUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>The panel whose component is the in-game view; set by the scene.</summary>
    public UIPanel _uiPanel = null!;

    private GComponent _uiView = null!;
    private GTextField? _scoreTxt;
    private GObject? _hudBand;
    private GTextField? _endScoreTxt;
    private GTextField? _endBestScoreTxt;
    private GButton? _pauseBtn;
    private GComponent? _pauseDialog;
    private GComponent? _gameOverDialog;
    private GButton? _videoAdBtn;
    private GTextField? _videoAdBtnTime;
    private RoutineHandle _videoAdBtnRoutine;
    private GComponent? _tapTipTxt;
    private bool _gameOverHiding;
    private GComponent? _newBest;
    private GComponent? _steerHint;
    private bool _steerHintLeaving;
    private float _dragFromX = float.NaN;
    private const float HintFadeSeconds = 0.4f;
    private int _bestAtRunStart;
    private bool _started;

    private readonly WaitForSeconds _oneSecond = new(1f);
    private readonly FocusNavigator _focus = new();
    private DeviceWording? _tapWording;
    private GObject? _hintPad, _hintBg;
    private float _hintBgHeight;

    /// <summary>The string table's name of the game-over prompt once a pad was used.</summary>
    public const string tapPadText = "GameOverDialog-tapTipTxt.pad";
    private readonly Action _showRateDialog;
    private readonly EventCallback0 _onGameOverFaded;
    private readonly EventCallback0 _onHintFaded;
    private readonly Action _onSettingsClosed;

    /// <summary>Prepares the callbacks the fades and ad draws use.</summary>
    public MainUI()
    {
        _showRateDialog = ShowRateDialog;
        _onGameOverFaded = OnGameOverFaded;
        _onHintFaded = OnHintFaded;
        _onSettingsClosed = OnSettingsClosed;
    }

    /// <summary>The in-game view.</summary>
    public GComponent uiView => _uiView;

    /// <summary>The pause button, or null when the view has none.</summary>
    public GButton? pauseButton => _pauseBtn;

    /// <summary>The big score of the run, or null when the view has none.</summary>
    public GTextField? scoreText => _scoreTxt;

    /// <summary>The pause dialog, or null before its first use.</summary>
    public GComponent? pauseDialog => _pauseDialog;

    /// <summary>The game-over dialog, or null before its first use.</summary>
    public GComponent? gameOverDialog => _gameOverDialog;

    /// <summary>Whether the revive offer is counting down.</summary>
    public bool isReviveCounting => _videoAdBtnRoutine.isRunning;

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        GameHooks.showGameOverDialog = ShowGameOverDialog;
        GameHooks.showPauseDialog = ShowPauseDialog;
        GameHooks.hideGameOverUI = HideGameOverUI;
        GameHooks.fhHideGameOverUI = FHHideGameOverUI;
        GameHooks.isCanReStartGame = isCanReStartGame;
        GameHooks.showAdDialog = ShowAdDialog;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _uiView = _uiPanel.ui ?? throw new InvalidOperationException("The in-game panel has no view");
        UiUtils.ApplyLanguageFont(_uiView);
        _scoreTxt = _uiView.GetChild("scoreTxt")?.asTextField;
        _hudBand = _uiView.GetChild("hudBand");
        _pauseBtn = _uiView.GetChild("pauseBtn")?.asButton;
        _pauseBtn?.onClick.Add(ClickPauseBtn);
        _steerHint = _uiView.GetChild("steerHint")?.asCom;
        _hintPad = _steerHint?.GetChild("pad");
        _hintBg = _steerHint?.GetChild("bg");
        _hintBgHeight = _hintBg?.height ?? 0f;
        Player.inst.onScoreChange = AddScoreChange;
        HideUI();
        _started = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started) return;
        _balance?.Update(Time.unscaledDeltaTime);
        GameManager? gm = GameManager.inst;
        if (gm == null || gm._screenState != ScreenState.Main || SettingsUI.isOpen || NameDialogUI.isOpen)
        {
            _focus.Clear();
            return;
        }
        // Away from the menu back never counts towards quitting: whatever it does here, it is used up.
        if (BackKey.pressed)
        {
            BackKey.Consume();
            Back(gm);
        }
        else if (Input.GetActionDown(InputAction.Pause))
        {
            Input.ConsumeAction(InputAction.Pause);
            TogglePause(gm);
        }
        WatchSteering(gm);
        _tapWording?.Update(Input.lastDevice);
        ShowPadLine();
        if (Online.OnlineRuns.current is { } online && online.statusVersion != _onlineShown && _gameOverDialog is { visible: true }) ShowOnline();
        FocusScope? scope = FocusScopes.Topmost();
        // After game over, play continues as a tap does, and so does confirm while nothing has the focus.
        bool overItself = scope != null && scope.component == _gameOverDialog;
        bool play = overItself && isCanReStartGame() && Take(InputAction.Play);
        _focus.Update(scope);
        bool confirm = overItself && _focus.focused == null && isCanReStartGame() && Take(InputAction.Confirm);
        if (play || confirm) gm.ReStartGame();
    }

    private static bool Take(InputAction a)
    {
        if (!Input.GetActionDown(a)) return false;
        Input.ConsumeAction(a);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (Player.inst.onScoreChange == AddScoreChange) Player.inst.onScoreChange = null;
        _focus.Clear();
    }

    /// <summary>The keyboard and pad focus of the in-game dialogs.</summary>
    public FocusNavigator focus => _focus;

    // Back closes what is on top: the promotion dialog, else the pause dialog (the run goes on); during a run it
    // pauses, during the revive offer it declines it, and a game-over dialog that shows its tap tip goes back to
    // the menu as a tap would.
    private void Back(GameManager gm)
    {
        if (ScreenServices.promotion.CloseDialog()) return;
        switch (gm.gameState)
        {
            case GameState.Run:
                ClickPauseBtn();
                break;
            case GameState.Pause:
                if (_pauseDialog is { visible: true }) ClickContinue();
                break;
            case GameState.GameOver:
                if (isReviveCounting) DeclineRevive();
                else if (isCanReStartGame()) gm.ReStartGame();
                break;
        }
    }

    private void TogglePause(GameManager gm)
    {
        if (gm.gameState == GameState.Run) ClickPauseBtn();
        else if (gm.gameState == GameState.Pause && _pauseDialog is { visible: true }) ClickContinue();
    }

    /// <summary>Shows the view for a new run: score 0, the pause button, no game-over dialog, faded in.</summary>
    public void ShowUI()
    {
        // A replay's own controls take the top of the screen and show the score, so the run's button and score are
        // not drawn under them; they stay in place, as the recorded taps on the button must still land (the
        // viewer's own pointer only reaches the replay's controls).
        bool replaying = Replay.ReplaySession.current != null;
        if (_pauseBtn != null)
        {
            _pauseBtn.visible = true;
            _pauseBtn.drawn = !replaying;
        }
        // The score and the pause button stand on a band of their own, so the course's numbers never run under them.
        if (_hudBand != null) _hudBand.drawn = !replaying;
        if (_scoreTxt != null)
        {
            _scoreTxt.visible = true;
            _scoreTxt.drawn = !replaying;
            _scoreTxt.SetNumber(0);
        }
        if (_gameOverDialog != null)
        {
            GTween.Kill(_gameOverDialog);
            _gameOverDialog.visible = false;
        }
        _gameOverHiding = false;
        _bestAtRunStart = Player.inst.GetBestScore();
        if (_steerHint != null)
        {
            GTween.Kill(_steerHint);
            _steerHint.alpha = 1f;
            // A replay's viewer steers nothing, and its controls take the bottom of the screen.
            _steerHint.visible = Prefs.GetInt(steeredKey, 0) == 0 && !replaying;
            if (_steerHint.visible) ShowBoundSteerKeys(_steerHint);
        }
        _dragFromX = float.NaN;
        _uiView.alpha = 0f;
        _uiView.visible = true;
        _uiView.TweenFade(1f, FadeSeconds);
    }

    // With keys of the player's own the hint names them: the table's "arrows or A D" would be wrong. Back on the
    // defaults (a reset in CONTROLS) it says the table's words again at once, not only after the next start.
    private static void ShowBoundSteerKeys(GComponent hint)
    {
        if (!InputBindings.available || hint.GetChild("keys") is not GTextField keys) return;
        if (InputBindings.isDefault)
        {
            keys.text = UIPackage.GetString("MainView-steerHint.keys", keys.text ?? "");
            return;
        }
        string left = InputBindings.NameOf(BindingSlot.Key, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key));
        string right = InputBindings.NameOf(BindingSlot.Key, InputBindings.Get(InputAction.SteerRight, BindingSlot.Key));
        keys.text = left + "  " + right;
    }

    /// <summary>Hides the view at once.</summary>
    public void HideUI()
    {
        GTween.Kill(_uiView);
        _uiView.visible = false;
    }

    /// <summary>Shows the player's current score.</summary>
    public void AddScoreChange() => _scoreTxt?.SetNumber(Player.inst._score);

    /// <summary>The pause button: the pause dialog, then the pause ad draw.</summary>
    public void ClickPauseBtn()
    {
        ShowPauseDialog();
        ScreenServices.ads.ShowDialog("ad_rand_pause", null);
    }

    /// <summary>Opens the pause dialog and pauses the game; only during a run.</summary>
    public void ShowPauseDialog()
    {
        GameManager? gm = GameManager.inst;
        if (gm == null || gm.gameState != GameState.Run) return;
        if (_pauseDialog == null)
        {
            _pauseDialog = UIPackage.CreateObject(MenuUI.packageName, "PauseDialog")?.asCom;
            if (_pauseDialog == null) return;
            UiUtils.ApplyLanguageFont(_pauseDialog);
            _uiView.AddChild(_pauseDialog);
            UiScale.KeepLaidOut(_pauseDialog, pauseContent);
            FocusScope pauseScope = FocusScopes.Register(_pauseDialog);
            pauseScope.preferred = () => _pauseDialog?.GetChild("jxBtn");
            pauseScope.isOpen = () => GameManager.inst is { gameState: GameState.Pause };
            _pauseDialog.GetChild("jxBtn")?.onClick.Add(ClickContinue);
            _pauseDialog.GetChild("homeBtn")?.onClick.Add(ClickHome);
            if (_pauseDialog.GetChild("soundBtn")?.asButton is { } soundBtn) _ = new UiSoundSwitch(soundBtn);
            _pauseDialog.GetChild("settingsBtn")?.onClick.Add(ClickSettingsBtn);
        }
        _pauseDialog.visible = true;
        gm.PauseGame();
        if (LG.Debug) LG.i("pause dialog opened");
    }

    // The settings over the pause dialog; back there, its sound switch shows what the volumes made of it.
    private void ClickSettingsBtn() => SettingsUI.inst?.Open(fromPause: true, onClosed: _onSettingsClosed);

    private void OnSettingsClosed()
    {
        if (_pauseDialog?.GetChild("soundBtn")?.asButton is { } soundBtn) soundBtn.selected = Sounds.inst.IsMusicAndSound;
    }

    private void ClickContinue()
    {
        GameManager.inst?.ContinueGame();
        if (_pauseDialog != null) _pauseDialog.visible = false;
    }

    private void ClickHome()
    {
        if (_pauseDialog != null) _pauseDialog.visible = false;
        HideUI();
        GameManager.inst?.GoHome();
    }

    private GButton? _watchBtn;
    private GButton? _shareBtn;
    private GComponent? _runCoins;
    private GComponent? _goldPanel;
    private GTextField? _assistedTxt;
    private CoinCounter? _balance;
    private GObjectPool? _coinPool;
    private RoutineHandle _coinFlight;
    private const int FlyingCoins = 5;
    private const float CoinFlySeconds = 0.35f;
    private readonly WaitForSeconds _coinGap = new(0.08f);

    /// <summary>The balance the game-over dialog shows (counting up as the run's coins arrive), or null before its first use.</summary>
    public CoinCounter? balance => _balance;

    // What the run paid: "+N" under the score, then the coins fly to the balance, which counts up as they land.
    private void ShowRunCoins()
    {
        int paid = GameManager.inst?.lastRunCoins ?? 0;
        int now = Player.inst.GetJe();
        StopRoutine(_coinFlight);
        if (_runCoins != null)
        {
            _runCoins.visible = paid > 0;
            if (_runCoins.GetChild("txt") is GTextField t) t.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UIPackage.GetString("Run-coins", "+{0}"), paid);
        }
        if (_goldPanel != null) _goldPanel.visible = paid > 0;
        if (_balance == null) return;
        _balance.Show(now - paid);
        if (paid <= 0) return;
        if (Motion.reduced || Replay.ReplaySession.current != null) _balance.Show(now);
        else _coinFlight = StartRoutine(FlyCoins(now));
    }

    private IEnumerator FlyCoins(int balanceAfter)
    {
        GObject? from = _runCoins?.GetChild("coinIcon"), to = _goldPanel?.GetChild("goldIcon");
        if (from != null && to != null && _gameOverDialog != null)
        {
            _coinPool ??= new GObjectPool(transform);
            Vector2 s = _gameOverDialog.RootToLocal(from.LocalToRoot(Vector2.Zero));
            Vector2 t = _gameOverDialog.RootToLocal(to.LocalToRoot(Vector2.Zero));
            for (int i = 0; i < FlyingCoins; i++)
            {
                GObject? coin = _coinPool.GetObject(MenuUI.flyCoinUrl);
                if (coin != null)
                {
                    coin.touchable = false;
                    coin.alpha = 1f;
                    coin.SetXY(s.X, s.Y);
                    coin.SetSize(from.width, from.height);
                    coin.TweenResize(new Vector2(to.width, to.height), CoinFlySeconds);
                    GObjectPool pool = _coinPool;
                    coin.TweenMove(t, CoinFlySeconds).OnComplete(() => pool.ReturnObject(coin));
                    _gameOverDialog.AddChild(coin);
                }
                yield return _coinGap;
            }
        }
        _balance?.Show(balanceAfter);
    }

    private int _onlineShown = -1;

    // Where the run stands with the boards: its rank on the week's board, a refusal and why, or waiting to be sent.
    private void ShowOnline()
    {
        Online.OnlineRuns? online = Online.OnlineRuns.current;
        _onlineShown = online?.statusVersion ?? -1;
        if (_gameOverDialog?.GetChild("onlineTxt") is not GTextField txt) return;
        string text = online == null ? "" : Online.OnlineTexts.StatusLine(online.status);
        txt.visible = text.Length > 0;
        txt.text = text;
    }

    // A run below full speed says so, plainly: it is kept with the assisted runs.
    private void ShowAssisted()
    {
        if (_assistedTxt == null) return;
        int speed = GameManager.inst?.runSpeed ?? GameSettings.fullGameSpeed;
        bool assisted = GameSettings.IsAssisted(speed);
        _assistedTxt.visible = assisted;
        if (assisted) _assistedTxt.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UIPackage.GetString("Run-assisted", "Assisted run · {0} % speed"), speed);
    }

    /// <summary>The game-over dialog's SHARE button (shown after a daily run), or null before the first game over.</summary>
    public GButton? shareBtn => _shareBtn;

    /// <summary>Copies the daily run's share text (day, score, today's rank, where it broke its blocks) to the clipboard and says so.</summary>
    public void ClickShareBtn()
    {
        if (Online.DailyRun.current is not { } run) return;
        Span<int> columns = stackalloc int[RunColumns.count];
        for (int i = 0; i < columns.Length; i++) columns[i] = RunColumns.Broken(i);
        string text = Online.DailyShare.Text(run.date, Player.inst._score, Online.OnlineRuns.current?.status, columns);
        bool copied = Engine.current.device.SetClipboardText(text);
        Device.ShowToast(copied
            ? UIPackage.GetString("Daily-copied", "Copied to the clipboard")
            : UIPackage.GetString("Daily-copyFailed", "Could not copy to the clipboard"));
    }

    /// <summary>Plays the run that just ended (the host starts it after this frame).</summary>
    public void ClickWatchBtn()
    {
        if (Replay.RunRecorder.current is { } recorder) Replay.ReplayBoot.RequestWatch(recorder.lastPath);
    }

    /// <summary>Opens the game-over dialog with the score and best score; a ready video offers a revive for a short countdown.</summary>
    public void ShowGameOverDialog()
    {
        if (_gameOverDialog == null)
        {
            _gameOverDialog = UIPackage.CreateObject(MenuUI.packageName, "GameOverDialog")?.asCom;
            if (_gameOverDialog == null) return;
            UiUtils.ApplyLanguageFont(_gameOverDialog);
            _tapTipTxt = _gameOverDialog.GetChild("tapTipTxt")?.asCom;
            if (_tapTipTxt?.GetChild("txt")?.asTextField is { } tapTxt) _tapWording = new DeviceWording(tapTxt, tapPadText, "PRESS A TO CONTINUE");
            GComponent? panel = _gameOverDialog.GetChild("endScorePanle")?.asCom;
            _endScoreTxt = panel?.GetChild("scoreTxt")?.asTextField;
            _endBestScoreTxt = panel?.GetChild("bestScoreTxt")?.asTextField;
            _videoAdBtn = _gameOverDialog.GetChild("videoAdBtn")?.asButton;
            _videoAdBtnTime = _videoAdBtn?.GetChild("time")?.asTextField;
            _videoAdBtn?.onClick.Add(ClickVideoAdBtn);
            _watchBtn = _gameOverDialog.GetChild("watchBtn")?.asButton;
            _watchBtn?.onClick.Add(ClickWatchBtn);
            _shareBtn = _gameOverDialog.GetChild("shareBtn")?.asButton;
            _shareBtn?.onClick.Add(ClickShareBtn);
            _newBest = _gameOverDialog.GetChild("newBest")?.asCom;
            _runCoins = _gameOverDialog.GetChild("runCoins")?.asCom;
            _goldPanel = _gameOverDialog.GetChild("goldPanel")?.asCom;
            _balance = new CoinCounter(_goldPanel?.GetChild("je")?.asTextField);
            _assistedTxt = _gameOverDialog.GetChild("assistedTxt")?.asTextField;
            _uiView.AddChild(_gameOverDialog);
            UiScale.KeepLaidOut(_gameOverDialog, gameOverContent);
            // The revive offer takes the focus at once; otherwise the ring comes with the first direction, and
            // until then confirm continues as a tap does.
            FocusScope overScope = FocusScopes.Register(_gameOverDialog);
            overScope.startsEmpty = true;
            overScope.playConfirms = false;
            overScope.preferred = () => isReviveCounting ? _videoAdBtn : null;
            overScope.isOpen = () => GameManager.inst is { gameState: GameState.GameOver } && !_gameOverHiding;
        }
        if (_pauseBtn != null) _pauseBtn.visible = false;
        if (_scoreTxt != null) _scoreTxt.visible = false;
        if (_steerHint != null) _steerHint.visible = false;
        _endScoreTxt?.SetNumber(Player.inst._score);
        _endBestScoreTxt?.SetNumber(Player.inst.GetBestScore());
        bool newBest = Player.inst._score > _bestAtRunStart;
        ShowNewBest(newBest);
        Sounds.inst.PlayOneShotSound(MenuUI.packageName, newBest ? "newbest" : "gameover");
        ShowRunCoins();
        ShowAssisted();
        ShowOnline();
        // The first game over with a service set asks for the name the boards will show.
        if (NameDialogUI.ShouldAsk() && !Scenes.GameSetup.autoplay) NameDialogUI.inst?.Open(rename: false);

        // The run that just ended is written at the end of this frame; a replay shows no way into another replay.
        if (_watchBtn != null) _watchBtn.visible = Replay.ReplaySession.current == null && Replay.RunRecorder.current != null;
        if (_shareBtn != null) _shareBtn.visible = Replay.ReplaySession.current == null && Online.DailyRun.current != null;
        _gameOverHiding = false;
        StopVideoAdBtnRoutine();
        if (ScreenServices.ads.IsLoadedRewardedVideo())
        {
            if (_tapTipTxt != null) _tapTipTxt.visible = false;
            if (_videoAdBtn != null) _videoAdBtn.visible = true;
            _videoAdBtnRoutine = StartRoutine(RefVideoBtnCountDown(ReviveSeconds));
            // Said in the debug log: the game-over ad draw that follows a lapsed offer otherwise reads as no offer at all.
            if (LG.Debug) LG.i("revive offered for " + ReviveSeconds + " s");
        }
        else
        {
            if (_tapTipTxt != null) _tapTipTxt.visible = true;
            if (_videoAdBtn != null) _videoAdBtn.visible = false;
            ScreenServices.ads.ShowDialog("ad_rand_gameover", _showRateDialog);
        }

        _gameOverDialog.alpha = 0f;
        _gameOverDialog.visible = true;
        _gameOverDialog.TweenFade(1f, FadeSeconds);
    }

    /// <summary>Store key set once the player has steered; until then every run starts with the steering hint.</summary>
    public const string steeredKey = "hint_steered";

    // Screen pixels a held pointer must move sideways before it counts as steering (a tap does not).
    private const float SteerDragPixels = 12f;

    /// <summary>The first-run hint ("drag to steer", with the keys and pad), or null.</summary>
    public GComponent? steerHint => _steerHint;

    // The hint stays until the player has steered once: a sideways drag, or a steer key or pad direction.
    private void WatchSteering(GameManager gm)
    {
        if (_steerHint is not { visible: true } || _steerHintLeaving || gm.gameState != GameState.Run) return;
        bool steered = Input.GetAction(InputAction.SteerLeft) || Input.GetAction(InputAction.SteerRight);
        if (Input.pointerHeld)
        {
            float x = Input.pointerPosition.X;
            if (float.IsNaN(_dragFromX)) _dragFromX = x;
            else if (MathF.Abs(x - _dragFromX) >= SteerDragPixels) steered = true;
        }
        else
        {
            _dragFromX = float.NaN;
        }
        if (!steered) return;
        Prefs.SetInt(steeredKey, 1);
        _steerHintLeaving = true;
        _steerHint.TweenFade(0f, HintFadeSeconds).OnComplete(_onHintFaded);
    }

    // The hint names the pad only while one is plugged in; without it the panel ends under the keys.
    private void ShowPadLine()
    {
        if (_hintPad == null || _steerHint is not { visible: true }) return;
        bool pad = Input.padConnected;
        if (_hintPad.visible == pad) return;
        _hintPad.visible = pad;
        if (_hintBg != null) _hintBg.height = pad ? _hintBgHeight : _hintPad.y;
    }

    /// <summary>The game-over prompt, in the wording of the device used last, or null before the dialog was made.</summary>
    public DeviceWording? tapWording => _tapWording;

    private void OnHintFaded()
    {
        _steerHintLeaving = false;
        if (_steerHint != null) _steerHint.visible = false;
    }

    /// <summary>Whether this game over shows the new-best moment: the score beat the best stored when the run began.</summary>
    public bool isNewBest => _newBest is { visible: true };

    // The banner pops with a burst of sparks, then keeps a gentle pulse while the dialog shows.
    private void ShowNewBest(bool show)
    {
        if (_newBest == null) return;
        _newBest.GetTransition("pop")?.Stop();
        _newBest.GetTransition("glow")?.Stop();
        _newBest.visible = show;
        if (!show) return;
        // With reduced motion the banner simply shows: no burst of sparks, no pulse.
        if (Motion.reduced) return;
        _newBest.GetTransition("pop")?.Play();
        _newBest.GetTransition("glow")?.Play();
    }

    /// <summary>The revive offer: the button counts second, …, 0, one second each; if it is still there, the offer lapses.</summary>
    public IEnumerator RefVideoBtnCountDown(int second)
    {
        for (int i = second; i >= 0; i--)
        {
            _videoAdBtnTime?.SetNumber(i);
            yield return _oneSecond;
        }
        _videoAdBtnRoutine = default;
        if (_videoAdBtn == null || !_videoAdBtn.visible) yield break;
        OfferLapsed();
    }

    /// <summary>Back during the revive offer: the offer goes as if its countdown had run out.</summary>
    public void DeclineRevive()
    {
        if (!isReviveCounting) return;
        StopVideoAdBtnRoutine();
        OfferLapsed();
    }

    private void OfferLapsed()
    {
        if (LG.Debug) LG.i("revive offer lapsed");
        if (_videoAdBtn != null) _videoAdBtn.visible = false;
        if (_tapTipTxt != null) _tapTipTxt.visible = true;
        ScreenServices.ads.ShowDialog("ad_rand_gameover", _showRateDialog);
    }

    private void ClickVideoAdBtn()
    {
        StopVideoAdBtnRoutine();
        if (_videoAdBtn != null) _videoAdBtn.visible = false;
        if (_tapTipTxt != null) _tapTipTxt.visible = true;
        ScreenServices.ads.ShowRewardedVideo(OnReviveVideoDone);
    }

    private void OnReviveVideoDone()
    {
        GameManager? gm = GameManager.inst;
        // A video that ends after the player has already gone back to the menu revives nothing.
        if (gm != null && gm.gameState == GameState.GameOver && gm._screenState == ScreenState.Main && !_gameOverHiding) gm.FHGame();
    }

    /// <summary>Whether the game-over dialog is fading out.</summary>
    public bool gameOverHiding => _gameOverHiding;

    /// <summary>Whether a tap may restart: the game-over dialog shows its tap tip (and is not already going away).</summary>
    public bool isCanReStartGame() => _tapTipTxt is { visible: true } && _gameOverDialog is { visible: true } && !_gameOverHiding && !NameDialogUI.isOpen;

    /// <summary>Stops the revive countdown and fades the game-over dialog out.</summary>
    public void HideGameOverUI()
    {
        StopVideoAdBtnRoutine();
        if (_gameOverDialog == null) return;
        _gameOverHiding = true;
        _gameOverDialog.TweenFade(0f, GameOverFadeOutSeconds).OnComplete(_onGameOverFaded);
    }

    private void OnGameOverFaded()
    {
        if (_gameOverDialog != null) _gameOverDialog.visible = false;
        _gameOverHiding = false;
    }

    /// <summary>After a revive: the dialog fades out and the score and pause button come back.</summary>
    public void FHHideGameOverUI()
    {
        HideGameOverUI();
        if (_scoreTxt != null) _scoreTxt.visible = true;
        if (_pauseBtn != null) _pauseBtn.visible = true;
    }

    /// <summary>Hides the game-over dialog at once, if it exists.</summary>
    public void HideGameOverDialog()
    {
        if (_gameOverDialog == null) return;
        GTween.Kill(_gameOverDialog);
        _gameOverDialog.visible = false;
        _gameOverHiding = false;
    }

    /// <summary>Stops the revive countdown, if it runs.</summary>
    public void StopVideoAdBtnRoutine()
    {
        if (_videoAdBtnRoutine.isRunning) StopRoutine(_videoAdBtnRoutine);
        _videoAdBtnRoutine = default;
    }

    private void ShowRateDialog() => ScreenServices.app.ShowRateDialog();

    private static void ShowAdDialog(string key) => ScreenServices.ads.ShowDialog(key, null);
}
