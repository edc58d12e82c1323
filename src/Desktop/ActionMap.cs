using Raylib_cs;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Desktop;

/// <summary>What one binding listens to.</summary>
internal enum BindingSource
{
    /// <summary>A keyboard key.</summary>
    Key,

    /// <summary>A mouse button.</summary>
    Mouse,

    /// <summary>A gamepad button, on any pad.</summary>
    PadButton,

    /// <summary>A gamepad axis pushed past <see cref="ActionMap.stickThreshold"/> in one direction, on any pad.</summary>
    PadAxis,
}

/// <summary>One device input that drives one action; for an axis, sign is the direction (−1 or 1).</summary>
internal readonly record struct Binding(InputAction action, BindingSource source, int code, int sign = 0);

/// <summary>
/// The one table from the window's devices to the game's actions, and the window's own commands. Keys count from
/// the queue of presses too, so a tap that goes down and up between two frames is not lost. Pads are asked for
/// every frame, so one plugged in mid-game works at once. Following the player's bindings, each action's two keys
/// and pad button come from <see cref="InputBindings"/> (this table gives their defaults); the keypad's Enter
/// follows Enter, and the sticks and the mouse's back button keep their actions. While the settings wait for a
/// press to bind, the press is handed to them and drives nothing. The bindings are those of the engine the map
/// was made in (the player's): it holds that engine and enters it to read them, so a watched replay, whose own
/// engine is entered around the host's input, still steers and leaves with the player's keys.
/// </summary>
internal sealed class ActionMap(bool followPlayerBindings = false)
{
    private readonly Engine? _owner = Engine.currentOrNull;

    /// <summary>How far a stick must be pushed to count, out of 1.</summary>
    public const float stickThreshold = 0.5f;

    /// <summary>How many pads are read.</summary>
    public const int maxPads = 4;

    /// <summary>Every binding; the README's controls table lists the same.</summary>
    public static readonly Binding[] bindings =
    [
        new(InputAction.SteerLeft, BindingSource.Key, (int)KeyboardKey.Left),
        new(InputAction.SteerLeft, BindingSource.Key, (int)KeyboardKey.A),
        new(InputAction.SteerLeft, BindingSource.PadButton, (int)GamepadButton.LeftFaceLeft),
        new(InputAction.SteerLeft, BindingSource.PadAxis, (int)GamepadAxis.LeftX, -1),
        new(InputAction.SteerRight, BindingSource.Key, (int)KeyboardKey.Right),
        new(InputAction.SteerRight, BindingSource.Key, (int)KeyboardKey.D),
        new(InputAction.SteerRight, BindingSource.PadButton, (int)GamepadButton.LeftFaceRight),
        new(InputAction.SteerRight, BindingSource.PadAxis, (int)GamepadAxis.LeftX, 1),
        new(InputAction.Up, BindingSource.Key, (int)KeyboardKey.Up),
        new(InputAction.Up, BindingSource.Key, (int)KeyboardKey.W),
        new(InputAction.Up, BindingSource.PadButton, (int)GamepadButton.LeftFaceUp),
        new(InputAction.Up, BindingSource.PadAxis, (int)GamepadAxis.LeftY, -1),
        new(InputAction.Down, BindingSource.Key, (int)KeyboardKey.Down),
        new(InputAction.Down, BindingSource.Key, (int)KeyboardKey.S),
        new(InputAction.Down, BindingSource.PadButton, (int)GamepadButton.LeftFaceDown),
        new(InputAction.Down, BindingSource.PadAxis, (int)GamepadAxis.LeftY, 1),
        new(InputAction.Confirm, BindingSource.Key, (int)KeyboardKey.Enter),
        new(InputAction.Confirm, BindingSource.Key, (int)KeyboardKey.KpEnter),
        new(InputAction.Play, BindingSource.Key, (int)KeyboardKey.Space),
        new(InputAction.Confirm, BindingSource.PadButton, (int)GamepadButton.RightFaceDown),
        new(InputAction.Back, BindingSource.Key, (int)KeyboardKey.Escape),
        new(InputAction.Back, BindingSource.Key, (int)KeyboardKey.Backspace),
        new(InputAction.Back, BindingSource.Mouse, (int)MouseButton.Back),
        new(InputAction.Back, BindingSource.PadButton, (int)GamepadButton.RightFaceRight),
        new(InputAction.Pause, BindingSource.Key, (int)KeyboardKey.P),
        new(InputAction.Pause, BindingSource.PadButton, (int)GamepadButton.MiddleRight),
    ];

