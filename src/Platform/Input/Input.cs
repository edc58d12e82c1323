namespace TallyTrail.Platform;

/// <summary>
/// The pointer, actions and keys as of this frame. A key's went-down and released states are derived from its
/// held state in this and the previous frame; an action's went-down state also takes the host's own "pressed
/// since the last frame" report, so a tap shorter than a frame is not lost.
/// </summary>
public static class Input
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly InputFrame _current = new();
        public readonly bool[] _previousKeys = new bool[(int)Key.Count];
        public bool _previousHeld;
        public bool _down;
        public bool _up;
        public uint _actionsHeld;
        public uint _actionsDown;
        public bool pointerOverUI;
        public InputDevice lastDevice;
        public bool padConnected;
        public bool carryHeldOver;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static InputFrame _current => S._current;
    private static bool[] _previousKeys => S._previousKeys;
    private static bool _previousHeld { get => S._previousHeld; set => S._previousHeld = value; }
    private static bool _down { get => S._down; set => S._down = value; }
    private static bool _up { get => S._up; set => S._up = value; }
    private static uint _actionsHeld { get => S._actionsHeld; set => S._actionsHeld = value; }
    private static uint _actionsDown { get => S._actionsDown; set => S._actionsDown = value; }

    /// <summary>True on the frame the primary pointer went down.</summary>
    public static bool pointerDown => _down;

    /// <summary>True on the frame the primary pointer was released.</summary>
    public static bool pointerUp => _up;

    /// <summary>True while the primary pointer is held.</summary>
    public static bool pointerHeld => _current.pointerHeld;

    /// <summary>The pointer position in screen pixels, origin top-left, y down.</summary>
    public static System.Numerics.Vector2 pointerPosition => new(_current.pointerX, _current.pointerY);

    /// <summary>Wheel movement this frame, in notches.</summary>
    public static float wheel => _current.wheel;

    /// <summary>True when the pointer is over a UI element this frame (set by the UI's hit test), so the game ignores it.</summary>
    public static bool pointerOverUI { get => S.pointerOverUI; set => S.pointerOverUI = value; }

    /// <summary>The same button query a mobile engine offers: 0 is the primary pointer.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && _down;

    /// <summary>True on the frame the button was released; 0 is the primary pointer.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && _up;

    /// <summary>True on the frame the key went down.</summary>
    public static bool GetKeyDown(Key k) => _current.keys[(int)k] && !_previousKeys[(int)k];

    /// <summary>True on the frame the key was released.</summary>
    public static bool GetKeyUp(Key k) => !_current.keys[(int)k] && _previousKeys[(int)k];

    /// <summary>True while the action is held (false for the rest of a frame in which it was consumed).</summary>
    public static bool GetAction(InputAction a) => (_actionsHeld & ActionSample.Bit(a)) != 0;

    /// <summary>True on the frame the action went down, however briefly (false once consumed in this frame).</summary>
    public static bool GetActionDown(InputAction a) => (_actionsDown & ActionSample.Bit(a)) != 0;

    /// <summary>The actions as the host reported them this frame, before anything consumed them (for a recorder).</summary>
    public static ActionSample actionSample => _current.actions;

    /// <summary>Marks one action as used for the rest of this frame: nothing after the caller sees it held or gone down.</summary>
    public static void ConsumeAction(InputAction a)
    {
        _actionsHeld &= ~ActionSample.Bit(a);
        _actionsDown &= ~ActionSample.Bit(a);
    }

    /// <summary>Marks every action as used for the rest of this frame (a full-screen ad took them).</summary>
    public static void ConsumeActions()
    {
        _actionsHeld = 0;
        _actionsDown = 0;
    }

    /// <summary>Whether the window has focus.</summary>
    public static bool focused => _current.focused;

    /// <summary>
    /// The kind of device the player used last (None before any), for naming its buttons on screen; the input
    /// source sets it as it samples. Only what is shown depends on it, so a recorded run does not keep it.
    /// </summary>
    public static InputDevice lastDevice { get => S.lastDevice; set => S.lastDevice = value; }

    /// <summary>Whether a gamepad is plugged in; the input source sets it as it samples.</summary>
    public static bool padConnected { get => S.padConnected; set => S.padConnected = value; }

    /// <summary>This frame's whole sample as the source reported it (read it, do not change it): what a recording keeps.</summary>
    public static InputFrame sample => _current;

    /// <summary>True when this frame's press or release was taken before the game heard it (an overlay consumed it).</summary>
    public static bool pointerConsumed => (_current.pointerHeld != _previousHeld) && !_down && !_up;

    /// <summary>
    /// Takes whatever the host holds at the next sample as held before, not as gone down: for an engine that goes
    /// on after another one had the host's input (a replay watched in front of the player's game), which already
    /// took those presses.
    /// </summary>
    public static void CarryHeldOver() => S.carryHeldOver = true;

    internal static void Sample(IInputSource? source)
    {
        _previousHeld = _current.pointerHeld;
        Array.Copy(_current.keys, _previousKeys, _previousKeys.Length);
        _current.wheel = 0f;
        _current.pointerSwallowed = false;
        _current.typedCount = 0;
        // Went-down is measured against what the host held last frame, not what survived consumption, so an
        // action held through a full-screen ad does not count as a new press when the ad goes.
        uint previousActions = _current.actions.held;
        _current.actions = default;
        source?.Sample(_current);
        PerEngine s = S;
        if (s.carryHeldOver)
        {
            s.carryHeldOver = false;
            previousActions = _current.actions.held;
            Array.Copy(_current.keys, _previousKeys, _previousKeys.Length);
            _previousHeld = _current.pointerHeld;
        }
        _actionsHeld = _current.actions.held;
        _actionsDown = _current.actions.pressed | (_current.actions.held & ~previousActions);
        _down = _current.pointerHeld && !_previousHeld;
        _up = !_current.pointerHeld && _previousHeld;
        pointerOverUI = false;
        if (_current.pointerSwallowed)
        {
            ConsumePointer();
            ConsumeActions();
        }
        Screen.Set(_current.screenWidth, _current.screenHeight, _current.dpi);
    }

    /// <summary>The text typed this frame (the host's character input: any script, in UTF-16 units), empty when none.</summary>
    public static ReadOnlySpan<char> typedText => _current.typed.AsSpan(0, _current.typedCount);

    /// <summary>Marks the pointer's went-down and released states as used, so nothing else in this frame reads them (a modal swallowed the tap).</summary>
    public static void ConsumePointer()
    {
        _down = false;
        _up = false;
    }
}
