namespace TallyTrail.Platform;

/// <summary>What an input source reports for one frame: the pointer, the actions, the held keys, and the screen.</summary>
public sealed class InputFrame
{
    /// <summary>True while the primary pointer (left mouse button, a finger) is down.</summary>
    public bool pointerHeld;

    /// <summary>The pointer's position in screen pixels of the game's picture, origin top-left, y down.</summary>
    public float pointerX, pointerY;

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float wheel;

    /// <summary>The named actions, as the host's device table maps them (the game reads these, not keys).</summary>
    public ActionSample actions;

    /// <summary>Held state of each key, indexed by <see cref="Key"/>.</summary>
    public readonly bool[] keys = new bool[(int)Key.Count];

    /// <summary>Width and height of the game's picture in pixels.</summary>
    public int screenWidth = 540, screenHeight = 960;

    /// <summary>Pixels per inch of the screen.</summary>
    public float dpi = 96f;

    /// <summary>False while the window has lost focus or is minimised.</summary>
    public bool focused = true;
}
