namespace TallyTrail.Framework.Pools;

/// <summary>
/// A pool of objects of one type: a first-in first-out queue of free objects, at most <see cref="max"/> of them.
/// It keeps no list of what it handed out and does not notice an object freed twice; callers guard that.
/// </summary>
public abstract class Pool<T> where T : class
{
    /// <summary>The pool's name, for diagnostics.</summary>
    public readonly string poolName;

    /// <summary>The most free objects the pool keeps; a free beyond it goes to <see cref="FreeDYMax"/>.</summary>
    public int max;

    /// <summary>The free objects, oldest first.</summary>
    protected readonly Queue<T> freeObjects;

    /// <summary>Called with an element each time a queued element is handed out (not for brand-new ones).</summary>
    public Action<T>? ObtianSucessEvent;

    /// <summary>Called each time an element is accepted back, before it is queued; the bool is the screen-out flag.</summary>
    public Action<T?, bool>? FreeSucessEvent;

    /// <summary>Makes an empty pool whose queue starts with room for initialCapacity elements.</summary>
    protected Pool(string poolName, int initialCapacity, int max)
    {
        this.poolName = poolName;
        this.max = max;
        freeObjects = new Queue<T>(Math.Max(0, initialCapacity));
    }

    /// <summary>Free elements in the queue.</summary>
    public int freeCount => freeObjects.Count;

    /// <summary>Makes a brand-new element.</summary>
    public abstract T NewObject();

    /// <summary>
    /// The oldest free element (after <see cref="ObtianSucessEvent"/>), or a new one when the queue is empty.
    /// Elements that were destroyed while they waited in the queue are dropped, never handed out.
    /// </summary>
    public T Obtain()
    {
        while (freeObjects.Count > 0)
        {
            T obj = freeObjects.Dequeue();
            if (IsAbsent(obj))
            {
                OnDroppedAbsent(obj);
                continue;
            }
            ObtianSucessEvent?.Invoke(obj);
            return obj;
        }
        return NewObject();
    }

    /// <summary>
    /// Takes an element back: with the queue full it goes to <see cref="FreeDYMax"/>; otherwise
    /// <see cref="FreeSucessEvent"/> runs and the element is queued unless it is absent.
    /// </summary>
    public void Free(T? obj, bool isScreenOut = false)
    {
        if (freeObjects.Count >= max)
        {
            FreeDYMax(obj);
            return;
        }
        FreeSucessEvent?.Invoke(obj, isScreenOut);
        if (!IsAbsent(obj)) freeObjects.Enqueue(obj!);
    }

    /// <summary>What happens to an element freed into a full queue; here nothing, so it is simply not kept.</summary>
    public virtual void FreeDYMax(T? obj) { }

    /// <summary>Whether an element counts as absent (null here; destroyed as well for scene objects).</summary>
    protected virtual bool IsAbsent(T? obj) => obj is null;

    /// <summary>Called for an absent element found in the queue by <see cref="Obtain"/>.</summary>
    protected virtual void OnDroppedAbsent(T? obj) { }
}
