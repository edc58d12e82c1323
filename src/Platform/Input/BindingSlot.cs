namespace TallyTrail.Platform;

/// <summary>One of the places an action can be bound: two keyboard keys and one gamepad button.</summary>
public enum BindingSlot
{
    /// <summary>The first keyboard key.</summary>
    Key,

    /// <summary>The second keyboard key.</summary>
    Key2,

    /// <summary>A gamepad button, on any pad.</summary>
    Pad,

    /// <summary>The number of slots.</summary>
    Count,
}
