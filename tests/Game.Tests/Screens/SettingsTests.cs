/*
 * Drives the settings through a booted game: the dialog's rows, the controls page, the drag
 * sensitivity and the focus ring. Tests of the first class start with Boot, which installs made-up
 * host bindings before the first scene loads, and mostly go on through OpenSettings to the dialog,
 * whose rows they reach by child paths such as "music.minusBtn". The drag and keyboard tests take
 * a plain harness and install no bindings. Settings, sounds, bindings and store keys are reached
 * through static members, so a harness has to be booted before they are read, and each test
 * disposes of its own.
 */
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Ghost;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Screens;

/// <summary>The settings dialog and its controls page, driven through their buttons as a player's clicks would.</summary>
public sealed class SettingsTests
{
    // Host codes as a window would have them (any distinct numbers do): two keys and a pad button per action.
    private const int KeyLeft = 263, KeyA = 65, KeyRight = 262, KeyD = 68, KeyJ = 74, KeyF11 = 300, PadLeft = 4, PadRight = 2;

    /// <summary>
    /// Builds one flat table in which the code for an action and slot stands at action * slots +
    /// slot: column 0 is the first key, 1 the second key, 2 the pad button. Install and the
    /// expected values in the tests both rest on this order.
    /// </summary>
    private static int[] Defaults()
    {
        int slots = (int)BindingSlot.Count;
        var codes = new int[(int)InputAction.Count * slots];
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            // The fillers differ for each action and stay clear of the named codes, so they cause
            // no conflicts: action 3 gets key 403 and pad button 23, and its second key stays 0.
            codes[a * slots] = 400 + a;
            codes[(a * slots) + 2] = 20 + a;
        }
        // Steering overwrites its fillers, since the tests rebind these two actions and need to
        // know all three of their codes.
        codes[(int)InputAction.SteerLeft * slots] = KeyLeft;
        codes[((int)InputAction.SteerLeft * slots) + 1] = KeyA;
        codes[((int)InputAction.SteerLeft * slots) + 2] = PadLeft;
        codes[(int)InputAction.SteerRight * slots] = KeyRight;
        codes[((int)InputAction.SteerRight * slots) + 1] = KeyD;
        codes[((int)InputAction.SteerRight * slots) + 2] = PadRight;
        return codes;
    }

    // The game with a host that has devices to bind; the scene is loaded after the bindings are installed, as the window does.
    private static GameHarness Boot(bool fileStore = false, string? dataDirFrom = null)
    {
        // With no scene given, the harness does not load one yet, which leaves room to install the
        // bindings first.
        GameHarness h = ScreenDriver.NewHarness(new HarnessOptions { scene = null, fileStore = fileStore });
        // The first function names a code, so 74 reads "#74" on a button. The second marks the
        // window's own keys: it is true for KeyF11 in either key slot and false for the same
        // number on a pad.
        InputBindings.Install(Defaults(), static (slot, code) => "#" + code, static (slot, code) => slot != BindingSlot.Pad && code == KeyF11);
        h.LoadScene(Scenes.GameSetup.firstScene);
        h.BootToMenu();
        return h;
    }

    /// <summary>
    /// Needs the menu on screen. The check on isOpen comes before inst and dialog are used, so a
    /// tap that opened nothing fails here and not later in the test.
    /// </summary>
    private static GComponent OpenSettings(GameHarness h)
    {
        h.TapUI(MenuUI.inst!.uiView.GetChild("settingsBtn")!);
        Assert.True(SettingsUI.isOpen);
        return SettingsUI.inst!.dialog!;
    }

    private static string Value(GComponent dialog, string row) => ((GTextField)ScreenDriver.Child(dialog, row + ".value")).text ?? "";

    /// <summary>
    /// Runs as one sequence on one dialog, comparing the live value, the stored one and the label.
    /// The language row has to come after the others, because their labels are compared in English.
    /// </summary>
    [Fact]
    public void Each_row_changes_its_setting_at_once_keeps_it_in_the_store_and_shows_it()
    {
        using GameHarness h = Boot();
        GComponent d = OpenSettings(h);

        h.TapUI(ScreenDriver.Child(d, "music.minusBtn"));
        Assert.Equal(90, Sounds.inst.musicVolume);
        Assert.Equal(90, FrameworkStoreKeys.musicVolume.Get());
        Assert.Equal("90 %", Value(d, "music"));

        // At ten points a tap, ten taps bring a volume of 100 to 0; the last two check that it
        // stops there and does not go negative.
        for (int i = 0; i < 12; i++) h.TapUI(ScreenDriver.Child(d, "effects.minusBtn"));
        Assert.Equal(0, Sounds.inst.effectsVolume);
        // The root's volume is a fraction, not a percentage, and is what shows that the setting
        // reached the sound output.
        Assert.Equal(0f, GRoot.inst.soundVolume);

        // Two steps of ten down from 100 give 80.
        h.TapUI(ScreenDriver.Child(d, "speed.minusBtn"));
        h.TapUI(ScreenDriver.Child(d, "speed.minusBtn"));
        Assert.Equal(80, GameSettings.gameSpeedKey.Get());
        Assert.Equal("80 %", Value(d, "speed"));

        h.TapUI(ScreenDriver.Child(d, "sensitivity.plusBtn"));
        Assert.Equal(110, GameSettings.dragSensitivity);
        h.TapUI(ScreenDriver.Child(d, "uiScale.plusBtn"));
        Assert.Equal(110, GameSettings.uiScale);

        // These rows are switches kept as numbers: one tap on plus takes the stored value to 1 and
        // the label to ON.
        foreach ((string row, IntStoreKey key) in new[] { ("contrast", GameSettings.highContrastKey), ("colors", GameSettings.colorByValueKey), ("motion", GameSettings.reducedMotionKey) })
        {
            h.TapUI(ScreenDriver.Child(d, row + ".plusBtn"));
            Assert.Equal(1, key.Get());
            Assert.Equal("ON", Value(d, row));
        }
        Assert.True(Motion.reduced);

        // The daily ghost goes round its three choices either way, and an entry out of range reads as the leader.
        Assert.Equal("LEADER", Value(d, "ghost"));
        // Three taps on plus come back to LEADER, which proves the wrap at the end. The next minus
        // goes from LEADER to OFF, which proves it at the start.
        foreach ((string button, GhostSource source, string shown) in new[]
        {
            ("plusBtn", GhostSource.MyBest, "MY BEST"), ("plusBtn", GhostSource.Off, "OFF"), ("plusBtn", GhostSource.Leader, "LEADER"),
            ("minusBtn", GhostSource.Off, "OFF"), ("minusBtn", GhostSource.MyBest, "MY BEST"),
        })
        {
            h.TapUI(ScreenDriver.Child(d, "ghost." + button));
            Assert.Equal(source, GhostSetting.source);
            Assert.Equal((int)source, GhostSetting.sourceKey.Get());
            Assert.Equal(shown, Value(d, "ghost"));
        }
        // Written straight to the store, since the buttons cannot reach a 7. The source was MyBest
        // just before, so reading Leader shows that the bad number was mapped and the old choice
        // not simply kept.
        GhostSetting.sourceKey.Set(7);
        Assert.Equal(GhostSource.Leader, GhostSetting.source);

        h.TapUI(ScreenDriver.Child(d, "language.plusBtn"));
        Assert.Equal("fr", Lang.language);
        Assert.Equal("fr", FrameworkStoreKeys.language.Get());
        Assert.Equal("Français", Value(d, "language"));

        h.TapUI(ScreenDriver.Child(d, "closeBtn"));
        Assert.False(SettingsUI.isOpen);
    }

    /// <summary>
    /// A switch and its volume are separate values: switching off must leave the number alone, or
    /// there would be nothing to come back to.
    /// </summary>
    [Fact]
    public void The_music_switch_means_silence_and_back_to_the_kept_volume()
    {
        using GameHarness h = Boot();
        Sounds s = Sounds.inst;
        s.SetMusicVolume(40);
        s.SetEffectsVolume(30);
        s.IsMusicAndSound = false;
        Assert.Equal(40, s.musicVolume);
        s.IsMusicAndSound = true;
        // 30 percent becomes 0.3 and 40 percent 0.4, compared to three decimals because they are
        // floats.
        Assert.Equal(0.3f, GRoot.inst.soundVolume, 3);
        Assert.Equal(0.4f, s.BgVolume, 3);

        // Raising a volume that is switched off turns its switch on.
        s.DisableMusic();
        // The row reads OFF although the volume behind it is still 40: the switch decides the
        // label first.
        GComponent d = OpenSettings(h);
        Assert.Equal("OFF", Value(d, "music"));
        // This tap only turns the switch on. The label then says 40 %, not 50 %, so the volume
        // itself has not taken a step.
        h.TapUI(ScreenDriver.Child(d, "music.plusBtn"));
        Assert.True(s.IsMusic);
        Assert.Equal(1, FrameworkStoreKeys.isMusic.Get());
        Assert.Equal("40 %", Value(d, "music"));
    }

    [Fact]
    public void A_language_chosen_in_the_settings_shows_at_once_in_the_screens_already_made()
    {
        using GameHarness h = Boot();
        // The same text object is held through every change of language, so the test fails if a
        // screen has to be rebuilt before it shows the new words.
        var tapTip = (GTextField)ScreenDriver.Child(MenuUI.inst!.uiView, "tapTip.txt");
        string english = tapTip.text!;
        Assert.True(Lang.Choose("de"));
        Assert.NotEqual(english, tapTip.text);
        Assert.True(Lang.Choose("ja"));
        Assert.True(UiUtils.HasCjk(tapTip.text));
        // Japanese needs its own font as well as its own words, and going back to English has to
        // put the Latin font back too.
        Assert.Equal(UiUtils.FontFile(Lang.cjkFont), tapTip.font);
        Assert.True(Lang.Choose("en"));
        Assert.Equal(english, tapTip.text);
        // FontFile can give null for the Latin font; the path after ?? is then the one expected.
        Assert.Equal(UiUtils.FontFile(Lang.latinFont) ?? "fonts/Comfortaa-Bold.ttf", tapTip.font);
        // A language that is not offered is refused with false, and the store keeps the last good
        // choice.
        Assert.False(Lang.Choose("es"));
        Assert.Equal("en", FrameworkStoreKeys.language.Get());

        // A text that code set (a number) is the code's own: a change of language leaves it alone.
        var best = (GTextField)ScreenDriver.Child(MenuUI.inst.uiView, "scorePanel.bestScoreTxt");
        best.SetNumber(42);
        Lang.Choose("fr");
        Assert.Equal("42", best.text);
    }

    /// <summary>
    /// A capture goes in three moves: tapping a slot's button sets InputBindings.capturing to that
    /// slot, ReportCaptured plays the window handing over a code, and a step follows before the
    /// result is read. Later parts build on earlier ones, as J stays bound to steer left until the
    /// reset.
    /// </summary>
    [Fact]
    public void A_key_is_bound_by_a_press_conflicts_and_the_window_s_keys_are_refused_and_reset_brings_the_defaults_back()
    {
        using GameHarness h = Boot();
        GComponent d = OpenSettings(h);
        h.TapUI(ScreenDriver.Child(d, "controlsBtn"));
        GComponent c = SettingsUI.inst!.controlsDialog!;
        GTextField status = (GTextField)ScreenDriver.Child(c, "status");

        h.TapUI(ScreenDriver.Child(c, "steerLeft.key"));
        Assert.Equal(BindingSlot.Key, InputBindings.capturing);
        InputBindings.ReportCaptured(KeyJ);
        h.Step();
        Assert.Null(InputBindings.capturing);
        Assert.Equal(KeyJ, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key));
        // A successful binding is written to the store at once, in the same text that Save gives.
        Assert.Equal(InputBindings.Save(), SettingsUI.controlsKey.Get());
        Assert.Equal("#" + KeyJ, ((GButton)ScreenDriver.Child(c, "steerLeft.key")).title);

        // D steers right: binding it to steer left changes nothing and says who has it.
        h.TapUI(ScreenDriver.Child(c, "steerLeft.key2"));
        InputBindings.ReportCaptured(KeyD);
        h.Step();
        // The slot keeps A, its earlier code: a refused key does not clear what was there. The
        // status line names the holder by its shown name, not by the enum's.
        Assert.Equal(KeyA, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key2));
        Assert.Contains("STEER RIGHT", status.text);

        h.TapUI(ScreenDriver.Child(c, "steerLeft.key2"));
        InputBindings.ReportCaptured(KeyF11);
        h.Step();
        // F11 belongs to no action here; it is refused because the function given to Install
        // reserves it.
        Assert.Equal(KeyA, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key2));

        // Escape (or a click, or the wait running out) gives up.
        h.TapUI(ScreenDriver.Child(c, "steerLeft.pad"));
        Assert.Equal(BindingSlot.Pad, InputBindings.capturing);
        // The code -1 stands for giving up: the capture ends and the pad button stays 4.
        InputBindings.ReportCaptured(-1);
        h.Step();
        Assert.Null(InputBindings.capturing);
        Assert.Equal(PadLeft, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Pad));
        h.TapUI(ScreenDriver.Child(c, "steerLeft.pad"));
        // Nothing is reported this time; seven seconds are enough for the wait to run out by
        // itself.
        h.StepSeconds(7f);
        Assert.Null(InputBindings.capturing);

        // Steer left still holds J from the first capture, so the reset has something to undo.
        h.TapUI(ScreenDriver.Child(c, "resetBtn"));
        Assert.True(InputBindings.isDefault);
        Assert.Equal("", SettingsUI.controlsKey.Get());

        // Back closes the page, then the settings.
        h.Press(InputAction.Back);
        Assert.False(c.visible);
        Assert.True(SettingsUI.isOpen);
        h.Press(InputAction.Back);
        Assert.False(SettingsUI.isOpen);
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
    }

    [Fact]
    public void The_steering_hint_names_the_players_keys_and_the_tables_words_again_after_a_reset()
    {
        using GameHarness h = Boot();
        // Read from the package and not spelled out here, so the test keeps working when the
        // wording changes.
        string table = UIPackage.GetString("MainView-steerHint.keys", "");
        Assert.NotEqual("", table);
        // Bound before the run starts, so that the view already finds J when it first shows the
        // hint.
        Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.SteerLeft, BindingSlot.Key, KeyJ, out _));
        h.StartRun();
        GTextField keys = ScreenDriver.Child(MainUI.inst!.steerHint!, "keys").asTextField!;
        Assert.StartsWith(InputBindings.NameOf(BindingSlot.Key, KeyJ), keys.text, StringComparison.Ordinal);

        // After a reset the next run's view says the defaults, with no restart of the game.
        InputBindings.ResetToDefaults();
        // Shows the same view again; the text object taken above is kept, and its words must
        // change in place.
        MainUI.inst.ShowUI();
        Assert.Equal(table, keys.text);
    }

    [Fact]
    public void Saved_bindings_come_back_at_start_and_a_damaged_or_doubled_table_changes_nothing()
    {
        using (GameHarness h = Boot())
        {
            Assert.Equal(InputBindings.BindResult.Bound, InputBindings.TryBind(InputAction.SteerLeft, BindingSlot.Key, KeyJ, out _));
            // The bindings are reset between saving and loading, so J can only come back out of
            // the text.
            string saved = InputBindings.Save();
            InputBindings.ResetToDefaults();
            Assert.True(InputBindings.Load(saved));
            Assert.Equal(KeyJ, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key));

            // Relies on the saved form action:key,key2,pad. "SteerRight:262" becomes
            // "SteerRight:74", which gives J to both directions. If Save wrote another form,
            // nothing would be replaced and the load would succeed, failing the test.
            string doubled = saved.Replace("SteerRight:" + KeyRight, "SteerRight:" + KeyJ, StringComparison.Ordinal);
            // In order: no entry at all, two codes instead of three, codes that are no numbers,
            // one key for two actions, a key the window reserves, and a text of 5000 characters.
            foreach (string bad in new[] { "garbage", "SteerLeft:1,2", "SteerLeft:a,b,c", doubled, "SteerLeft:" + KeyF11 + ",0,0", new string('x', 5000) })
            {
                // Starting from the defaults each time means that a text applied only in part
                // would show up as isDefault being false.
                InputBindings.ResetToDefaults();
                Assert.False(InputBindings.Load(bad), bad.Length > 60 ? "a long text" : bad);
                Assert.True(InputBindings.isDefault);
            }
            // An action this build does not know (another version's save) is passed over.
            Assert.True(InputBindings.Load("Jump:1,2,3;SteerLeft:" + KeyJ + ",0,0"));
            // The known entry beside the unknown one still takes effect, and 0 is accepted for its
            // other two slots.
            Assert.Equal(KeyJ, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key));
        }
    }

    [Fact]
    public void Back_on_the_settings_over_the_pause_dialog_returns_to_it_and_the_run_stays_paused()
    {
        using GameHarness h = Boot();
        h.StartRun();
        h.StepSeconds(0.6f);
        h.TapUI(MainUI.inst!.pauseButton!);
        Assert.Equal(GameState.Pause, GameManager.inst!.gameState);
        h.TapUI(ScreenDriver.Child(MainUI.inst.pauseDialog!, "settingsBtn"));
        Assert.True(SettingsUI.isOpen);
        // The note is looked at here because a run is under way behind the pause dialog.
        Assert.Contains("next run", ((GTextField)ScreenDriver.Child(SettingsUI.inst!.dialog!, "note")).text, StringComparison.OrdinalIgnoreCase);
        h.Press(InputAction.Back);
        Assert.False(SettingsUI.isOpen);
        // Closing the settings must not resume the run: one Back closes one layer.
        Assert.Equal(GameState.Pause, GameManager.inst.gameState);
        Assert.True(MainUI.inst.pauseDialog!.visible);
    }
}

