namespace TallyTrail.Platform.UI;

/// <summary>
/// The handlers of one event of one object (a button's <see cref="GObject.onClick"/>, a list's
/// <see cref="GList.onClickItem"/>). Handlers run in the order they were added; adding one that is already there
/// does nothing. A handler that throws is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate?> _callbacks = [];
    private int _dispatching;
    private bool _needsCompact;

    /// <summary>The object the event belongs to; it is the context's sender.</summary>
    public GObject? owner { get; }

    /// <summary>The event's name.</summary>
    public string type { get; }

    /// <summary>Makes a listener for an object's event.</summary>
    public EventListener(GObject? owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    /// <summary>True when no handler is registered.</summary>
    public bool isEmpty
    {
        get
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                if (_callbacks[i] != null) return false;
            }
            return true;
        }
    }

    /// <summary>Adds a handler that receives the context.</summary>
    public void Add(EventCallback1 callback) => AddDelegate(callback);

    /// <summary>Adds a handler without arguments.</summary>
    public void Add(EventCallback0 callback) => AddDelegate(callback);

    /// <summary>Removes a handler; an unknown one is ignored.</summary>
    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);

    /// <summary>Removes a handler; an unknown one is ignored.</summary>
    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(EventCallback1 callback)
    {
        Clear();
        AddDelegate(callback);
    }

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(EventCallback0 callback)
    {
        Clear();
        AddDelegate(callback);
    }

    /// <summary>Removes every handler.</summary>
    public void Clear()
    {
        if (_dispatching > 0)
        {
            for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = null;
            _needsCompact = true;
            return;
        }
        _callbacks.Clear();
    }

    /// <summary>Calls every handler with a context whose data is the given value; returns whether a handler stopped propagation.</summary>
    public bool Call(object? data = null)
    {
        EventContext c = EventContext.Get(owner, owner, type, data, default);
        try
        {
            Dispatch(c);
            return c.isPropagationStopped;
        }
        finally
        {
            EventContext.Return(c);
        }
    }

    internal void Dispatch(EventContext context)
    {
        if (_callbacks.Count == 0) return;
        GObject? oldSender = context.sender;
        context.sender = owner;
        context.type = type;
        _dispatching++;
        try
        {
            int n = _callbacks.Count;
            for (int i = 0; i < n; i++)
            {
                Delegate? d = _callbacks[i];
                if (d == null) continue;
                try
                {
                    if (d is EventCallback1 c1) c1(context);
                    else ((EventCallback0)d)();
                }
                catch (Exception e)
                {
                    PlatformLog.Error("UI handler " + type + " of " + (owner?.name ?? "?") + " failed: " + e);
                }
            }
        }
        finally
        {
            _dispatching--;
            context.sender = oldSender;
            if (_dispatching == 0 && _needsCompact)
            {
                _needsCompact = false;
                _callbacks.RemoveAll(static d => d == null);
            }
        }
    }

    private void AddDelegate(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (callback.Equals(_callbacks[i])) return;
        }
        _callbacks.Add(callback);
    }

    private void RemoveDelegate(Delegate callback)
    {
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (!callback.Equals(_callbacks[i])) continue;
            if (_dispatching > 0)
            {
                _callbacks[i] = null;
                _needsCompact = true;
            }
            else
            {
                _callbacks.RemoveAt(i);
            }
            return;
        }
    }
}
