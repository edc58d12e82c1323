using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// A screen or dialog whose buttons the keys and pad move between, as registered with <see cref="FocusScopes"/>:
/// where the focus starts, whether it starts on nothing, and when the scope counts as open.
/// </summary>
public sealed class FocusScope
{
    /// <summary>The screen or dialog.</summary>
    public readonly GComponent component;

    /// <summary>Where the focus goes when the scope opens (or on the first direction when it starts empty); null: the first button.</summary>
    public Func<GObject?>? preferred;

    /// <summary>
    /// When true the scope opens with nothing focused: no ring until a direction is pressed, and confirm is left
    /// to the screen (on the menu it starts a run). A preferred object that is there when the scope opens is still focused.
    /// </summary>
    public bool startsEmpty;

    /// <summary>Whether the play action (Space) presses the focused button as confirm does; false where the screen gives it a meaning of its own.</summary>
    public bool playConfirms = true;

    /// <summary>Where the first direction puts the focus while nothing has it (null: the preferred object, else the first button).</summary>
    public Func<GObject?>? entry;

    /// <summary>Besides showing on the screen, whether the scope is open now (null: whenever it shows).</summary>
    public Func<bool>? isOpen;

    /// <summary>What had the focus when a dialog opened over this scope; it gets the focus back when the dialog closes.</summary>
    public GObject? lastFocused;

    /// <summary>Makes a scope for a component.</summary>
    public FocusScope(GComponent component) => this.component = component;

    /// <summary>The preferred object now, or null.</summary>
    public GObject? Preferred() => preferred?.Invoke();
}
