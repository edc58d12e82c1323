using System.Collections;
using System.Collections.Concurrent;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.UI;

/// <summary>A timer's callback; param is the value given when the timer was added.</summary>
public delegate void TimerCallback(object? param);

/// <summary>
/// The UI's timer service, advanced once per frame in unscaled time. Timers are keyed by their callback: adding
/// a callback that is still pending restarts it with the new settings. Calls from other threads (an ad network's
/// report) are queued and take effect at the next update on the main thread. Routines started here run on the
/// service's own object, which survives scene loads.
/// </summary>
public sealed class Timers
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Timers? _inst;
        public int _mainThreadId;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private sealed class Entry
    {
        public Delegate callback = null!;
        public object? param;
        public float interval;
        public float remaining;
        public int repeat;
        public bool deleted;
    }

    private readonly struct Pending(Delegate callback, object? param, float firstDelay, float interval, int repeat, bool remove)
    {
        public readonly Delegate callback = callback;
        public readonly object? param = param;
        public readonly float firstDelay = firstDelay;
        public readonly float interval = interval;
        public readonly int repeat = repeat;
        public readonly bool remove = remove;
    }

    private sealed class Host : Behaviour
    {
    }

    // The engine's copy this service belongs to: a thread that was handed the service reaches it without an engine.
    private readonly PerEngine _home = S;

    private readonly List<Entry> _entries = [];
    private readonly Stack<Entry> _free = new();
    private readonly ConcurrentQueue<Pending> _fromOtherThreads = new();
    private Host? _host;
    private bool _updating;
    private bool _anyDeleted;

    /// <summary>The service, made on first use (from any thread).</summary>
    public static Timers inst
    {
        get
        {
            Timers? t = Volatile.Read(ref S._inst);
            if (t != null) return t;
            Interlocked.CompareExchange(ref S._inst, new Timers(), null);
            return S._inst!;
        }
    }

    /// <summary>Number of pending timers (for tests and tools).</summary>
    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++)
            {
                if (!_entries[i].deleted) n++;
            }
            return n;
        }
    }

    /// <summary>Calls back after interval seconds, repeat times (0: forever) at that interval; a pending timer of the same callback is restarted.</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? param = null) => Schedule(callback, param, interval, interval, repeat);

    /// <summary>Calls back after interval seconds, repeat times (0: forever); a pending timer of the same callback is restarted.</summary>
    public void Add(float interval, int repeat, Action callback) => Schedule(callback, null, interval, interval, repeat);

    /// <summary>Calls back first after firstDelay seconds, then every interval seconds, repeat times in all (0: forever).</summary>
    public void AddWithDelay(float firstDelay, float interval, int repeat, TimerCallback callback, object? param = null) => Schedule(callback, param, firstDelay, interval, repeat);

    /// <summary>Calls back first after firstDelay seconds, then every interval seconds, repeat times in all (0: forever).</summary>
    public void AddWithDelay(float firstDelay, float interval, int repeat, Action callback) => Schedule(callback, null, firstDelay, interval, repeat);

    /// <summary>Calls back once at the next update (on the main thread, whatever thread asks); asking again before then calls once.</summary>
    public void CallLater(TimerCallback callback, object? param = null) => Schedule(callback, param, 0f, 0f, 1);

    /// <summary>Calls back once at the next update (on the main thread, whatever thread asks).</summary>
    public void CallLater(Action callback) => Schedule(callback, null, 0f, 0f, 1);

    /// <summary>Whether a timer of the callback is pending.</summary>
    public bool Exists(TimerCallback callback) => Find(callback) != null;

    /// <summary>Whether a timer of the callback is pending.</summary>
    public bool Exists(Action callback) => Find(callback) != null;

    /// <summary>Cancels the timer of the callback; an unknown callback is ignored.</summary>
    public void Remove(TimerCallback callback) => Unschedule(callback);

    /// <summary>Cancels the timer of the callback; an unknown callback is ignored.</summary>
    public void Remove(Action callback) => Unschedule(callback);

    /// <summary>Starts a resumable routine on the service's persistent object (main thread only).</summary>
    public RoutineHandle StartCoroutine(IEnumerator routine) => HostBehaviour().StartRoutine(routine);

    /// <summary>Stops a routine started with <see cref="StartCoroutine"/>.</summary>
    public void StopCoroutine(RoutineHandle handle) => RoutineRunner.Stop(handle);

    /// <summary>The scene object the service's routines run on.</summary>
    public SceneObject hostObject => HostBehaviour().sceneObject;

    private Host HostBehaviour()
    {
        if (_host == null || _host.sceneObject.isDestroyed || _host._destroyed)
        {
            var o = new SceneObject("UITimers");
            SceneObject.DontDestroyOnLoad(o);
            _host = o.AddComponent<Host>();
        }
        return _host;
    }

    private bool OffMainThread => _home._mainThreadId != 0 && Environment.CurrentManagedThreadId != _home._mainThreadId;

    private void Schedule(Delegate callback, object? param, float firstDelay, float interval, int repeat)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (OffMainThread)
        {
            _fromOtherThreads.Enqueue(new Pending(callback, param, firstDelay, interval, repeat, false));
            return;
        }
        Entry? e = Find(callback);
        if (e == null)
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            e.callback = callback;
            e.deleted = false;
            _entries.Add(e);
        }
        e.param = param;
        e.interval = MathF.Max(0f, interval);
        e.remaining = MathF.Max(0f, firstDelay);
        e.repeat = repeat;
    }

    private void Unschedule(Delegate callback)
    {
        if (OffMainThread)
        {
            _fromOtherThreads.Enqueue(new Pending(callback, null, 0f, 0f, 0, true));
            return;
        }
        Entry? e = Find(callback);
        if (e == null) return;
        e.deleted = true;
        _anyDeleted = true;
        if (!_updating) Compact();
    }

    private Entry? Find(Delegate callback)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.deleted && e.callback.Equals(callback)) return e;
        }
        return null;
    }

    /// <summary>Advances every timer by dt seconds; the UI module calls it once per frame with the unscaled frame time.</summary>
    public void Update(float dt)
    {
        _home._mainThreadId = Environment.CurrentManagedThreadId;
        while (_fromOtherThreads.TryDequeue(out Pending p))
        {
            if (p.remove) Unschedule(p.callback);
            else Schedule(p.callback, p.param, p.firstDelay, p.interval, p.repeat);
        }
        _updating = true;
        try
        {
            int n = _entries.Count;
            for (int i = 0; i < n; i++)
            {
                Entry e = _entries[i];
                if (e.deleted) continue;
                e.remaining -= dt;
                if (e.remaining > 0f) continue;
                Delegate cb = e.callback;
                object? param = e.param;
                if (e.repeat == 1)
                {
                    e.deleted = true;
                    _anyDeleted = true;
                }
                else
                {
                    if (e.repeat > 1) e.repeat--;
                    e.remaining += e.interval;
                    if (e.remaining < 0f) e.remaining = 0f;
                }
                try
                {
                    if (cb is TimerCallback tc) tc(param);
                    else ((Action)cb)();
                }
                catch (Exception ex)
                {
                    PlatformLog.Error("Timer callback failed: " + ex);
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_anyDeleted) Compact();
    }

    private void Compact()
    {
        _anyDeleted = false;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (!e.deleted) continue;
            _entries.RemoveAt(i);
            e.callback = null!;
            e.param = null;
            _free.Push(e);
        }
    }

    /// <summary>Marks the calling thread as the main thread (the UI module does this every frame).</summary>
    internal static void MarkMainThread() => S._mainThreadId = Environment.CurrentManagedThreadId;
}
