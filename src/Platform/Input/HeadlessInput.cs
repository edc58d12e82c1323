namespace TallyTrail.Platform;

/// <summary>An input source driven by code: tests and the autoplayer press, move and release the pointer and keys.</summary>
public sealed class HeadlessInput : IInputSource
{
    private bool _held;
    private float _x, _y, _wheel;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private ActionSample _actions;

    /// <summary>The size of the simulated screen, in pixels.</summary>
    public int screenWidth = 540, screenHeight = 960;

    /// <summary>Whether the simulated window has focus.</summary>
    public bool focused = true;

    /// <summary>The kind of device reported as used last.</summary>
    public InputDevice lastDevice;

    /// <summary>Whether a gamepad is reported plugged in.</summary>
    public bool padConnected;

    /// <summary>Puts the pointer down at a screen position (pixels, origin top-left).</summary>
    public void PointerDown(float x, float y)
    {
        _x = x;
        _y = y;
        _held = true;
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void PointerMove(float x, float y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>Releases the pointer.</summary>
    public void PointerUp() => _held = false;

    /// <summary>Turns the wheel by notches during the next frame.</summary>
    public void Wheel(float notches) => _wheel += notches;

    /// <summary>Sets a key's held state.</summary>
    public void SetKey(Key k, bool held) => _keys[(int)k] = held;

    /// <summary>Holds or releases an action; holding one that was up also reports it as gone down.</summary>
    public void SetAction(InputAction a, bool held)
    {
        if (held && !_actions.IsHeld(a)) _actions.SetPressed(a);
        _actions.SetHeld(a, held);
    }

    /// <summary>A press and release of an action between two frames: the next frame sees it gone down but not held.</summary>
    public void TapAction(InputAction a) => _actions.SetPressed(a);

    private readonly Queue<char> _typed = new();

    /// <summary>Types text as a keyboard would: it arrives with the next samples, at most <see cref="InputFrame.maxTyped"/> units a frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text) _typed.Enqueue(c);
    }

    /// <inheritdoc/>
    public void Sample(InputFrame frame)
    {
        int n = 0;
        // A pair of surrogates never splits across frames.
        while (_typed.Count > 0 && n < InputFrame.maxTyped - 1) frame.typed[n++] = _typed.Dequeue();
        if (n > 0 && char.IsHighSurrogate(frame.typed[n - 1]) && _typed.Count > 0) frame.typed[n++] = _typed.Dequeue();
        frame.typedCount = n;
        frame.pointerHeld = _held;
        frame.pointerX = _x;
        frame.pointerY = _y;
        frame.wheel = _wheel;
        _wheel = 0f;
        Array.Copy(_keys, frame.keys, _keys.Length);
        frame.actions = _actions;
        _actions.pressed = 0;
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
        frame.focused = focused;
        Input.lastDevice = lastDevice;
        Input.padConnected = padConnected;
    }
}
