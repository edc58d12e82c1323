/*
 * Plays the game through input actions and checks which layer answers: a full-screen ad, the
 * promotion, a dialog, the shop, or the screen itself. Boot brings the game to the menu,
 * ConfirmStartsARun goes on into a run, and the tests then read GameManager's states, the focus of
 * MenuUI or MainUI, and the toasts. Services such as ads and promotion are static slots in
 * ScreenServices, filled with recording doubles where a test needs to count calls. The repeated
 * waits of 0.6 s let a screen change finish, since a press during one may be ignored.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>The game driven by its actions alone: back, pause, confirm and the focus, as keys and pads give them.</summary>
public sealed class KeyboardAndPadTests
{
    /// <summary>A promotion that shows the real dialog component on the root and closes it as its "no" button would.</summary>
    private sealed class ShownPromotion : IPromotionService
    {
        /// <summary>
        /// Null until the first Show and then kept for reuse; whether it counts as open depends on
        /// its visibility alone.
        /// </summary>
        public GComponent? dialog;
        /// <summary>
        /// Counts closes that hid an open dialog; a request with nothing open leaves it unchanged.
        /// </summary>
        public int closes;

        public void Show()
        {
            if (dialog == null)
            {
                // The dialog is built once, so showing it again adds no second click handler or
                // focus registration.
                dialog = UIPackage.CreateObject(MenuUI.packageName, "OwnerAppDialog")!.asCom!;
                // The button goes through CloseDialog as well, so a close by click or by confirm
                // is counted just like one by back.
                dialog.GetChild("noBtn")!.onClick.Add(() => CloseDialog());
                // Registered for the keys as the real dialog is, its focus on "no".
                TallyTrail.Framework.Utils.FocusScopes.Register(dialog).preferred = () => dialog.GetChild("noBtn");
            }
            GRoot.inst.AddChild(dialog);
            dialog.Center();
            dialog.visible = true;
        }

        public bool ShowOwnerAdDialog(string paramKey, Action? showFailBack) => false;

        public void CancelShowOwnerAdDialog() { }

        /// <summary>
        /// A hidden dialog stays on the root, so visibility and not its presence there decides what
        /// is reported as open.
        /// </summary>
        public GComponent? openDialog => dialog is { visible: true } ? dialog : null;

        public bool CloseDialog()
        {
            // False says that there was nothing to close; true is returned only after a visible
            // dialog has been hidden.
            if (openDialog == null) return false;
            dialog!.visible = false;
            closes++;
            return true;
        }
    }

    /// <summary>
    /// The ads are swapped after the harness exists but before the boot to the menu, so requests
    /// made during the boot reach the recorder too. With null the harness keeps the service it set
    /// up.
    /// </summary>
    private static GameHarness Boot(RecordingAds? ads = null)
    {
        var h = ScreenDriver.NewHarness();
        if (ads != null) ScreenServices.ads = ads;
        h.BootToMenu();
        return h;
    }

    /// <summary>
    /// Needs the menu with nothing focused, because confirm would otherwise press the focused
    /// button. The run state is checked straight after the press, and the wait lets the screens
    /// finish changing.
    /// </summary>
    private static void ConfirmStartsARun(GameHarness h)
    {
        h.Press(InputAction.Confirm);
        Assert.Equal(GameState.Run, GameManager.inst!.gameState);
        h.StepSeconds(0.6f);
    }

    private static MainUI Main => MainUI.inst!;

    /// <summary>
    /// Counts over the harness's list of toasts, so zero means that none has been recorded so far,
    /// not merely that none is on screen.
    /// </summary>
    private static int QuitToasts(GameHarness h) => h.toasts.Count(t => t.text == AndroidOneKeyDownExitApp.pressAgainText);

    /// <summary>
    /// The flag selects a tap shorter than a frame, which a check of the key's state once per frame
    /// could miss; both keys must pause either way.
    /// </summary>
    public static TheoryData<InputAction, bool> PauseKeys => new()
    {
        { InputAction.Back, false },
        { InputAction.Pause, false },
        { InputAction.Back, true },
        { InputAction.Pause, true },
    };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void Back_or_pause_pauses_a_run_as_the_pause_button_does_and_again_continues_it(InputAction key, bool shorterThanAFrame)
    {
        var ads = new RecordingAds();
        using GameHarness h = Boot(ads);
        ConfirmStartsARun(h);
        GameManager gm = GameManager.inst!;

        if (shorterThanAFrame) h.Tap(key);
        else h.Press(key);
        Assert.Equal(GameState.Pause, gm.gameState);
        Assert.True(Main.pauseDialog!.visible);
        Assert.Equal(0f, Time.timeScale);
        // Pausing asks for its ad once; the recorder counts requests by key, so a second request
        // for the same pause would show here.
        Assert.Equal(1, ads.DrawsOf("ad_rand_pause"));

        // Held through the pause it is one press, not a toggle per frame.
        h.SetAction(key, true);
        // Ten is even: if the key toggled on every frame held, the game would be paused again by
        // now and the check for Run below would fail.
        h.Step(10);
        h.SetAction(key, false);
        h.Step();
        Assert.Equal(GameState.Run, gm.gameState);
        Assert.False(Main.pauseDialog.visible);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, QuitToasts(h));
    }

    [Fact]
    public void Back_during_the_revive_offer_declines_it_and_the_next_back_goes_to_the_menu()
    {
        // A ready video is what makes the game over offer a revive; without it there would be no
        // countdown for back to decline.
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = Boot(ads);
        ConfirmStartsARun(h);
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        Assert.True(Main.isReviveCounting);

        // Declining ends the countdown and swaps the video button for the tap prompt. It also
        // draws the game-over ad that the countdown would otherwise have drawn at its end, and
        // shows no video.
        h.Press(InputAction.Back);
        Assert.False(Main.isReviveCounting);
        Assert.False(ScreenDriver.Child(Main.gameOverDialog!, "videoAdBtn").visible);
        Assert.True(ScreenDriver.Child(Main.gameOverDialog!, "tapTipTxt").visible);
        Assert.Equal(0, ads.videosShown);
        Assert.Equal(1, ads.DrawsOf("ad_rand_gameover"));
        // The countdown does not come back to draw a second time.
        h.StepSeconds(4f);
        Assert.Equal(1, ads.DrawsOf("ad_rand_gameover"));

        h.Press(InputAction.Back);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.Equal(0, QuitToasts(h));
    }

    [Fact]
    public void Confirm_starts_a_run_and_after_game_over_continues_to_the_menu_as_a_tap_does()
    {
        using GameHarness h = Boot();
        ConfirmStartsARun(h);
        // During the run confirm does nothing.
        h.Press(InputAction.Confirm);
        Assert.Equal(GameState.Run, GameManager.inst!.gameState);

        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        h.Press(InputAction.Confirm);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst._screenState);
        Assert.True(MenuUI.inst!.uiView.visible);

        // Starting another run shows that the menu really is in charge again, which its visibility
        // alone would not prove.
        ConfirmStartsARun(h);
    }

    [Fact]
    public void Quitting_by_back_works_on_the_menu_only()
    {
        var ads = new RecordingAds { videoReady = true };
        using GameHarness h = Boot(ads);
        ConfirmStartsARun(h);
        // Back twice in quick succession in a run: pause, continue; never a quit or its toast.
        h.Press(InputAction.Back);
        h.Press(InputAction.Back);
        h.Press(InputAction.Back);
        Assert.False(Device.quitRequested);
        Assert.Equal(0, QuitToasts(h));
        // Three backs have paused, continued and paused again; this fourth one continues, because
        // the run must be moving for RunUntilGameOver to reach its end.
        h.Press(InputAction.Back);

        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        // With a video ready it takes two backs to leave: the first declines the revive and the
        // second goes to the menu.
        h.Press(InputAction.Back);
        h.Press(InputAction.Back);
        Assert.False(Device.quitRequested);
        Assert.Equal(0, QuitToasts(h));
        // Straight after the game over's back, during the menu's fade-in, a back quits nothing either.
        h.Press(InputAction.Back);
        Assert.False(Device.quitRequested);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);

        // On the settled menu the first back only shows the toast, and the quit is requested by
        // the second. The count of exactly one also proves that the back during the fade-in showed
        // none.
        h.Press(InputAction.Back);
        Assert.Equal(1, QuitToasts(h));
        Assert.False(Device.quitRequested);
        h.Press(InputAction.Back);
        Assert.True(Device.quitRequested);
    }

    [Fact]
    public void Back_closes_the_promotion_first_on_the_menu_and_over_the_game_over()
    {
        var promotion = new ShownPromotion();
        using GameHarness h = Boot();
        ScreenServices.promotion = promotion;
        promotion.Show();
        // The dialog is shown from outside the input path, so a frame passes for the menu to
        // notice it before the key is pressed.
        h.Step();

        // On the menu: closed, and the press does not arm the quit.
        h.Press(InputAction.Back);
        Assert.Equal(1, promotion.closes);
        Assert.Equal(0, QuitToasts(h));
        // Confirm with the promotion open presses its focused button ("no"), not the store and not a run.
        promotion.Show();
        h.Step();
        h.Press(InputAction.Confirm);
        Assert.NotEqual(GameState.Run, GameManager.inst!.gameState);
        Assert.Empty(h.device.openedUrls);

        // This works only if the confirm above really closed the promotion; with it still open,
        // the press would go to its button again and no run would start.
        ConfirmStartsARun(h);
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        promotion.Show();
        h.Step();
        // The promotion has been closed before in this test, so the next check compares with the
        // count at this point and not with a fixed number.
        int closes = promotion.closes;
        h.Press(InputAction.Back);
        Assert.Equal(closes + 1, promotion.closes);
        // The game over is still there, waiting for its own back.
        Assert.Equal(ScreenState.Main, GameManager.inst._screenState);
        Assert.True(Main.gameOverDialog!.visible);
        h.Press(InputAction.Back);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Menu, GameManager.inst._screenState);
    }

    /// <summary>
    /// The player has no coins here, so tapping a locked skin brings up a tip instead of a
    /// purchase. Each tap adds its own tip, and one back must remove both while leaving the shop
    /// open.
    /// </summary>
    [Fact]
    public void Back_takes_the_not_enough_coins_tip_away_before_it_closes_the_shop()
    {
        using GameHarness h = Boot();
        MenuUI menu = MenuUI.inst!;
        h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
        h.TapUI(menu.shopList!.GetChildAt(7));
        h.TapUI(menu.shopList.GetChildAt(8));
        Assert.Equal(2, Tips(menu));

        h.Press(InputAction.Back);
        Assert.Equal(0, Tips(menu));
        Assert.True(menu.isShopOpen);
        // The tips' own timers, still pending when they were taken, do nothing later.
        h.StepSeconds(2f);
        Assert.True(menu.isShopOpen);

        h.Press(InputAction.Back);
        Assert.False(menu.isShopOpen);
        Assert.Equal(0, QuitToasts(h));

        // The tip still works after that.
        h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
        h.TapUI(menu.shopList.GetChildAt(7));
        Assert.Equal(1, Tips(menu));
        // Left alone, a tip goes away within two seconds, so the wait used earlier was long enough
        // for the removed tips' timers to have run out.
        h.StepSeconds(2f);
        Assert.Equal(0, Tips(menu));
    }

    [Fact]
    public void A_full_screen_ad_swallows_back_until_it_may_be_closed_and_the_screen_under_it_stays()
    {
        using GameHarness h = Boot();
        MenuUI menu = MenuUI.inst!;
        h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
        // Loading steps frames, so the shop is opened first and is already on screen when the ad
        // covers it.
        InterstitialAd ad = LoadedInterstitial(h);
        ad.Show();
        Assert.True(AdsModule.isShowing);

        // One key of each kind is tried while the ad cannot be closed yet: back would close the
        // shop, confirm would press the focused skin, and steering would move the focus.
        h.Press(InputAction.Back);
        h.Press(InputAction.Confirm);
        h.Press(InputAction.SteerRight);
        Assert.True(AdsModule.isShowing);
        Assert.True(menu.isShopOpen);
        Assert.Equal(0, QuitToasts(h));

        // Once the ad may be closed, back closes the ad and only the ad.
        h.StepSeconds(3f);
        h.Press(InputAction.Back);
        Assert.False(AdsModule.isShowing);
        Assert.True(menu.isShopOpen);
        h.Press(InputAction.Back);
        Assert.False(menu.isShopOpen);

        // Over the game over the same: the dialog does not move on to the menu behind the ad.
        ConfirmStartsARun(h);
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        LoadedInterstitial(h).Show();
        // Pressed straight after Show, so the ad is still holding its ground. The wait afterwards
        // is as long as the change to the menu takes elsewhere, so a leaked press would show as
        // ScreenState.Menu.
        h.Press(InputAction.Back);
        h.Press(InputAction.Confirm);
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenState.Main, GameManager.inst!._screenState);
        Assert.True(Main.gameOverDialog!.visible);
    }

    [Fact]
    public void In_the_pause_dialog_the_focus_starts_on_continue_moves_to_home_and_confirm_presses_it()
    {
        using GameHarness h = Boot();
        ConfirmStartsARun(h);
        h.Press(InputAction.Pause);
        GComponent pause = Main.pauseDialog!;
        Assert.Same(pause, Main.focus.scope);
        Assert.Same(ScreenDriver.Child(pause, "jxBtn"), Main.focus.focused);
        // The ring is drawn as a decoration on the root, not as part of the dialog, so its
        // presence there and its width are both checked.
        Assert.True(GRoot.inst.HasDecoration(Main.focus));
        Assert.True(Main.focus.ringRect.width > 0f);

        GObject home = ScreenDriver.Child(pause, "homeBtn");
        GObject sound = ScreenDriver.Child(pause, "soundBtn");
        var visited = new HashSet<GObject>();
        // Three presses in each direction collect whatever takes the focus. The test thus requires
        // home and sound to be reachable without fixing the exact path between them.
        foreach (InputAction move in new[] { InputAction.SteerLeft, InputAction.SteerRight, InputAction.Up, InputAction.Down })
        {
            for (int i = 0; i < 3; i++)
            {
                h.Press(move);
                visited.Add(Main.focus.focused!);
            }
        }
        Assert.Contains(home, visited);
        Assert.Contains(sound, visited);
        // Steering keys in the dialog move the focus and never the snake.
        Assert.Equal(GameState.Pause, GameManager.inst!.gameState);

        // Where the walk above ended is not fixed, so this searches for home: down from the sound
        // button, otherwise right and then up. Six rounds bound the search, and the check after
        // the loop fails if home was not found.
        for (int i = 0; i < 6 && Main.focus.focused != home; i++)
        {
            h.Press(Main.focus.focused == sound ? InputAction.Down : InputAction.SteerRight);
            if (Main.focus.focused != home) h.Press(InputAction.Up);
        }
        Assert.Same(home, Main.focus.focused);
        h.Press(InputAction.Confirm);
        // Home ends the run, so the state is None and not Run, and with the dialog gone the main
        // screen gives up its focus scope.
        Assert.Equal(GameState.None, GameManager.inst.gameState);
        Assert.False(pause.visible);
        Assert.Null(Main.focus.scope);
    }

    [Fact]
    public void In_the_shop_the_focus_starts_on_the_worn_skin_and_confirm_buys_the_next_one()
    {
        using GameHarness h = Boot();
        // Enough coins are given for confirm to lead to a purchase; without them a locked skin
        // would only bring up the tip.
        Player.inst.AddJe(1000);
        MenuUI menu = MenuUI.inst!;
        h.TapUI(ScreenDriver.Child(menu.uiView, "shopBtn"));
        h.Step();
        GList list = menu.shopList!;
        int worn = Player.inst.GetSelectModelId();
        // Skin ids start at 1 and list positions at 0, hence the minus one.
        Assert.Same(list.GetChildAt(worn - 1), menu.focus.focused);

        // Three skins to a row: down is the skin below, left the one beside it, and at the row's end right stays.
        h.Press(InputAction.SteerRight);
        Assert.Same(list.GetChildAt(worn - 1), menu.focus.focused);
        h.Press(InputAction.Down);
        Assert.Same(list.GetChildAt(worn + 2), menu.focus.focused);
        h.Press(InputAction.SteerLeft);
        // For example, with skin 3 worn the focus goes from position 2 down to 5 and left to 4,
        // which is skin 5, or worn + 2.
        Assert.Same(list.GetChildAt(worn + 1), menu.focus.focused);
        // The balance is read before the purchase, so that the price can be checked as a
        // difference and not as a fixed amount.
        int coins = Player.inst.GetJe();
        h.Press(InputAction.Confirm);
        // Confirm asks first, with the focus on BUY; a second confirm buys.
        Assert.True(menu.isBuyDialogOpen);
        Assert.Same(menu.buyDialog!.GetChild("buyBtn"), menu.focus.focused);
        h.Press(InputAction.Confirm);
        Assert.Equal(worn + 2, Player.inst.GetSelectModelId());
        Assert.True(Player.Owns(Player.inst.GetUnLockSkins(), worn + 2));
        Assert.Equal(coins - Player.inst.GetSkinDj(), Player.inst.GetJe());

        // The celebration closes by itself and the focus comes back to the list.
        h.StepSeconds(1.6f);
        Assert.False(menu.isBuyDialogOpen);

        // Down goes a row further, and the list scrolls to keep the focus in view.
        for (int i = 0; i < 12; i++) h.Press(InputAction.Down);
        GObject far = menu.focus.focused!;
        int index = list.GetChildIndex(far);
        // Counted from the skin just bought at worn + 1, two rows down is worn + 7, the first
        // position in that column to pass.
        Assert.True(index > worn + 6, "the focus went only to " + index);
        // Both positions are taken in root coordinates, so the list's scrolling is included. The
        // focused skin's top edge must lie within the list's height, with one unit of slack above.
        float top = list.LocalToRoot(System.Numerics.Vector2.Zero).Y;
        float y = far.LocalToRoot(System.Numerics.Vector2.Zero).Y;
        Assert.InRange(y, top - 1f, top + list.height);

        h.Press(InputAction.Back);
        Assert.False(menu.isShopOpen);
        // Back on the menu, nothing has the focus until a direction is pressed.
        Assert.Same(menu.uiView, menu.focus.scope);
        Assert.Null(menu.focus.focused);
    }

    [Fact]
    public void The_free_coins_dialog_takes_the_focus_so_confirm_presses_its_button_instead_of_starting_a_run()
    {
        using GameHarness h = Boot();
        MenuUI menu = MenuUI.inst!;
        h.TapUI(ScreenDriver.Child(menu.uiView, "freeCoinsPanel"));
        GComponent dialog = menu.freeCoinsDialog!;
        // The focus moves into the dialog on a frame after it opens, so one is stepped before
        // looking.
        h.Step();
        Assert.Same(ScreenDriver.Child(dialog, "closeBtn"), menu.focus.focused);
        h.Press(InputAction.Confirm);
        Assert.False(dialog.visible);
        Assert.NotEqual(GameState.Run, GameManager.inst!.gameState);
        Assert.Same(menu.uiView, menu.focus.scope);
        Assert.Null(menu.focus.focused);
        // With the dialog closed and nothing focused, the same key starts a run again.
        ConfirmStartsARun(h);
    }

    /// <summary>
    /// Loading takes frames, so up to 180 of them, three seconds, are stepped until the ad reports
    /// itself loaded, and the test fails if it does not. The ad is returned unshown; the caller
    /// decides when it covers the screen.
    /// </summary>
    private static InterstitialAd LoadedInterstitial(GameHarness h)
    {
        MobileAds.Initialize("app~1");
        var ad = new InterstitialAd("unit/full");
        ad.LoadAd(new AdRequest.Builder().Build());
        for (int i = 0; i < 180 && !ad.IsLoaded(); i++) h.Step();
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Recognises tips by the name of the package item they were made from. Hidden children count
    /// too, so zero means that the tips were removed and not just made invisible.
    /// </summary>
    private static int Tips(MenuUI menu)
    {
        int n = 0;
        for (int i = 0; i < menu.uiView.numChildren; i++)
        {
            if (menu.uiView.GetChildAt(i).packageItem?.name == "金币不够提示") n++;
        }
        return n;
    }

    [Fact]
    public void On_the_menu_the_keys_reach_every_button_enter_presses_it_and_space_plays()
    {
        // Boot is not used here because the page setting must be in place before the menu is
        // built: without a page the menu hides RATE, and there would be one button fewer to reach.
        using var h = ScreenDriver.NewHarness();
        TallyTrail.Platform.Settings.Set(AppConfig.desktopPageUrlKey, "https://tallytrail.example.org/rate");
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        Assert.Same(menu.uiView, menu.focus.scope);
        Assert.Null(menu.focus.focused);

        // The first direction brings the ring to SKINS; from there the arrows reach every button the menu shows.
        h.Press(InputAction.Down);
        GObject shop = ScreenDriver.Child(menu.uiView, "shopBtn");
        Assert.Same(shop, menu.focus.focused);
        // The expected set is gathered from the view itself: whatever is visible, touchable and
        // either a button or has a click handler. A button added to the menu later is therefore
        // expected to be reachable too.
        var buttons = new HashSet<GObject>();
        for (int i = 0; i < menu.uiView.numChildren; i++)
        {
            GObject o = menu.uiView.GetChildAt(i);
            if (o.internalVisible && o.touchable && (o is GButton || o.hasClickHandlers)) buttons.Add(o);
        }
        Assert.True(buttons.Count >= 3, "the menu shows " + buttons.Count + " buttons");
        // The ring is already on the shop button, so it counts as visited before the walk begins.
        var seen = new HashSet<GObject> { shop };
        InputAction[] walk = [InputAction.SteerLeft, InputAction.SteerRight, InputAction.SteerRight, InputAction.Up, InputAction.Up, InputAction.Up, InputAction.SteerLeft, InputAction.Down, InputAction.Down, InputAction.Down, InputAction.SteerLeft];
        foreach (InputAction a in walk)
        {
            h.Press(a);
            seen.Add(menu.focus.focused!);
        }
        // xUnit takes the containing set first here, so this says that every button was visited
        // and the next line that nothing else was. Together they require the two sets to be equal.
        Assert.Subset(seen, buttons);
        Assert.Superset(seen, buttons);

        // Enter presses the focus through the click path: SKINS opens the shop, and no run starts.
        while (menu.focus.focused != shop) h.Press(menu.focus.focused!.LocalToRoot(System.Numerics.Vector2.Zero).X < shop.LocalToRoot(System.Numerics.Vector2.Zero).X ? InputAction.SteerRight : InputAction.SteerLeft);
        h.Press(InputAction.Confirm);
        Assert.True(menu.isShopOpen);
        Assert.NotEqual(GameState.Run, GameManager.inst!.gameState);
        // Space in the shop is not a run either.
        h.Press(InputAction.Play);
        Assert.NotEqual(GameState.Run, GameManager.inst.gameState);
        h.Press(InputAction.Back);
        Assert.False(menu.isShopOpen);

        // With the ring on a button, Space still plays.
        h.Press(InputAction.Down);
        Assert.NotNull(menu.focus.focused);
        // Play ignores the ring, where Confirm would have pressed the button under it; in the shop
        // above, the same key started nothing.
        h.Press(InputAction.Play);
        Assert.Equal(GameState.Run, GameManager.inst.gameState);
    }

    /// <summary>
    /// The first two cases are offsets from the top left corner of the free coins panel, 30 units
    /// to the left and 40 above. The third ignores its offsets and uses a spot known to be empty.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, false)]
    [InlineData(0f, -40f, false)]
    [InlineData(0f, 0f, true)]
    public void A_click_starts_a_run_only_on_the_play_area_not_beside_a_button(float dx, float dy, bool starts)
    {
        using GameHarness h = Boot();
        GObject free = ScreenDriver.Child(MenuUI.inst!.uiView, "freeCoinsPanel");
        System.Numerics.Vector2 corner = free.LocalToRoot(System.Numerics.Vector2.Zero);
        System.Numerics.Vector2 at = starts ? ScreenDriver.emptyMenuSpot : corner + new System.Numerics.Vector2(dx, dy);
        // Nothing clickable lies under any of the three points, so when no run starts beside the
        // panel, it is the position that prevents it and not a button that took the click.
        Assert.Null(h.HitAt(ScreenDriver.ScreenOf(at)));
        h.TapDesign(at);
        Assert.Equal(starts, GameManager.inst!.gameState == GameState.Run);
    }

    [Fact]
    public void The_prompts_name_the_device_used_last_and_the_hint_shows_the_pad_only_while_one_is_plugged_in()
    {
        using GameHarness h = Boot();
        GTextField menuPrompt = ScreenDriver.Child(MenuUI.inst!.uiView, "tapTip.txt").asTextField!;
        Assert.Equal("CLICK OR PRESS ENTER TO PLAY", menuPrompt.text);
        // The device is set directly, without a key press, and one frame is enough for the prompt
        // to follow it. Keyboard and pointer share one wording; the pad has its own.
        h.input.lastDevice = InputDevice.Pad;
        h.Step();
        Assert.Equal("PRESS A TO PLAY", menuPrompt.text);
        h.input.lastDevice = InputDevice.Keyboard;
        h.Step();
        Assert.Equal("CLICK OR PRESS ENTER TO PLAY", menuPrompt.text);

        h.StartRun();
        h.Step(2);
        GComponent hint = Main.steerHint!;
        GObject pad = ScreenDriver.Child(hint, "pad"), bg = ScreenDriver.Child(hint, "bg");
        Assert.True(ScreenDriver.IsShown(hint));
        Assert.False(pad.visible);
        // The hint follows whether a pad is plugged in, not which device was used last. Its panel
        // ends above the unused pad line, with half a unit allowed for rounding, and must grow to
        // enclose that line once a pad appears.
        Assert.True(bg.y + bg.height <= pad.y + 0.5f, "the hint's panel keeps the empty pad line");
        h.input.padConnected = true;
        h.Step();
        Assert.True(pad.visible);
        Assert.True(bg.y + bg.height >= pad.y + pad.height, "the pad line stands outside the hint's panel");

        // Set before the game over, so the dialog has to open with the pad's wording; the switch
        // to the pointer afterwards checks that an open dialog updates too.
        h.input.lastDevice = InputDevice.Pad;
        h.RunUntilGameOver();
        h.StepSeconds(0.6f);
        GTextField overPrompt = ScreenDriver.Child(Main.gameOverDialog!, "tapTipTxt.txt").asTextField!;
        Assert.Equal("PRESS A TO CONTINUE", overPrompt.text);
        h.input.lastDevice = InputDevice.Pointer;
        h.Step();
        Assert.Equal("CLICK OR PRESS ENTER TO CONTINUE", overPrompt.text);
    }

    [Fact]
    public void Without_a_page_to_rate_on_the_menu_hides_rate_and_centres_the_other_two()
    {
        using GameHarness h = Boot();
        GComponent view = MenuUI.inst!.uiView;
        Assert.False(ScreenDriver.Child(view, "dingBtn").visible);
        GObject free = ScreenDriver.Child(view, "freeCoinsPanel"), shop = ScreenDriver.Child(view, "shopBtn");
        // Halfway between the panel's left edge and the shop button's right edge. The pair counts
        // as centred when that lies within one unit of the middle of the root.
        float middle = (free.LocalToRoot(System.Numerics.Vector2.Zero).X + shop.LocalToRoot(new System.Numerics.Vector2(shop.width, 0f)).X) * 0.5f;
        Assert.InRange(middle, (GRoot.inst.width * 0.5f) - 1f, (GRoot.inst.width * 0.5f) + 1f);
        // The shop hides the menu's children and shows them again: RATE stays away.
        MenuUI.inst.ShowShop();
        h.Step();
        h.Press(InputAction.Back);
        Assert.False(ScreenDriver.Child(view, "dingBtn").visible);
    }
}