/// <summary>The drag sensitivity, as a drag across the course feels it.</summary>
public sealed class DragSensitivityTests
{
    /// <summary>
    /// Boots a fresh game for each sensitivity so that the runs compare alike, drags from x 270 to
    /// x 300 at the same height, and returns how far the steering target moved.
    /// </summary>
    private static float TargetMoveFor(int sensitivity)
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        GameSettings.SetDragSensitivity(sensitivity);
        h.StartRun();
        h.StepSeconds(0.3f);
        SnakeSteering steering = SnakeMovementManager.inst!.steering;
        h.PointerDown(270f, 700f);
        h.Step();
        // Read after the press has had its own step, so only the drag is measured, not any move
        // the press made.
        float from = steering.targetX;
        h.PointerMove(300f, 700f);
        h.Step();
        float moved = steering.targetX - from;
        h.PointerUp();
        h.Step();
        return moved;
    }

    [Fact]
    public void At_200_percent_a_drag_moves_the_head_s_target_twice_as_far_and_at_50_percent_half_as_far()
    {
        float normal = TargetMoveFor(100);
        // Without this check a drag that did nothing would pass, since twice 0 and half of 0 are
        // both 0.
        Assert.True(normal > 0.1f, "a 30 px drag moved the target " + normal);
        Assert.Equal(2f * normal, TargetMoveFor(200), 3);
        Assert.Equal(0.5f * normal, TargetMoveFor(50), 3);
    }
}

