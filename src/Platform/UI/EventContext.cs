using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>A handler that takes no arguments.</summary>
public delegate void EventCallback0();

/// <summary>A handler that receives the event's context.</summary>
public delegate void EventCallback1(EventContext context);

/// <summary>
/// What a handler learns about an event: who raised it, what started it, its data (for a list's item click, the
/// item) and the pointer position. Contexts are reused; keep values, not the context.
/// </summary>
public sealed class EventContext
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Stack<EventContext> _pool = new();
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Stack<EventContext> _pool => S._pool;

    /// <summary>The object whose listener is being called.</summary>
    public GObject? sender { get; internal set; }

    /// <summary>The object the pointer hit, for pointer events; otherwise the sender.</summary>
    public GObject? initiator { get; internal set; }

    /// <summary>The event's name, such as "onClick".</summary>
    public string type { get; internal set; } = "";

    /// <summary>Extra data: the clicked item for <see cref="GList.onClickItem"/>, else what the caller passed.</summary>
    public object? data { get; internal set; }

    /// <summary>The pointer position in screen pixels when the event started.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>True once a handler has stopped the event from reaching the objects above the sender.</summary>
    public bool isPropagationStopped { get; private set; }

    /// <summary>Keeps a bubbling event (a click) from reaching the sender's parents.</summary>
    public void StopPropagation() => isPropagationStopped = true;

    internal static EventContext Get(GObject? sender, GObject? initiator, string type, object? data, Vector2 position)
    {
        EventContext c = _pool.Count > 0 ? _pool.Pop() : new EventContext();
        c.sender = sender;
        c.initiator = initiator;
        c.type = type;
        c.data = data;
        c.position = position;
        c.isPropagationStopped = false;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.sender = null;
        c.initiator = null;
        c.data = null;
        _pool.Push(c);
    }
}
