namespace TallyTrail.Platform;

/// <summary>The kind of device the player used last, so the screens can name its buttons.</summary>
public enum InputDevice
{
    /// <summary>Nothing used yet this session.</summary>
    None,

    /// <summary>The mouse (or a finger).</summary>
    Pointer,

    /// <summary>The keyboard.</summary>
    Keyboard,

    /// <summary>A gamepad.</summary>
    Pad,
}
