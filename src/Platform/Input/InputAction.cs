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

    /// <summary>Press the focused button; with nothing focused, start a run on the menu or continue after game over.</summary>
    Confirm,

    /// <summary>Close the topmost dialog or the shop; in a run, pause it; on the menu, pressed twice, quit.</summary>
    Back,

    /// <summary>Pause a run, or continue a paused one.</summary>
    Pause,

    /// <summary>Start a run from the menu, or continue after game over, whatever has the focus; in a dialog, as confirm.</summary>
    Play,

    /// <summary>The number of actions.</summary>
    Count,
}
