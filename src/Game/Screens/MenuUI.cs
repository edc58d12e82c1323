using System.Collections;
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The screen between runs: the best score, the coins, the shop button (lit when a skin can be bought), the
/// free-coins offer on its timer, and the rate button. A tap outside the UI starts a run. It also plays the
/// music, owns the not-enough-coins tip and, in its other half, the skin shop.
/// </summary>
public sealed partial class MenuUI : Behaviour
{
    // One per engine.
    private static readonly EngineRef<MenuUI> s_inst = new();

    /// <summary>The package the screens' components come from.</summary>
    public const string packageName = "UI";

    /// <summary>The URL of one flying coin.</summary>
    public const string flyCoinUrl = "ui://v1lkls1yoebi3y";

    private const float FadeSeconds = 0.5f;
    private const float CoinFlySeconds = 0.3f;
    private const int FlyingCoins = 5;
    private const float TipShowSeconds = 1f;

    /// <summary>The instance, set on creation.</summary>
    public static MenuUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>The panel whose component is the menu view; set by the scene.</summary>
    public UIPanel _uiPanel = null!;

    /// <summary>Balls added to the snake when a run starts.</summary>
    public int _startGameGiveCount = 4;

    /// <summary>True while free coins can be claimed.</summary>
    public bool enableUseFreeJlCoins;

    private GComponent _uiView = null!;
    private GTextField? _bestScoreTxt;
    private GButton? _shopBtn;
    private GObjectPool _pool = null!;
    private DailyRewardController _rewardController = null!;
    private GTextField? _conisWaitTime;
    private GComponent? _freeCoinsPanel;
    private GComponent? _goldPanel;
    private GTextField? _goldTxt;
    private GComponent? _freeCoinsDialog;
    private CoinCounter? _coins;
    private float? _freeCoinsOkY, _freeCoinsPanelHeight;
    private GButton? _freeGoldBtn;
    private int _doubleFreeGold;
    private GTextField? _freeGoldTxt;
    private readonly WaitForSeconds _freeGoldAnimWait = new(0.1f);
    private readonly FocusNavigator _focus = new();
    private DeviceWording? _tapWording;

    /// <summary>The string table's name of the menu's prompt once a pad was used.</summary>
    public const string tapPadText = "MenuView-tapTip.pad";
    private readonly List<TipFader> _tips = [];
    private bool _started;

    private readonly Action<string> _onLocked;
    private readonly Action _onAvailable;
    private readonly EventCallback0 _onFadeInDone;
    private readonly EventCallback0 _onFadeOutDone;
    private readonly Action<GObject> _layOutCentred = LayOutCentred;
    private readonly Action<GObject> _layOutTip;

    /// <summary>Prepares the callbacks the timer and the fades call, so showing and hiding allocates nothing.</summary>
    public MenuUI()
    {
        _nowSelectShopItemId = -1;
        _onLocked = OnFreeCoinsLocked;
        _onAvailable = OnFreeCoinsAvailable;
        _onFadeInDone = OnFadeInDone;
        _onFadeOutDone = OnFadeOutDone;
        _onItemClick = OnClickShopItem;
        _layOutTip = LayOutTip;
        _layOutShop = LayOutShop;
    }

    /// <summary>The menu view.</summary>
    public GComponent uiView => _uiView;

    /// <summary>The menu's prompt, in the wording of the device used last, or null when the view has none.</summary>
    public DeviceWording? tapWording => _tapWording;

    /// <summary>The free-coins timer.</summary>
    public DailyRewardController rewardController => _rewardController;

