/*
 * Forwards each input query straight to raylib and keeps no state of its own, so held and pressed
 * answers change only when raylib next polls events.
 */
using Raylib_cs;

namespace TallyTrail.Desktop;

/// <summary>The window's keyboard, mouse and gamepads, as raylib reports them after its last event poll.</summary>
internal sealed class RaylibDeviceState : IDeviceState
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    /// <summary>
    /// Each call takes a key off raylib's queue, so a second reader would miss it; raylib gives 0
    /// once the queue is empty, which casts to KeyboardKey.Null.
    /// </summary>
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);

    public float GetGamepadAxisMovement(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
