namespace TallyTrail.Platform;

/// <summary>
/// The actions of one frame as two bit sets of <see cref="InputAction"/>: which are held as the frame is sampled,
/// and which went down since the last sample (even if already released again, so a tap shorter than a frame
/// counts). A plain value: copying it copies the frame's actions.
/// </summary>
public struct ActionSample : IEquatable<ActionSample>
{
    /// <summary>Bit (1 &lt;&lt; action) set while the action is held.</summary>
    public uint held;

    /// <summary>Bit (1 &lt;&lt; action) set when the action went down since the previous sample.</summary>
    public uint pressed;

    /// <summary>The bit of one action.</summary>
    public static uint Bit(InputAction a) => 1u << (int)a;

    /// <summary>Whether the action is held.</summary>
    public readonly bool IsHeld(InputAction a) => (held & Bit(a)) != 0;

    /// <summary>Whether the action went down since the previous sample.</summary>
    public readonly bool WasPressed(InputAction a) => (pressed & Bit(a)) != 0;

    /// <summary>Sets or clears the held bit of an action.</summary>
    public void SetHeld(InputAction a, bool on)
    {
        if (on) held |= Bit(a);
        else held &= ~Bit(a);
    }

    /// <summary>Marks the action as gone down in this sample.</summary>
    public void SetPressed(InputAction a) => pressed |= Bit(a);

    /// <inheritdoc/>
    public readonly bool Equals(ActionSample other) => held == other.held && pressed == other.pressed;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is ActionSample s && Equals(s);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(held, pressed);

    /// <summary>Equality of both bit sets.</summary>
    public static bool operator ==(ActionSample a, ActionSample b) => a.Equals(b);

    /// <summary>Inequality of either bit set.</summary>
    public static bool operator !=(ActionSample a, ActionSample b) => !a.Equals(b);
}