/// <summary>The settings with the keys (or a pad's directions and south button) alone.</summary>
public sealed class SettingsKeyboardTests
{
    [Fact]
    public void The_keys_reach_the_settings_from_the_menu_change_a_value_and_back_closes_them()
    {
        using GameHarness h = ScreenDriver.NewHarness();
        h.BootToMenu();
        MenuUI menu = MenuUI.inst!;
        GObject settingsBtn = menu.uiView.GetChild("settingsBtn")!;
        // The first direction brings the ring to SKINS; up from there, the row of SETTINGS and STATS (SETTINGS on its left), with BOARDS above it.
        GObject statsBtn = menu.uiView.GetChild("statsBtn")!;
        h.Press(InputAction.Down);
        h.Press(InputAction.Up);
        // Up may land on either button of the row. Going right must then end on STATS from both,
        // so from STATS itself it has to stay put.
        Assert.True(menu.focus.focused == statsBtn || menu.focus.focused == settingsBtn, "up from SKINS left the row of SETTINGS and STATS");
        h.Press(InputAction.SteerRight);
        Assert.Same(statsBtn, menu.focus.focused);
        h.Press(InputAction.SteerLeft);
        Assert.Same(settingsBtn, menu.focus.focused);
        h.Press(InputAction.Confirm);
        Assert.True(SettingsUI.isOpen);
        SettingsUI s = SettingsUI.inst!;
        GComponent d = s.dialog!;
        // The ring starts on DONE; up climbs the rows to the game speed's plus button.
        GObject plus = ScreenDriver.Child(d, "speed.plusBtn"), minus = ScreenDriver.Child(d, "speed.minusBtn");
        // Stops at whichever button of the speed row it meets. The limit of 12 keeps a broken
        // focus path from looping for ever; Assert.Same below then reports it.
        for (int i = 0; i < 12 && s.focus.focused != plus && s.focus.focused != minus; i++) h.Press(InputAction.Up);
        if (s.focus.focused == plus) h.Press(InputAction.SteerLeft);
        Assert.Same(minus, s.focus.focused);
        // Confirm does what a tap on the minus button does: one step from 100 to 90.
        h.Press(InputAction.Confirm);
        Assert.Equal(90, GameSettings.gameSpeed);
        h.Press(InputAction.Back);
        Assert.False(SettingsUI.isOpen);
        // Back went to the settings, not towards quitting, and no run started.
        Assert.Equal(ScreenState.Menu, GameManager.inst!._screenState);
        Assert.Empty(h.toasts);
    }
}
