using System.Numerics;
using Raylib_cs;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// The window's mouse, keyboard and gamepads as the game's input: the left button is the primary pointer, mapped
/// to picture pixels; the action table turns the rest into the game's actions. A press that starts off the
/// picture is not a press on the picture.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] _keys = BuildKeyMap();

    private readonly ActionMap _actions = new(followPlayerBindings: true);
    private readonly IDeviceState _devices = new RaylibDeviceState();
    private bool _pressOnPicture;
    private bool _releaseNextFrame;
    private bool _wasHeld;
    private InputDevice _lastDevice;

    /// <summary>Where the picture sits in the window; the host updates it before each frame.</summary>
    public PictureArea picture = PictureArea.Whole(540, 960);

    /// <summary>Window pixels per screen coordinate (above 1 on a high-density display).</summary>
    public Vector2 renderScale = Vector2.One;

    /// <summary>Whether the window counts as active (focused, not minimised); the host decides before each frame.</summary>
    public bool active = true;

    /// <summary>When true, each press and release is written to the log with its picture position (for --debug).</summary>
    public bool logPointer;

    /// <summary>True when, in the last sample, the player asked to toggle fullscreen.</summary>
    public bool toggleFullscreen => _actions.toggleFullscreen;

    /// <summary>The last reported pointer position, in picture pixels.</summary>
    public Vector2 lastPointer { get; private set; }

    /// <inheritdoc/>
    public void Sample(InputFrame frame)
    {
        Vector2 window = Raylib.GetMousePosition() * renderScale;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed) _pressOnPicture = picture.Contains(window);

        bool held;
        if (_releaseNextFrame)
        {
            held = false;
            _releaseNextFrame = false;
        }
        else if (pressed && !down)
        {
            // Pressed and released between two frames: hold it for this frame so the click is not lost.
            held = _pressOnPicture;
            _releaseNextFrame = held;
        }
        else
        {
            held = down && _pressOnPicture;
        }

        Vector2 p = picture.ToPicture(window);
        lastPointer = p;
        frame.pointerHeld = held;
        frame.pointerX = p.X;
        frame.pointerY = p.Y;
        frame.wheel = Raylib.GetMouseWheelMove();
        for (int k = 1; k < _keys.Length; k++)
        {
            frame.keys[k] = _keys[k] != KeyboardKey.Null && Raylib.IsKeyDown(_keys[k]);
        }
        frame.keys[(int)Key.Enter] |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
        frame.actions = _actions.Sample(_devices);
        // The last device used stays until another is: a press or a move of the mouse, a key, a pad's button or stick.
        Vector2 moved = Raylib.GetMouseDelta();
        if (_actions.usedDevice != InputDevice.None) _lastDevice = _actions.usedDevice;
        else if (pressed || frame.wheel != 0f || moved.X != 0f || moved.Y != 0f) _lastDevice = InputDevice.Pointer;
        Input.lastDevice = _lastDevice;
        Input.padConnected = _actions.padConnected;
        SampleTyped(frame);
        frame.screenWidth = picture.width;
        frame.screenHeight = picture.height;
        frame.dpi = 96f * renderScale.Y;
        frame.focused = active;

        if (logPointer && held != _wasHeld)
        {
            PlatformLog.Info($"input: pointer {(held ? "down" : "up")} at {p.X:0},{p.Y:0} (window {window.X:0},{window.Y:0})");
        }
        _wasHeld = held;
    }

    // The characters typed since the last frame, as the system's keyboard layout and input method give them.
    private static void SampleTyped(InputFrame frame)
    {
        int n = 0;
        int c;
        while (n <= InputFrame.maxTyped - 2 && (c = Raylib.GetCharPressed()) > 0)
        {
            if (!System.Text.Rune.IsValid(c)) continue;
            n += new System.Text.Rune(c).EncodeToUtf16(frame.typed.AsSpan(n));
        }
        frame.typedCount = n;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        for (Key k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        return map;
    }
}
