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

    /// <summary>
    /// Set by a source that plays a recorded frame: an overlay (a full-screen ad, the promotion dialog) had taken this
    /// frame's press and release before the game heard them, so <see cref="Input"/> drops them.
    /// </summary>
    public bool pointerSwallowed;

    /// <summary>The most UTF-16 units of typed text one frame holds; more waits for the next frames.</summary>
    public const int maxTyped = 32;

    /// <summary>Text typed this frame, in UTF-16 units (a character outside the basic plane takes two); see <see cref="typedCount"/>.</summary>
    public readonly char[] typed = new char[maxTyped];

    /// <summary>How many units of <see cref="typed"/> hold this frame's text, 0 to <see cref="maxTyped"/>.</summary>
    public int typedCount;

    /// <summary>Copies every field of another frame into this one.</summary>
    public void CopyFrom(InputFrame other)
    {
        pointerHeld = other.pointerHeld;
        pointerX = other.pointerX;
        pointerY = other.pointerY;
        wheel = other.wheel;
        actions = other.actions;
        Array.Copy(other.keys, keys, keys.Length);
        screenWidth = other.screenWidth;
        screenHeight = other.screenHeight;
        dpi = other.dpi;
        focused = other.focused;
        pointerSwallowed = other.pointerSwallowed;
        Array.Copy(other.typed, typed, other.typedCount);
        typedCount = other.typedCount;
    }
}
