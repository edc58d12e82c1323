using System.Globalization;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Events;

/// <summary>
/// An event record of the bus. Records are pooled: a listener may read one only while it is being delivered,
/// because the next send overwrites every field.
/// </summary>
public sealed class CEvent
{
    /// <summary>A code chosen by the sender.</summary>
    public int what;

    /// <summary>The sending object, if any.</summary>
    public SceneObject? sender;

    /// <summary>A payload, if any.</summary>
    public object? param;

    /// <summary>The event's name; listeners are found by it.</summary>
    public string eventKey = "";

    /// <summary>"sender={0},param={1},what={2}", an absent sender or payload giving an empty text.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "sender={0},param={1},what={2}", sender, param, what);
}
