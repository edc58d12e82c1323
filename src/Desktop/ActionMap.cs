using Raylib_cs;
using TallyTrail.Platform;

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
/// every frame, so one plugged in mid-game works at once.
/// </summary>
internal sealed class ActionMap
{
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
        for (int i = 0; i < bindings.Length; i++)
        {
            Binding b = bindings[i];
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
