using System.Globalization;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The SETTINGS dialog, opened from the menu and from the pause dialog, and its CONTROLS page. Every change is
/// applied at once and kept in the store, one commit each: the volumes, the language (every screen shows it at
/// once), the window, the UI scale, the drag sensitivity, the game speed, the accessibility switches and each
/// key and pad button. While it is open it has the keyboard, the pad and the back key to itself.
/// </summary>
public sealed class SettingsUI : Behaviour
{
    // One per engine.
    private static readonly EngineRef<SettingsUI> s_inst = new();

    /// <summary>The store entry of the player's keys and pad buttons, as <see cref="InputBindings.Save"/> writes them.</summary>
    public static readonly StringStoreKey controlsKey = new("set_controls", StoreKind.Plain, "");

    private const int VolumeStep = 10;

    /// <summary>The size of the settings' and the controls' panels, in design pixels, for the UI scale.</summary>
    public static readonly System.Numerics.Vector2 settingsContent = new(660f, 1260f), controlsContent = new(660f, 1110f);

    // The names each language is offered by, each in its own script, whatever language the screens are in.
    private static readonly Dictionary<string, string> s_languageNames = new(StringComparer.Ordinal)
    {
        ["en"] = "English", ["fr"] = "Français", ["de"] = "Deutsch", ["ru"] = "Русский",
        ["zh"] = "简体中文", ["tw"] = "繁體中文", ["ja"] = "日本語", ["ko"] = "한국어",
    };

    // The controls page's rows, by action; an action the page has no row for keeps its defaults.
    private static readonly (string row, InputAction action)[] s_actionRows =
    [
        ("steerLeft", InputAction.SteerLeft), ("steerRight", InputAction.SteerRight), ("up", InputAction.Up),
        ("down", InputAction.Down), ("confirm", InputAction.Confirm), ("back", InputAction.Back), ("pause", InputAction.Pause),
        ("play", InputAction.Play),
    ];

    private static readonly (string child, BindingSlot slot)[] s_slots = [("key", BindingSlot.Key), ("key2", BindingSlot.Key2), ("pad", BindingSlot.Pad)];

    /// <summary>The instance, set on creation.</summary>
    public static SettingsUI? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>Whether the settings (or their controls page) are open; the screens beneath leave the input alone then.</summary>
    public static bool isOpen => inst is { } s && (s._dialog is { visible: true } || s._controls is { visible: true });

    private GComponent? _dialog;
    private GComponent? _controls;
    private GTextField? _status;
    private readonly FocusNavigator _focus = new();
    private bool _fromPause;
    private Action? _onClosed;
    private InputAction _bindAction;
    private BindingSlot _bindSlot;
    private bool _binding;
    private float _bindSeconds;

    // Seconds a bind waits for a press before it gives up.
    private const float BindWaitSeconds = 6f;

    /// <summary>The open dialog's keyboard and pad focus.</summary>
    public FocusNavigator focus => _focus;

    /// <summary>The settings dialog, or null before its first use.</summary>
    public GComponent? dialog => _dialog;

