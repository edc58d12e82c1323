using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// An input source that passes the host's input through and, while the built-in player holds the pointer,
/// reports the player's pointer instead; the game reads it exactly as it reads a person's.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    /// <summary>The host's own source (null reads as nothing pressed).</summary>
    public readonly IInputSource? inner;

    /// <summary>Whether the built-in player's pointer replaces the host's.</summary>
    public bool driving;

    /// <summary>The built-in player's pointer: held, and its position in screen pixels.</summary>
    public bool held;

    /// <summary>The built-in player's pointer position in screen pixels.</summary>
    public float x, y;

    /// <summary>Wraps the host's source.</summary>
    public AutoPlayInput(IInputSource? inner) => this.inner = inner;

    /// <inheritdoc/>
    public void Sample(InputFrame frame)
    {
        inner?.Sample(frame);
        if (!driving) return;
        frame.pointerHeld = held;
        frame.pointerX = x;
        frame.pointerY = y;
    }
}
