using TallyTrail.Framework.Events;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Utils;

/// <summary>Global helpers; the event functions are the usual way into the event bus.</summary>
public static partial class G
{
    /// <summary>Queues an event with a sender and a payload.</summary>
    public static void SendEvent(string eventKey, SceneObject? sender, int what, object? param) =>
        CEventManager.Instance.CreateEvent(eventKey, sender, what, param);

    /// <summary>Queues an event without a sender or a payload.</summary>
    public static void SendEvent(string eventKey, int what) => CEventManager.Instance.CreateEvent(eventKey, null, what, null);

    /// <summary>Adds a listener for a key (a listener added twice is called twice).</summary>
    public static void RegisterEvent(string eventKey, OnEvent onEvent) => CEventManager.Instance.Register(eventKey, onEvent);

    /// <summary>Removes the first registration equal to the listener under every key.</summary>
    public static void UnRegisterEvent(OnEvent onEvent) => CEventManager.Instance.Unregister(onEvent);

    /// <summary>Removes a key and all its listeners.</summary>
    public static void UnRegisterEvent(string eventKey) => CEventManager.Instance.Unregister(eventKey);
}
