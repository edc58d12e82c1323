namespace TallyTrail.Framework.Events;

/// <summary>
/// A listener of the event bus. Delegate equality (same receiver, same method) is what unregistering relies on,
/// so a callback made anew from the same method removes the one registered earlier.
/// </summary>
public delegate void OnEvent(CEvent e);
