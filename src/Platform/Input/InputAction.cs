namespace TallyTrail.Platform;

/// <summary>
/// What the player asks for, whatever the device: the host maps keys, mouse buttons and gamepads onto these,
/// and the game reads only these and the primary pointer.
/// </summary>
public enum InputAction
{
    /// <summary>Steer the snake left; in dialogs, move the focus left.</summary>
    SteerLeft,

    /// <summary>Steer the snake right; in dialogs, move the focus right.</summary>
    SteerRight,

    /// <summary>Move the focus up.</summary>
    Up,

    /// <summary>Move the focus down.</summary>
    Down,

    /// <summary>Start a run, continue after game over, press the focused button.</summary>
    Confirm,

    /// <summary>Close the topmost dialog or the shop; in a run, pause it; on the menu, pressed twice, quit.</summary>
    Back,

    /// <summary>Pause a run, or continue a paused one.</summary>
    Pause,

    /// <summary>The number of actions.</summary>
    Count,
}