    /// <summary>The controls page, or null before its first use.</summary>
    public GComponent? controlsDialog => _controls;

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        GameSettings.Apply();
        // The player's keys hold from the first frame, whether or not the settings are ever opened.
        if (InputBindings.available) InputBindings.Load(controlsKey.Get());
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (LG.Debug) LG.i("settings: at start " + Describe());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        InputBindings.CancelCapture();
        _focus.Clear();
    }

    /// <summary>Opens the settings; fromPause says a run is paused beneath (a new game speed then starts with the next run). onClosed runs when they close.</summary>
    public void Open(bool fromPause, Action? onClosed = null)
    {
        if (_dialog == null && !Build()) return;
        _fromPause = fromPause;
        _onClosed = onClosed;
        GComponent d = _dialog!;
        GRoot.inst.AddChild(d);
        UiScale.KeepLaidOut(d, settingsContent);
        d.visible = true;
        if (_controls != null) _controls.visible = false;
        Refresh();
        if (LG.Debug) LG.i("settings: opened with " + Describe());
    }

    /// <summary>Every setting as it stands, in one line (for the debug log).</summary>
    public static string Describe()
    {
        Sounds s = Sounds.inst;
        return string.Create(CultureInfo.InvariantCulture, $"music {(s.IsMusic ? s.musicVolume : 0)}, effects {(s.IsSound ? s.effectsVolume : 0)}, language {Lang.language}, fullscreen {Screen.fullScreen}, ui scale {GameSettings.uiScale}, sensitivity {GameSettings.dragSensitivity}, speed {GameSettings.gameSpeed}, high contrast {GameSettings.highContrast}, colour by number {GameSettings.colorByValue}, reduced motion {GameSettings.reducedMotion}, ghost {Ghost.GhostSetting.source}, steer left {InputBindings.NameOf(BindingSlot.Key, InputBindings.Get(InputAction.SteerLeft, BindingSlot.Key))}");
    }

    /// <summary>Closes the settings (and the controls page).</summary>
    public void Close()
    {
        EndBinding();
        if (_controls != null) _controls.visible = false;
        if (_dialog != null) _dialog.visible = false;
        _focus.Clear();
        Action? closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isOpen || _dialog == null) return;
        if (_binding)
        {
            UpdateBinding();
            return;
        }
        if (BackKey.pressed)
        {
            BackKey.Consume();
            if (_controls is { visible: true }) CloseControls();
            else Close();
            return;
        }
        GComponent scope = _controls is { visible: true } ? _controls : _dialog;
        _focus.Update(FocusScopes.Of(scope));
        if (_dialog.GetChild("window") is GComponent window) SetValue(window, Screen.fullScreen ? Text("Settings-fullscreen", "FULLSCREEN") : Text("Settings-windowed", "WINDOWED"));
    }

    private bool Build()
    {
        _dialog = UIPackage.CreateObject(MenuUI.packageName, "SettingsDialog")?.asCom;
        if (_dialog == null) return false;
        UiUtils.ApplyLanguageFont(_dialog);
        Row("music", () => StepMusic(-1), () => StepMusic(1));
        Row("effects", () => StepEffects(-1), () => StepEffects(1));
        Row("language", () => StepLanguage(-1), () => StepLanguage(1));
        Row("window", ToggleWindow, ToggleWindow);
        Row("uiScale", () => StepUiScale(-1), () => StepUiScale(1));
        Row("sensitivity", () => StepSensitivity(-1), () => StepSensitivity(1));
        Row("speed", () => StepSpeed(-1), () => StepSpeed(1));
        Row("contrast", () => Toggle(GameSettings.highContrastKey), () => Toggle(GameSettings.highContrastKey));
        Row("colors", () => Toggle(GameSettings.colorByValueKey), () => Toggle(GameSettings.colorByValueKey));
        Row("motion", () => Toggle(GameSettings.reducedMotionKey), () => Toggle(GameSettings.reducedMotionKey));
        Row("ghost", () => Ghost.GhostSetting.Step(-1), () => Ghost.GhostSetting.Step(1));
        _dialog.GetChild("controlsBtn")?.onClick.Add(OpenControls);
        _dialog.GetChild("closeBtn")?.onClick.Add(Close);
        GComponent d = _dialog;
        FocusScopes.Register(d).preferred = () => d.GetChild("closeBtn");
        GRoot.inst.AddChild(_dialog);
        return true;
    }

    private void Row(string name, Action minus, Action plus)
    {
        GComponent? row = _dialog?.GetChild(name)?.asCom;
        if (row == null) return;
        row.GetChild("minusBtn")?.onClick.Add(() =>
        {
            minus();
            Changed(name);
        });
        row.GetChild("plusBtn")?.onClick.Add(() =>
        {
            plus();
            Changed(name);
        });
    }

    private void Changed(string row)
    {
        Refresh();
        if (LG.Debug) LG.i("settings: " + row + " changed; " + Describe());
    }

    /// <summary>Shows every setting's value as it is now.</summary>
    public void Refresh()
    {
        if (_dialog == null) return;
        Sounds s = Sounds.inst;
        SetValue("music", s.IsMusic ? Percent(s.musicVolume) : Text("Settings-off", "OFF"));
        SetValue("effects", s.IsSound ? Percent(s.effectsVolume) : Text("Settings-off", "OFF"));
        string code = Lang.language ?? "en";
        if (_dialog.GetChild("language") is GComponent languageRow) SetValue(languageRow, Text("Lang-" + code, s_languageNames.GetValueOrDefault(code, code)), code);
        SetValue("window", Screen.fullScreen ? Text("Settings-fullscreen", "FULLSCREEN") : Text("Settings-windowed", "WINDOWED"));
        SetValue("uiScale", Percent(GameSettings.uiScale));
        SetValue("sensitivity", Percent(GameSettings.dragSensitivity));
        SetValue("speed", Percent(GameSettings.gameSpeed));
        SetValue("contrast", OnOff(GameSettings.highContrast));
        SetValue("colors", OnOff(GameSettings.colorByValue));
        SetValue("motion", OnOff(GameSettings.reducedMotion));
        SetValue("ghost", Ghost.GhostSetting.source switch
        {
            Ghost.GhostSource.Leader => Text("Settings-ghostLeader", "LEADER"),
            Ghost.GhostSource.MyBest => Text("Settings-ghostMine", "MY BEST"),
            _ => Text("Settings-off", "OFF"),
        });
        if (_dialog.GetChild("note") is GTextField note)
        {
            string text = GameSettings.IsAssisted(GameSettings.gameSpeed)
                ? Text("Settings-assistedNote", "Runs below 100 % speed are kept as assisted runs, on a board of their own.")
                : Text("Settings-speedNote", "Game speed: slower runs are kept as assisted runs.");
            if (_fromPause) text = Text("Settings-nextRunNote", "A new game speed starts with the next run.") + " " + text;
            note.text = text;
        }
        RefreshControls();
    }

    private void SetValue(string row, string value)
    {
        if (_dialog?.GetChild(row) is GComponent c) SetValue(c, value);
    }

    // A language's own name in its own script and its own region's face, whatever the screens' language.
    private static void SetValue(GComponent row, string value, string? languageCode = null)
    {
        if (row.GetChild("value") is not GTextField tf || tf.text == value) return;
        tf.text = value;
        string? face = UiUtils.FontFile(UiUtils.HasCjk(value) ? Lang.CjkFontOf(languageCode ?? Lang.language) : Lang.latinFont);
        if (face != null && tf.font != face) tf.font = face;
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static string OnOff(bool on) => on ? Text("Settings-on", "ON") : Text("Settings-off", "OFF");

    private static string Text(string name, string fallback) => UIPackage.GetString(name, fallback);

    private static void StepMusic(int dir)
    {
        Sounds s = Sounds.inst;
        if (!s.IsMusic)
        {
            // Off means silent; raising it brings the music back at its kept volume, or a step when that was 0.
            if (dir > 0) s.SetMusicVolume(Math.Max(VolumeStep, s.musicVolume));
            return;
        }
        s.SetMusicVolume(s.musicVolume + (dir * VolumeStep));
    }

    private static void StepEffects(int dir)
    {
        Sounds s = Sounds.inst;
        if (!s.IsSound)
        {
            if (dir > 0) s.SetEffectsVolume(Math.Max(VolumeStep, s.effectsVolume));
            return;
        }
        s.SetEffectsVolume(s.effectsVolume + (dir * VolumeStep));
        s.PlayOneShotSound(MenuUI.packageName, "btn_click");
    }

    private static void StepLanguage(int dir)
    {
        string[] codes = Lang.codes;
        int i = Array.IndexOf(codes, Lang.language ?? "en");
        if (i < 0) i = 0;
        Lang.Choose(codes[(i + dir + codes.Length) % codes.Length]);
    }

    private static void ToggleWindow() => Screen.RequestFullScreen(!Screen.fullScreen);

    private static void StepUiScale(int dir)
    {
        GameSettings.SetUiScale(GameSettings.uiScale + (dir * GameSettings.uiScaleStep));
        UiScale.Refresh();
    }

    private static void StepSensitivity(int dir) => GameSettings.SetDragSensitivity(GameSettings.dragSensitivity + (dir * GameSettings.dragSensitivityStep));

    private static void StepSpeed(int dir) => GameSettings.SetGameSpeed(GameSettings.gameSpeed + (dir * GameSettings.gameSpeedStep));

    private static void Toggle(IntStoreKey key) => GameSettings.SetSwitch(key, key.Get() != 1);

    private void OpenControls()
    {
        if (_controls == null)
        {
            _controls = UIPackage.CreateObject(MenuUI.packageName, "ControlsDialog")?.asCom;
            if (_controls == null) return;
            UiUtils.ApplyLanguageFont(_controls);
            _status = _controls.GetChild("status")?.asTextField;
            foreach ((string rowName, InputAction action) in s_actionRows)
            {
                GComponent? row = _controls.GetChild(rowName)?.asCom;
                if (row == null) continue;
                foreach ((string child, BindingSlot slot) in s_slots) row.GetChild(child)?.onClick.Add(() => BeginBinding(action, slot));
            }
            _controls.GetChild("resetBtn")?.onClick.Add(ResetControls);
            _controls.GetChild("closeBtn")?.onClick.Add(CloseControls);
            GComponent c = _controls;
            FocusScopes.Register(c).preferred = () => c.GetChild("closeBtn");
        }
        GRoot.inst.AddChild(_controls);
        UiScale.KeepLaidOut(_controls, controlsContent);
        _controls.visible = true;
        // One page at a time: the settings wait beneath, hidden, until the controls are done.
        if (_dialog != null) _dialog.visible = false;
        SetStatus(InputBindings.available ? "" : Text("Settings-noDevices", "No keyboard or pad to set here."));
        RefreshControls();
    }

    private void CloseControls()
    {
        EndBinding();
        if (_controls != null) _controls.visible = false;
        if (_dialog != null) _dialog.visible = true;
    }

    private void RefreshControls()
    {
        if (_controls == null) return;
        foreach ((string rowName, InputAction action) in s_actionRows)
        {
            GComponent? row = _controls.GetChild(rowName)?.asCom;
            if (row == null) continue;
            foreach ((string child, BindingSlot slot) in s_slots)
            {
                if (row.GetChild(child) is GButton b && b.GetTextField() is { } title) KeyCaption.Show(title, InputBindings.NameOf(slot, InputBindings.Get(action, slot)));
            }
        }
    }

    private string ActionName(InputAction action)
    {
        foreach ((string rowName, InputAction a) in s_actionRows)
        {
            if (a == action && _controls?.GetChild(rowName)?.asCom?.GetChild("label") is GTextField label) return label.text ?? action.ToString();
        }
        return action.ToString();
    }

    private void SetStatus(string text)
    {
        if (_status != null) _status.text = text;
    }

    private void BeginBinding(InputAction action, BindingSlot slot)
    {
        if (!InputBindings.available) return;
        _bindAction = action;
        _bindSlot = slot;
        _binding = true;
        _bindSeconds = 0f;
        InputBindings.BeginCapture(slot);
        string ask = slot == BindingSlot.Pad ? Text("Settings-pressPad", "Press a pad button for {0}. Esc cancels.") : Text("Settings-pressKey", "Press a key for {0}. Esc cancels.");
        SetStatus(string.Format(CultureInfo.InvariantCulture, ask, ActionName(action)));
        if (_controls?.GetChild(RowOf(action))?.asCom?.GetChild(SlotChild(slot)) is GButton b) b.title = "…";
    }

    private void UpdateBinding()
    {
        _bindSeconds += Time.unscaledDeltaTime;
        int code = InputBindings.TakeCaptured();
        // A click anywhere, or the wait running out, gives up as Escape does.
        if (code == 0 && (Input.GetMouseButtonDown(0) || _bindSeconds > BindWaitSeconds)) code = -1;
        if (code == 0) return;
        EndBinding();
        if (code < 0)
        {
            SetStatus(Text("Settings-bindCancelled", "Nothing changed."));
            return;
        }
        string name = InputBindings.NameOf(_bindSlot, code);
        switch (InputBindings.TryBind(_bindAction, _bindSlot, code, out InputAction usedBy))
        {
            case InputBindings.BindResult.Bound:
                controlsKey.Set(InputBindings.Save());
                if (LG.Debug) LG.i("settings: " + _bindAction + " " + _bindSlot + " bound to " + name);
                SetStatus(string.Format(CultureInfo.InvariantCulture, Text("Settings-bound", "{0} now: {1}"), ActionName(_bindAction), name));
                break;
            case InputBindings.BindResult.Conflict:
                SetStatus(string.Format(CultureInfo.InvariantCulture, Text("Settings-usedBy", "{0} is already used for {1}. Nothing changed."), name, ActionName(usedBy)));
                break;
            default:
                SetStatus(string.Format(CultureInfo.InvariantCulture, Text("Settings-reserved", "{0} belongs to the window. Nothing changed."), name));
                break;
        }
        RefreshControls();
    }

    private void EndBinding()
    {
        if (_binding) InputBindings.CancelCapture();
        _binding = false;
        RefreshControls();
    }

    private void ResetControls()
    {
        if (!InputBindings.available) return;
        InputBindings.ResetToDefaults();
        controlsKey.Set("");
        SetStatus(Text("Settings-controlsReset", "Every control is back to its default."));
        RefreshControls();
    }

    private static string RowOf(InputAction action)
    {
        foreach ((string rowName, InputAction a) in s_actionRows)
        {
            if (a == action) return rowName;
        }
        return "";
    }

    private static string SlotChild(BindingSlot slot)
    {
        foreach ((string child, BindingSlot s) in s_slots)
        {
            if (s == slot) return child;
        }
        return "";
    }
}
