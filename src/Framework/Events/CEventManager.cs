using TallyTrail.Framework.Pools;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Events;

/// <summary>
/// The event bus. Sending only queues a pooled record; the root object's per-frame update delivers the queue in
/// send order, so no listener is ever called from inside a send.
/// </summary>
public sealed class CEventManager
{
    // One per engine.
    private static readonly EngineRef<CEventManager> s_manager = new();

    private static CEventManager? manager { get => s_manager.Value; set => s_manager.Value = value; }

    // The three fields keep the names the event manager has always documented them by, so they read as written there.
#pragma warning disable IDE1006
    /// <summary>Listeners per event key, each list in registration order; duplicates allowed.</summary>
    private readonly Dictionary<string, List<OnEvent>> eventListeners = new(StringComparer.Ordinal);

    /// <summary>Events waiting for delivery, in send order.</summary>
    private readonly List<CEvent> eventList = new(64);

    /// <summary>Recycled records.</summary>
    private readonly ReflectionPool<CEvent> eventPool = new("Event_Core_Pool", 50);
#pragma warning restore IDE1006

    internal CEventManager()
    {
    }

    /// <summary>The single bus of the process, made on first use.</summary>
    public static CEventManager Instance => manager ??= new CEventManager();

    /// <summary>Events queued and not yet delivered.</summary>
    public int queuedCount => eventList.Count;

    /// <summary>Free records waiting in the pool.</summary>
    public int pooledCount => eventPool.freeCount;

    /// <summary>Takes a record from the pool, fills it and queues it for the next delivery.</summary>
    public void CreateEvent(string eventKey, SceneObject? sender, int what, object? param)
    {
        CEvent e = eventPool.Obtain();
        e.eventKey = eventKey;
        e.sender = sender;
        e.what = what;
        e.param = param;
        eventList.Add(e);
    }

    /// <summary>Queues an event; the same as <see cref="CreateEvent"/>, there is no immediate delivery.</summary>
    public void SendEvent(string eventKey, SceneObject? sender, int what, object? param) => CreateEvent(eventKey, sender, what, param);

    /// <summary>Appends a listener to the key's list, making the list on first use.</summary>
    public void Register(string eventKey, OnEvent listener)
    {
        if (!eventListeners.TryGetValue(eventKey, out List<OnEvent>? list))
        {
            list = [];
            eventListeners[eventKey] = list;
        }
        list.Add(listener);
    }

    /// <summary>Removes, from every key's list, the first entry equal to the listener; emptied lists stay.</summary>
    public void Unregister(OnEvent listener)
    {
        foreach (List<OnEvent> list in eventListeners.Values) list.Remove(listener);
    }

    /// <summary>Removes the key and its whole list; an unknown key is ignored.</summary>
    public void Unregister(string eventKey) => eventListeners.Remove(eventKey);

    /// <summary>Whether the key has a list (possibly empty).</summary>
    public bool HasListenerList(string eventKey) => eventListeners.ContainsKey(eventKey);

    /// <summary>Listeners registered under the key; 0 when the key has no list.</summary>
    public int ListenerCount(string eventKey) => eventListeners.TryGetValue(eventKey, out List<OnEvent>? list) ? list.Count : 0;

    /// <summary>
    /// Delivers every queued event, then recycles the records. Both loops read their length at every step, so
    /// events sent and listeners added during delivery are served in this same pass. The delta is not used.
    /// </summary>
    public void Update(float delta)
    {
        try
        {
            for (int i = 0; i < eventList.Count; i++)
            {
                CEvent e = eventList[i];
                if (!eventListeners.TryGetValue(e.eventKey, out List<OnEvent>? list)) continue;
                for (int j = 0; j < list.Count; j++) list[j](e);
            }
        }
        finally
        {
            // Even when a listener throws, the records go back and the queue empties, so the same events are
            // not delivered again next frame.
            for (int i = 0; i < eventList.Count; i++) eventPool.Free(eventList[i], false);
            eventList.Clear();
        }
    }
}
