namespace TallyTrail.Framework.Pools;

/// <summary>A pool that makes new elements by default construction.</summary>
public sealed class ReflectionPool<T> : Pool<T> where T : class, new()
{
    /// <summary>A pool without an upper bound (its maximum is <see cref="int.MaxValue"/>).</summary>
    public ReflectionPool(string poolName, int initialCapacity) : this(poolName, initialCapacity, int.MaxValue) { }

    /// <summary>A pool that keeps at most max free elements.</summary>
    public ReflectionPool(string poolName, int initialCapacity, int max) : base(poolName, initialCapacity, max) { }

    /// <summary>A default-constructed element.</summary>
    public override T NewObject() => new();
}
