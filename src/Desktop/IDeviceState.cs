using Raylib_cs;

namespace TallyTrail.Desktop;

/// <summary>What <see cref="ActionMap"/> reads from the keyboard, mouse and gamepads; the window's is raylib, tests give their own.</summary>
internal interface IDeviceState
{
    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(KeyboardKey key);

    /// <summary>The next key from the queue of keys pressed since the last frame, or <see cref="KeyboardKey.Null"/> when it is empty.</summary>
    KeyboardKey NextPressedKey();

    /// <summary>True while the mouse button is held.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>True when the mouse button went down since the last frame.</summary>
    bool IsMouseButtonPressed(MouseButton button);

    /// <summary>Whether a gamepad is plugged in at this index (asked every frame, so pads can come and go).</summary>
    bool IsGamepadAvailable(int pad);

    /// <summary>True while the pad's button is held.</summary>
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    /// <summary>True when the pad's button went down since the last frame.</summary>
    bool IsGamepadButtonPressed(int pad, GamepadButton button);

    /// <summary>The pad's axis, −1 to 1.</summary>
    float GetGamepadAxisMovement(int pad, GamepadAxis axis);
}