    private Binding[] _active = bindings;
    private int _activeVersion = -1;

    private const int _keySlots = 512;
    private readonly bool[] _queued = new bool[_keySlots];
    private readonly List<int> _queuedList = new(16);

    /// <summary>The keyboard or a pad when, in the last <see cref="Sample"/>, a key went down or a pad was pressed or pushed; else None.</summary>
    public InputDevice usedDevice { get; private set; }

    /// <summary>Whether, in the last <see cref="Sample"/>, any pad was plugged in.</summary>
    public bool padConnected { get; private set; }

    /// <summary>True when, in the last <see cref="Sample"/>, the player asked to toggle fullscreen (F11, or Alt+Enter).</summary>
    public bool toggleFullscreen { get; private set; }

    /// <summary>Reads the devices once for this frame: the actions held and gone down, and the window's commands.</summary>
    public ActionSample Sample(IDeviceState d)
    {
        DrainQueue(d);
        bool alt = d.IsKeyDown(KeyboardKey.LeftAlt) || d.IsKeyDown(KeyboardKey.RightAlt);
        bool enterPressed = Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter);
        toggleFullscreen = Pressed(KeyboardKey.F11) || (alt && enterPressed);

        ActionSample s = default;
        InputDevice used = _queuedList.Count > 0 ? InputDevice.Keyboard : InputDevice.None;
        bool pads = false;
        for (int pad = 0; pad < maxPads; pad++) pads |= d.IsGamepadAvailable(pad);
        padConnected = pads;
        if (followPlayerBindings)
        {
            EngineScope scope = _owner is { isEntered: false, disposed: false } owner ? owner.Enter() : default;
            using (scope)
            {
                if (InputBindings.capturing is BindingSlot wanted)
                {
                    Capture(d, wanted);
                    toggleFullscreen = false;
                    return s;
                }
                if (InputBindings.version != _activeVersion) Rebuild();
            }
        }
        Binding[] active = _active;
        for (int i = 0; i < active.Length; i++)
        {
            Binding b = active[i];
            bool held, pressed;
            switch (b.source)
            {
                case BindingSource.Key:
                    var key = (KeyboardKey)b.code;
                    // Alt+Enter belongs to the window; it must not also press a button.
                    if (alt && (key == KeyboardKey.Enter || key == KeyboardKey.KpEnter)) continue;
                    held = d.IsKeyDown(key);
                    pressed = Pressed(key);
                    break;
                case BindingSource.Mouse:
                    held = d.IsMouseButtonDown((MouseButton)b.code);
                    pressed = d.IsMouseButtonPressed((MouseButton)b.code);
                    break;
                case BindingSource.PadButton:
                    (held, pressed) = PadButton(d, (GamepadButton)b.code);
                    break;
                default:
                    held = PadAxis(d, (GamepadAxis)b.code, b.sign);
                    pressed = false;
                    break;
            }
            if (held) s.SetHeld(b.action, true);
            if (pressed) s.SetPressed(b.action);
            if ((pressed || (held && b.source == BindingSource.PadAxis)) && b.source is BindingSource.PadButton or BindingSource.PadAxis) used = InputDevice.Pad;
        }
        usedDevice = used;
        return s;
    }

    /// <summary>The default key, second key and pad button of every action, as <see cref="InputBindings.Install"/> takes them.</summary>
    public static int[] DefaultCodes()
    {
        int slots = (int)BindingSlot.Count;
        var codes = new int[(int)InputAction.Count * slots];
        foreach (Binding b in bindings)
        {
            int at = (int)b.action * slots;
            if (b.source == BindingSource.Key && !IsAlias((KeyboardKey)b.code))
            {
                if (codes[at] == 0) codes[at] = b.code;
                else if (codes[at + 1] == 0) codes[at + 1] = b.code;
            }
            else if (b.source == BindingSource.PadButton && codes[at + 2] == 0)
            {
                codes[at + 2] = b.code;
            }
        }
        return codes;
    }

    /// <summary>Keys nobody may bind: the window's fullscreen key, and the keypad's Enter, which follows Enter.</summary>
    public static bool IsReserved(BindingSlot slot, int code) =>
        slot != BindingSlot.Pad && (code == (int)KeyboardKey.F11 || IsAlias((KeyboardKey)code) || code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt);

    /// <summary>
    /// How a key or pad button is called in the controls settings, in the player's language where the string tables
    /// name it ("Key-Space", "Pad-LeftFaceRight"); a space or hyphen is where a long name may break onto two lines.
    /// </summary>
    public static string NameOf(BindingSlot slot, int code)
    {
        if (slot == BindingSlot.Pad)
        {
            var button = (GamepadButton)code;
            string? pad = button switch
            {
                GamepadButton.LeftFaceUp => "D-PAD UP",
                GamepadButton.LeftFaceDown => "D-PAD DOWN",
                GamepadButton.LeftFaceLeft => "D-PAD LEFT",
                GamepadButton.LeftFaceRight => "D-PAD RIGHT",
                GamepadButton.RightFaceDown => "PAD A",
                GamepadButton.RightFaceRight => "PAD B",
                GamepadButton.RightFaceLeft => "PAD X",
                GamepadButton.RightFaceUp => "PAD Y",
                GamepadButton.LeftTrigger1 => "LB",
                GamepadButton.LeftTrigger2 => "LT",
                GamepadButton.RightTrigger1 => "RB",
                GamepadButton.RightTrigger2 => "RT",
                GamepadButton.MiddleLeft => "SELECT",
                GamepadButton.Middle => "HOME",
                GamepadButton.MiddleRight => "START",
                GamepadButton.LeftThumb => "L3",
                GamepadButton.RightThumb => "R3",
                _ => null,
            };
            return pad == null ? "PAD " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) : UIPackage.GetString("Pad-" + button, pad);
        }
        var key = (KeyboardKey)code;
        if (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine or >= KeyboardKey.A and <= KeyboardKey.Z) return ((char)code).ToString();
        if (key is >= KeyboardKey.F1 and <= KeyboardKey.F12) return "F" + (code - (int)KeyboardKey.F1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (key is >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9) return UIPackage.GetString("Key-Keypad", "KP") + " " + (char)('0' + code - (int)KeyboardKey.Kp0);
        string? symbol = key switch
        {
            KeyboardKey.Apostrophe => "'",
            KeyboardKey.Comma => ",",
            KeyboardKey.Minus => "-",
            KeyboardKey.Period => ".",
            KeyboardKey.Slash => "/",
            KeyboardKey.Semicolon => ";",
            KeyboardKey.Equal => "=",
            KeyboardKey.LeftBracket => "[",
            KeyboardKey.Backslash => "\\",
            KeyboardKey.RightBracket => "]",
            KeyboardKey.Grave => "`",
            KeyboardKey.KpDecimal => ".",
            KeyboardKey.KpDivide => "/",
            KeyboardKey.KpMultiply => "*",
            KeyboardKey.KpSubtract => "-",
            KeyboardKey.KpAdd => "+",
            KeyboardKey.KpEqual => "=",
            _ => null,
        };
        if (symbol != null) return key >= KeyboardKey.KpDecimal ? UIPackage.GetString("Key-Keypad", "KP") + " " + symbol : symbol;
        string? word = key switch
        {
            KeyboardKey.Left => "LEFT",
            KeyboardKey.Right => "RIGHT",
            KeyboardKey.Up => "UP",
            KeyboardKey.Down => "DOWN",
            KeyboardKey.Escape => "ESC",
            KeyboardKey.Backspace => "BACK-SPACE",
            KeyboardKey.Enter => "ENTER",
            KeyboardKey.KpEnter => "KP ENTER",
            KeyboardKey.Space => "SPACE",
            KeyboardKey.Tab => "TAB",
            KeyboardKey.Insert => "INS",
            KeyboardKey.Delete => "DEL",
            KeyboardKey.PageUp => "PAGE UP",
            KeyboardKey.PageDown => "PAGE DOWN",
            KeyboardKey.Home => "HOME",
            KeyboardKey.End => "END",
            KeyboardKey.CapsLock => "CAPS LOCK",
            KeyboardKey.ScrollLock => "SCROLL LOCK",
            KeyboardKey.NumLock => "NUM LOCK",
            KeyboardKey.PrintScreen => "PRINT SCREEN",
            KeyboardKey.Pause => "PAUSE",
            KeyboardKey.LeftShift => "LEFT SHIFT",
            KeyboardKey.RightShift => "RIGHT SHIFT",
            KeyboardKey.LeftControl => "LEFT CTRL",
            KeyboardKey.RightControl => "RIGHT CTRL",
            KeyboardKey.LeftAlt => "LEFT ALT",
            KeyboardKey.RightAlt => "RIGHT ALT",
            KeyboardKey.LeftSuper => "LEFT SUPER",
            KeyboardKey.RightSuper => "RIGHT SUPER",
            KeyboardKey.KeyboardMenu => "MENU",
            KeyboardKey.Menu => "MENU",
            KeyboardKey.Back => "BACK",
            KeyboardKey.VolumeUp => "VOL +",
            KeyboardKey.VolumeDown => "VOL -",
            _ => null,
        };
        return word == null ? "KEY " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) : UIPackage.GetString("Key-" + key, word);
    }

    private static bool IsAlias(KeyboardKey key) => key == KeyboardKey.KpEnter;

    // The player's keys and pad buttons, then what is not theirs to bind: the keypad's Enter beside Enter, the
    // sticks and the mouse's back button.
    private void Rebuild()
    {
        _activeVersion = InputBindings.version;
        var list = new List<Binding>(bindings.Length + 8);
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            var action = (InputAction)a;
            for (int k = 0; k < (int)BindingSlot.Count; k++)
            {
                var slot = (BindingSlot)k;
                int code = InputBindings.Get(action, slot);
                if (code == 0) continue;
                bool pad = slot == BindingSlot.Pad;
                list.Add(new Binding(action, pad ? BindingSource.PadButton : BindingSource.Key, code));
                if (!pad && code == (int)KeyboardKey.Enter) list.Add(new Binding(action, BindingSource.Key, (int)KeyboardKey.KpEnter));
            }
        }
        foreach (Binding b in bindings)
        {
            if (b.source is BindingSource.PadAxis or BindingSource.Mouse) list.Add(b);
        }
        _active = [.. list];
    }

    // Escape gives up waiting; otherwise the first key (for a key slot) or pad button (for the pad's) is the bind.
    private void Capture(IDeviceState d, BindingSlot wanted)
    {
        for (int i = 0; i < _queuedList.Count; i++)
        {
            if (_queuedList[i] == (int)KeyboardKey.Escape)
            {
                InputBindings.ReportCaptured(-1);
                return;
            }
        }
        if (wanted != BindingSlot.Pad)
        {
            if (_queuedList.Count > 0) InputBindings.ReportCaptured(_queuedList[0]);
            return;
        }
        for (int pad = 0; pad < maxPads; pad++)
        {
            if (!d.IsGamepadAvailable(pad)) continue;
            for (int button = 1; button <= (int)GamepadButton.RightThumb; button++)
            {
                if (!d.IsGamepadButtonPressed(pad, (GamepadButton)button)) continue;
                InputBindings.ReportCaptured(button);
                return;
            }
        }
    }

    private void DrainQueue(IDeviceState d)
    {
        for (int i = 0; i < _queuedList.Count; i++) _queued[_queuedList[i]] = false;
        _queuedList.Clear();
        // The queue holds a handful of keys at most; the bound keeps a faulty source from looping forever.
        for (int n = 0; n < 64; n++)
        {
            int k = (int)d.NextPressedKey();
            if (k <= 0) break;
            if (k >= _keySlots || _queued[k]) continue;
            _queued[k] = true;
            _queuedList.Add(k);
        }
    }

    private bool Pressed(KeyboardKey key)
    {
        int k = (int)key;
        return k > 0 && k < _keySlots && _queued[k];
    }

    private static (bool held, bool pressed) PadButton(IDeviceState d, GamepadButton button)
    {
        bool held = false, pressed = false;
        for (int pad = 0; pad < maxPads; pad++)
        {
            if (!d.IsGamepadAvailable(pad)) continue;
            held |= d.IsGamepadButtonDown(pad, button);
            pressed |= d.IsGamepadButtonPressed(pad, button);
        }
        return (held, pressed);
    }

    private static bool PadAxis(IDeviceState d, GamepadAxis axis, int sign)
    {
        for (int pad = 0; pad < maxPads; pad++)
        {
            if (!d.IsGamepadAvailable(pad)) continue;
            if (d.GetGamepadAxisMovement(pad, axis) * sign >= stickThreshold) return true;
        }
        return false;
    }
}