    /// <summary>The free-coins dialog, or null before its first use.</summary>
    public GComponent? freeCoinsDialog => _freeCoinsDialog;

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        UIConfig.buttonSound = Sounds.inst.GetUiSound(packageName, "btn_click");
        GameHooks.startGameGiveCount = StartGameGiveCount;
        GameHooks.menuShowUI = ShowUI;
        GameHooks.menuSetVisible = SetVisible;
    }

    private int StartGameGiveCount() => _startGameGiveCount;

    /// <inheritdoc/>
    protected override void Start()
    {
        Sounds.inst.PlayBgMusic(packageName, "bgm");
        _uiView = _uiPanel.ui ?? throw new InvalidOperationException("The menu's panel has no view");
        UiUtils.ApplyLanguageFont(_uiView);
        _pool = new GObjectPool(transform);

        GComponent? scorePanel = _uiView.GetChild("scorePanel")?.asCom;
        _bestScoreTxt = scorePanel?.GetChild("bestScoreTxt")?.asTextField;
        UpdateBestScoreTxt();

        if (_uiView.GetChild("tapTip")?.asCom?.GetChild("txt")?.asTextField is { } tapTxt) _tapWording = new DeviceWording(tapTxt, tapPadText, "PRESS A TO PLAY");

        GTextField? versionTxt = _uiView.GetChild("versionTxt")?.asTextField;
        if (versionTxt != null) versionTxt.text = AppVersion.label;

        _shopBtn = _uiView.GetChild("shopBtn")?.asButton;
        _shopBtn?.onClick.Add(ShowShop);

        _dingBtn = _uiView.GetChild("dingBtn");
        _dingBtn?.onClick.Add(ClickDingBtn);
        ShowDingBtn();
        _uiView.GetChild("settingsBtn")?.onClick.Add(ClickSettingsBtn);
        _uiView.GetChild("statsBtn")?.onClick.Add(ClickStatsBtn);
        _uiView.GetChild("boardsBtn")?.onClick.Add(ClickBoardsBtn);
        _dailyBtn = _uiView.GetChild("dailyBtn")?.asButton;
        _dailyBtn?.onClick.Add(ClickDailyBtn);
        _dailyTimeTxt = _dailyBtn?.GetChild("timeTxt")?.asTextField;
        _dailyTitleTxt = _dailyBtn?.GetChild("title")?.asTextField;
        _bestRunBtn = _uiView.GetChild("bestRunBtn")?.asButton;
        _bestRunBtn?.onClick.Add(ClickBestRunBtn);
        UpdateBestRunBtn();
        GObject? moreGameBtn = _uiView.GetChild("moreGameBtn");
        if (moreGameBtn != null)
        {
            moreGameBtn.onClick.Add(ClickMoreGameBtn);
            moreGameBtn.visible = false;
        }

        _goldPanel = _uiView.GetChild("goldPanel")?.asCom;
        _goldTxt = _goldPanel?.GetChild("je")?.asTextField;
        _coins = new CoinCounter(_goldTxt);
        _freeCoinsPanel = _uiView.GetChild("freeCoinsPanel")?.asCom;
        _freeCoinsPanel?.onClick.Add(ShowFreeConisDialog);
        _conisWaitTime = _freeCoinsPanel?.GetChild("waitTimeTxt")?.asTextField;

        _rewardController = new DailyRewardController
        {
            rewardIntervalMinutes = 10,
            minRewardCoinValue = 50,
            maxRewardCoinValue = 100,
        };
        _rewardController.SetUpdateTimeAction(_onLocked, _onAvailable);

        Snake.inst?.StartSnakeInit();

        Player.inst.onJeChange = RefJeUI;
        RefJeUI();

        // The menu's own buttons take the focus only once a direction is pressed; until then confirm plays.
        FocusScope menuScope = FocusScopes.Register(_uiView);
        menuScope.startsEmpty = true;
        menuScope.playConfirms = false;
        menuScope.entry = () => _shopBtn;
        menuScope.isOpen = () => GameManager.inst is { _screenState: ScreenState.Menu };

        ScreenServices.app.ShowRateDialog();
        ScreenServices.promotion.ShowOwnerAdDialog("ad_rand_index", null);
        StartRoutine(BuildShopAhead());
        _started = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_started) return;
        // A daily run starts here, in the frame after it was asked for (at once for practice, once the service
        // answered for the scored attempt); a replay of one starts it here in its first frame.
        if (Replay.ReplaySession.current is { } replay ? replay.TakeSelfStart() : Online.DailyCourse.current?.TakeStartRequest() == true)
        {
            HideUI();
            ShowMainUI();
            StartGame(bySelf: true);
        }
        UpdateDaily();
        _coins?.Update(Time.unscaledDeltaTime);
        _tapWording?.Update(Input.lastDevice);
        GameManager? gm = GameManager.inst;
        // The settings and the statistics, over the menu, have the keys to themselves.
        if (SettingsUI.isOpen || StatsUI.isOpen || BoardsUI.isOpen || NameDialogUI.isOpen)
        {
            _focus.Clear();
            return;
        }
        bool onMenu = gm != null && gm._screenState == ScreenState.Menu;
        // A back that closed something is used up, so it does not count towards quitting.
        if (onMenu && BackKey.pressed && CloseTopmost()) BackKey.Consume();
        if (isShopOpen) PlaceShopMask();
        FocusScope? scope = onMenu ? FocusScopes.Topmost() : null;
        // Only the menu itself starts runs: with a dialog or the shop over it, its keys and clicks are theirs.
        bool onMenuItself = scope != null && scope.component == _uiView;
        bool play = onMenuItself && Take(InputAction.Play);
        _focus.Update(scope);
        if (!onMenu) return;
        _rewardController.UpdateTime();
        bool confirm = onMenuItself && _focus.focused == null && Take(InputAction.Confirm);
        bool click = onMenuItself && Input.GetMouseButtonDown(0) && !Input.pointerOverUI && IsPlayArea(Input.pointerPosition);
        if (play || confirm || click)
        {
            HideUI();
            ShowMainUI();
            StartGame();
        }
    }

    private static bool Take(InputAction a)
    {
        if (!Input.GetActionDown(a)) return false;
        Input.ConsumeAction(a);
        return true;
    }

    // Design pixels around the menu's buttons and panels where a click that misses them is a near miss, not a start.
    private const float NearMissMargin = 48f;

    /// <summary>Whether a click at a screen point (pixels) starts a run: not on nor close beside anything of the menu that can be pressed.</summary>
    public bool IsPlayArea(Vector2 screen)
    {
        Vector2 p = screen / GRoot.contentScaleFactor;
        for (int i = 0; i < _uiView.numChildren; i++)
        {
            GObject o = _uiView.GetChildAt(i);
            if (!o.internalVisible || !o.touchable || (o is not GButton && !o.hasClickHandlers)) continue;
            Vector2 a = o.LocalToRoot(Vector2.Zero), b = o.LocalToRoot(new Vector2(o.width, o.height));
            Vector2 min = Vector2.Min(a, b) - new Vector2(NearMissMargin), max = Vector2.Max(a, b) + new Vector2(NearMissMargin);
            if (p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y) return false;
        }
        return true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (Player.inst.onJeChange == RefJeUI) Player.inst.onJeChange = null;
        _focus.Clear();
    }

    /// <summary>The keyboard and pad focus of the menu's dialogs and the shop.</summary>
    public FocusNavigator focus => _focus;

    /// <summary>Back closes what is on top: the promotion dialog, the not-enough-coins tips, the free-coins dialog, the shop; with none open it does nothing here.</summary>
    private bool CloseTopmost()
    {
        if (ScreenServices.promotion.CloseDialog()) return true;
        if (_tips.Count > 0)
        {
            for (int i = _tips.Count - 1; i >= 0; i--) _tips[i].Close();
            return true;
        }
        if (isBuyDialogOpen)
        {
            CloseBuyDialog();
            return true;
        }
        if (_freeCoinsDialog is { visible: true })
        {
            _freeCoinsDialog.visible = false;
            return true;
        }
        if (!isShopOpen) return false;
        ClickGoMenu();
        return true;
    }

    /// <summary>Back to the menu: best score, the snake launched for the menu, the view faded in; taps count once the fade is done.</summary>
    public void ShowUI()
    {
        UpdateBestScoreTxt();
        UpdateBestRunBtn();
        Snake.inst?.StartSnakeInit();
        _uiView.visible = true;
        // Coming from game over, the dialog fades out first, so the two screens' texts never show over each other.
        // The change takes as long as a plain fade-in: the dialog's half, then the menu's.
        float wait = MainUI.inst is { gameOverHiding: true } ? MainUI.GameOverFadeOutSeconds : 0f;
        if (wait > 0f) _uiView.alpha = 0f;
        _uiView.TweenFade(1f, FadeSeconds - wait).SetDelay(wait).OnComplete(_onFadeInDone);
    }

    private GButton? _bestRunBtn;

    // The best run can be watched once one is kept; a replay shows no way into another replay.
    private void UpdateBestRunBtn()
    {
        if (_bestRunBtn != null) _bestRunBtn.visible = Replay.ReplaySession.current == null && Replay.ReplayBoot.HasBest;
    }

    /// <summary>Plays the kept best run (the host starts it after this frame).</summary>
    public void ClickBestRunBtn()
    {
        if (Replay.RunRecorder.current is { } recorder) Replay.ReplayBoot.RequestWatch(recorder.bestPath);
    }

    private void OnFadeInDone()
    {
        if (GameManager.inst != null) GameManager.inst._screenState = ScreenState.Menu;
    }

    /// <summary>Fades the view out and then hides it.</summary>
    public void HideUI() => _uiView.TweenFade(0f, FadeSeconds).OnComplete(_onFadeOutDone);

    private void OnFadeOutDone() => SetVisible(false);

    /// <summary>Shows or hides the view at once.</summary>
    public void SetVisible(bool visible)
    {
        if (!visible) GTween.Kill(_uiView);
        _uiView.visible = visible;
    }

    /// <summary>Brings up the in-game screen.</summary>
    public void ShowMainUI() => MainUI.inst?.ShowUI();

    /// <summary>Starts a run: any waiting promotion is dropped, the game runs, and the snake gets its starting balls; <paramref name="bySelf"/> when no input of this frame asked for it.</summary>
    public void StartGame(bool bySelf = false)
    {
        ScreenServices.promotion.CancelShowOwnerAdDialog();
        GameManager.inst?.SwitchRunState(bySelf);
        Snake? snake = Snake.inst;
        if (snake == null) return;
        snake.CreateNodes(_startGameGiveCount);
        snake.UpdateSnakeNodesValue();
    }

    /// <summary>Shows the player's best score.</summary>
    public void UpdateBestScoreTxt() => _bestScoreTxt?.SetNumber(Player.inst.GetBestScore());

    /// <summary>The coin balance on screen, which counts up when coins arrive.</summary>
    public CoinCounter? coins => _coins;

    /// <summary>Shows the coin balance (counting up to a larger one) and refreshes the shop button.</summary>
    public void RefJeUI()
    {
        _coins?.Show(Player.inst.GetJe());
        UpdateShopBtnStatus();
    }

    /// <summary>Lights the shop button (controller "c1" = 1) when a locked skin is affordable.</summary>
    public void UpdateShopBtnStatus()
    {
        Controller? c1 = _shopBtn?.GetController("c1");
        if (c1 != null) c1.selectedIndex = Player.inst.CheckJeUnLockSkinShop() ? 1 : 0;
    }

    /// <summary>Opens the settings over the menu.</summary>
    public void ClickSettingsBtn()
    {
        if (GameManager.inst is { _screenState: ScreenState.Menu }) SettingsUI.inst?.Open(fromPause: false, onClosed: RefJeUI);
    }

    /// <summary>Opens the statistics over the menu.</summary>
    public void ClickStatsBtn()
    {
        if (GameManager.inst is { _screenState: ScreenState.Menu }) StatsUI.inst?.Open();
    }

    private GButton? _dailyBtn;
    private GTextField? _dailyTimeTxt;
    private GTextField? _dailyTitleTxt;
    private long _dailyShownSeconds = -1;
    private int _dailyShownVersion = -1;
    private int _dailyProblemsShown;

    /// <summary>The DAILY button, or null when the view has none.</summary>
    public GButton? dailyBtn => _dailyBtn;

    // The countdown to the next day's course and what DAILY offers: rebuilt when the second or the offer changes, never more.
    private void UpdateDaily()
    {
        if (_dailyTimeTxt == null) return;
        Online.DailyCourse? daily = Online.DailyCourse.current;
        long seconds = daily?.secondsToNextDay ?? Online.DailyCourse.SecondsToNextDay(DateTime.UtcNow);
        int version = daily?.version ?? -1;
        if (daily != null && daily.problemVersion != _dailyProblemsShown)
        {
            _dailyProblemsShown = daily.problemVersion;
            Device.ShowToast(UIPackage.GetString("Daily-startFailed", "The daily course could not be started: try again"));
        }
        if (seconds == _dailyShownSeconds && version == _dailyShownVersion) return;
        _dailyShownSeconds = seconds;
        _dailyShownVersion = version;
        Online.DailyOffer offer = daily?.offer ?? Online.DailyOffer.Offline;
        _dailyTimeTxt.text = Online.DailyTexts.ButtonLine(offer, seconds);
        if (_dailyTitleTxt != null) _dailyTitleTxt.text = Online.DailyTexts.ButtonTitle(offer);
    }

    /// <summary>Starts today's daily course, or says why it is not offered.</summary>
    public void ClickDailyBtn()
    {
        if (GameManager.inst is not { _screenState: ScreenState.Menu } || GameManager.inst.IsRun) return;
        Online.DailyCourse? daily = Online.DailyCourse.current;
        if (daily == null) return;
        // A player who has not yet chosen a name (nor said not now) is asked first, so the day's attempt can count.
        if (daily.offer == Online.DailyOffer.Practice && !Online.OnlinePlayer.posting && NameDialogUI.ShouldAsk())
        {
            NameDialogUI.inst?.Open(rename: false);
            return;
        }
        if (daily.TryStart()) return;
        if (Online.DailyTexts.WhyNotOffered(daily.offer) is { } why) Device.ShowToast(why);
    }

    /// <summary>Opens the boards over the menu.</summary>
    public void ClickBoardsBtn()
    {
        if (GameManager.inst is { _screenState: ScreenState.Menu }) BoardsUI.inst?.Open();
    }

    /// <summary>Opens this app's page to rate it.</summary>
    public void ClickDingBtn() => ScreenServices.app.Ding();

    private GObject? _dingBtn;

    // Rating needs a page to rate on; without one set for this platform the button is not shown, and the row closes up.
    private void ShowDingBtn()
    {
        if (_dingBtn == null) return;
        bool show = ScreenServices.app.canRate;
        _dingBtn.visible = show;
        GObject? free = _uiView.GetChild("freeCoinsPanel"), shop = _uiView.GetChild("shopBtn");
        if (show || free == null || shop == null || _rowCentred) return;
        // Two buttons instead of three: each moves half a step towards the middle.
        _rowCentred = true;
        float half = (_dingBtn.x - shop.x) * 0.5f;
        free.x += half;
        shop.x += half;
    }

    private bool _rowCentred;

    /// <summary>Opens the maker's apps.</summary>
    public void ClickMoreGameBtn() => ScreenServices.app.ShowAllApp();

    private void OnFreeCoinsLocked(string countdown)
    {
        if (_conisWaitTime != null)
        {
            _conisWaitTime.visible = true;
            _conisWaitTime.text = countdown;
        }
        enableUseFreeJlCoins = false;
    }

    private void OnFreeCoinsAvailable()
    {
        if (_conisWaitTime != null) _conisWaitTime.visible = false;
        enableUseFreeJlCoins = true;
        Transition? t0 = _freeCoinsPanel?.GetTransition("t0");
        if (t0 != null && !t0.playing) t0.Play();
    }

    /// <summary>Opens the free-coins dialog and credits a random amount once the coins have flown.</summary>
    public void ShowFreeConisDialog()
    {
        if (GameManager.inst == null || GameManager.inst._screenState != ScreenState.Menu || !enableUseFreeJlCoins) return;
        if (_freeCoinsDialog == null)
        {
            _freeCoinsDialog = UIPackage.CreateObject(packageName, "免费金币Dialog")?.asCom;
            if (_freeCoinsDialog == null) return;
            UiUtils.ApplyLanguageFont(_freeCoinsDialog);
            _uiView.AddChild(_freeCoinsDialog);
            _freeGoldTxt = _freeCoinsDialog.GetChild("goldTxt")?.asTextField;
            _freeGoldBtn = _freeCoinsDialog.GetChild("freeGoldBtn")?.asButton;
            _freeGoldBtn?.onClick.Add(ClickFreeGoldBtn);
            _freeCoinsDialog.GetChild("closeBtn")?.onClick.Add(HideFreeCoinsDialog);
            GRoot.inst.KeepLaidOut(_freeCoinsDialog, _layOutCentred);
            FocusScopes.Register(_freeCoinsDialog).preferred = () => _freeGoldBtn is { visible: true } ? _freeGoldBtn : _freeCoinsDialog?.GetChild("closeBtn");
        }
        BringGoldPanelToFront();
        GComponent dialog = _freeCoinsDialog;
        dialog.visible = true;
        if (_freeGoldBtn != null) _freeGoldBtn.visible = ScreenServices.ads.IsLoadedRewardedVideo();
        FitFreeCoinsPanel(dialog);

        _freeCoinsPanel?.GetTransition("t0")?.Stop();

        int coins = _rewardController.GetRandomRewardCoins();
        _doubleFreeGold = 2 * coins;
        _freeGoldTxt?.SetNumber(coins);

        // A claim the store could not commit is undone whole: no coins fly, the offer stays, the toast says why.
        if (!_rewardController.Claim(coins))
        {
            HideFreeCoinsDialog();
            return;
        }

        StartRoutine(ShowFreeGoldAnim(ShowClaimedCoins));
    }

    // The watch button sits inside the panel above OK; without a video OK takes its place and the panel closes up.
    private void FitFreeCoinsPanel(GComponent dialog)
    {
        GObject? ok = dialog.GetChild("closeBtn"), panel = dialog.GetChild("panel");
        if (_freeGoldBtn == null || ok == null || panel == null) return;
        _freeCoinsOkY ??= ok.y;
        _freeCoinsPanelHeight ??= panel.height;
        float lift = _freeGoldBtn.visible ? 0f : _freeCoinsOkY.Value - _freeGoldBtn.y;
        ok.y = _freeCoinsOkY.Value - lift;
        panel.height = _freeCoinsPanelHeight.Value - lift;
    }

    private void HideFreeCoinsDialog()
    {
        if (_freeCoinsDialog != null) _freeCoinsDialog.visible = false;
    }

    private void ClickFreeGoldBtn()
    {
        _freeGoldTxt?.SetNumber(_doubleFreeGold);
        if (_freeGoldBtn != null) _freeGoldBtn.visible = false;
        ScreenServices.ads.ShowRewardedVideo(OnFreeGoldVideoDone);
    }

    private void OnFreeGoldVideoDone()
    {
        if (!isActiveAndEnabled) return;
        StartRoutine(ShowFreeGoldAnim(() => CreditCoins(_doubleFreeGold)));
    }

    // The claim's coins are already in the store; the balance shows them once they have flown.
    private void ShowClaimedCoins()
    {
        Sounds.inst.PlayOneShotSound(packageName, "gold");
        RefJeUI();
    }

    private void CreditCoins(int coins)
    {
        bool added = Player.inst.AddJe(coins);
        if (LG.Debug) LG.i("coins credited: " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (added) Sounds.inst.PlayOneShotSound(packageName, "gold");
        RefJeUI();
    }

    /// <summary>Five coins fly from the dialog's coin to the balance, 0.1 s apart; then playFinish runs.</summary>
    public IEnumerator ShowFreeGoldAnim(Action? playFinish)
    {
        GObject? from = _freeCoinsDialog?.GetChild("goldIcon");
        GObject? to = _goldPanel?.GetChild("goldIcon");
        if (from != null && to != null)
        {
            Vector2 s = _uiView.RootToLocal(from.LocalToRoot(Vector2.Zero));
            Vector2 t = _uiView.RootToLocal(to.LocalToRoot(Vector2.Zero));
            for (int i = 0; i < FlyingCoins; i++)
            {
                GObject? coin = _pool.GetObject(flyCoinUrl);
                if (coin != null)
                {
                    coin.touchable = false;
                    coin.alpha = 1f;
                    coin.SetXY(s.X, s.Y);
                    coin.SetSize(from.width, from.height);
                    coin.TweenResize(new Vector2(to.width, to.height), CoinFlySeconds);
                    coin.TweenMove(t, CoinFlySeconds).OnComplete(() => _pool.ReturnObject(coin));
                    _uiView.AddChild(coin);
                }
                yield return _freeGoldAnimWait;
            }
        }
        playFinish?.Invoke();
    }

    /// <summary>Shows the not-enough-coins tip near the bottom; it fades after a second. Several can show at once.</summary>
    public void ShowJeNotEnoughTip()
    {
        if (LG.Debug) LG.i("not enough coins");
        string? url = UIPackage.GetItemURL(packageName, "金币不够提示");
        if (url == null) return;
        GComponent? tip = _pool.GetObject(url)?.asCom;
        if (tip == null) return;
        if (tip.data is not TipFader fader)
        {
            UiUtils.ApplyLanguageFont(tip);
            tip.touchable = false;
            fader = new TipFader(tip, _pool, _tips) { pointingDown = tip.GetChild("more")?.text };
            tip.data = fader;
        }
        _uiView.AddChild(tip);
        GRoot.inst.KeepLaidOut(tip, _layOutTip);
        tip.alpha = 1f;
        UiUtils.SetSortLayerName(tip, "Top", 0);
        fader.Start(TipShowSeconds, FadeSeconds);
    }

    // Design pixels between the tip and the free-coins button it points at.
    private const float TipGap = 10f;

    // Centred across, just above the shop's free-coins button when it shows (its arrows point down at it), else
    // as high above the bottom, saying where free coins are; over the list's focus ring either way.
    private void LayOutTip(GObject tip)
    {
        GRoot root = GRoot.inst;
        float bottom = root.height - (2f * tip.height);
        bool video = _freeVideoBtn is { visible: true } && isShopOpen;
        if (video) bottom = _freeVideoBtn!.LocalToRoot(Vector2.Zero).Y - TipGap;
        Vector2 at = new(MathF.Round((root.width - tip.width) * 0.5f), MathF.Round(bottom - tip.height));
        if (tip.parent is { } p && p is not GRoot && p.onStage) at = p.RootToLocal(at);
        tip.SetXY(at.X, at.Y);
        if (tip is GComponent c && c.GetChild("more") is { } more)
        {
            more.text = video ? (c.data as TipFader)?.pointingDown ?? more.text : UIPackage.GetString(tipOnMenuText, "FREE COINS ON THE MENU");
        }
    }

    /// <summary>The string table's name of the tip's line when the shop has no free-coins button to point at.</summary>
    public const string tipOnMenuText = "Tip-freeCoinsOnMenu";

    private static void LayOutCentred(GObject dialog) => DialogLayout.CentreOnScreen(dialog, "bg");

    /// <summary>The fade-out of one tip, with callbacks of its own so every tip keeps its own timer; it is listed while it shows.</summary>
    private sealed class TipFader
    {
        private readonly GComponent _tip;
        private readonly GObjectPool _pool;
        private readonly List<TipFader> _showing;
        private readonly Action _onTimer;
        private readonly EventCallback0 _onFaded;
        private float _fadeSeconds;

        /// <summary>The tip's own line pointing down at the free-coins button, as the tables give it.</summary>
        public string? pointingDown;

        public TipFader(GComponent tip, GObjectPool pool, List<TipFader> showing)
        {
            _tip = tip;
            _pool = pool;
            _showing = showing;
            _onTimer = OnTimer;
            _onFaded = OnFaded;
        }

        public void Start(float showSeconds, float fadeSeconds)
        {
            _fadeSeconds = fadeSeconds;
            if (!_showing.Contains(this)) _showing.Add(this);
            Timers.inst.Add(showSeconds, 1, _onTimer);
        }

        /// <summary>Takes the tip away at once (back pressed).</summary>
        public void Close()
        {
            Timers.inst.Remove(_onTimer);
            GTween.Kill(_tip);
            OnFaded();
        }

        private void OnTimer() => _tip.TweenFade(0f, _fadeSeconds).OnComplete(_onFaded);

        private void OnFaded()
        {
            _showing.Remove(this);
            _pool.ReturnObject(_tip);
        }
    }
}
