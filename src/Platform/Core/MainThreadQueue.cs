namespace TallyTrail.Platform;

/// <summary>A piece of work a background thread hands to the main thread.</summary>
public interface IMainThreadWork
{
    /// <summary>Runs on the main thread, at the start of a frame.</summary>
    void RunOnMainThread();
}

/// <summary>
/// A bounded queue through which background threads hand finished work (decoded pictures, loaded files) to the
/// main thread, which runs it at the start of a frame, a few items per frame so that a burst cannot stall one.
/// Posting never blocks: when the queue is full the poster is told and drops its work. Allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    /// <summary>Items a queue holds unless told otherwise.</summary>
    public const int defaultCapacity = 32;

    /// <summary>Items run per frame unless told otherwise.</summary>
    public const int defaultPerFrame = 4;

    private readonly Lock _gate = new();
    private readonly IMainThreadWork?[] _ring;
    private int _head, _count;
    private bool _closed;

    /// <summary>A queue of the given capacity (at least 1).</summary>
    public MainThreadQueue(int capacity = defaultCapacity) => _ring = new IMainThreadWork?[Math.Max(1, capacity)];

    /// <summary>Items waiting.</summary>
    public int count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    /// <summary>The most items it holds.</summary>
    public int capacity => _ring.Length;

    /// <summary>Whether the queue was closed (its engine ended): it takes nothing more.</summary>
    public bool closed
    {
        get
        {
            lock (_gate) return _closed;
        }
    }

    /// <summary>Queues work for the main thread; from any thread. False, and nothing queued, when the queue is full or closed.</summary>
    public bool TryPost(IMainThreadWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (_closed || _count == _ring.Length) return false;
            _ring[(_head + _count) % _ring.Length] = work;
            _count++;
            return true;
        }
    }

    /// <summary>
    /// Runs up to max waiting items in the order they were posted; main thread only. An item that throws is
    /// logged and the rest still run. Returns how many ran.
    /// </summary>
    public int RunPending(int max = defaultPerFrame)
    {
        int ran = 0;
        while (ran < max)
        {
            IMainThreadWork? work;
            lock (_gate)
            {
                if (_count == 0) break;
                work = _ring[_head];
                _ring[_head] = null;
                _head = (_head + 1) % _ring.Length;
                _count--;
            }
            ran++;
            try
            {
                work!.RunOnMainThread();
            }
            catch (Exception e)
            {
                PlatformLog.Error("work handed to the main thread failed: " + e);
            }
        }
        return ran;
    }

    /// <summary>Drops every waiting item without running it.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _head = _count = 0;
        }
    }

    // The engine ended: waiting work is dropped and nothing more is taken.
    internal void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Array.Clear(_ring);
            _head = _count = 0;
        }
    }
}
