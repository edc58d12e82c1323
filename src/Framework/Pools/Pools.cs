using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Pools;

/// <summary>
/// The registry of scene-object pools by name, and of which pool made each live pooled object, so an object
/// can be freed without knowing its pool.
/// </summary>
public static class Pools
{
    /// <summary>Every pool made by <see cref="Create"/>, by name; entries are never removed.</summary>
    internal static readonly Dictionary<string, SceneObjectPool> sceneObjectPools = new(StringComparer.Ordinal);

    /// <summary>For every object made by a pool and not yet destroyed by it, that pool, by instance id.</summary>
    internal static readonly Dictionary<int, SceneObjectPool> cachePool2SceneObjectPool = [];

    static Pools() => StaticState.Register(Reset);

    /// <summary>The pool of that name; made with the given template and sizes only when no pool has the name yet.</summary>
    public static SceneObjectPool Create(string poolName, SceneObject template, int initialCapacity, int max)
    {
        if (sceneObjectPools.TryGetValue(poolName, out SceneObjectPool? pool)) return pool;
        pool = new SceneObjectPool(poolName, template, initialCapacity, max);
        sceneObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>Frees the object into the pool that made it; an object no pool made is left alone.</summary>
    public static void Free(SceneObject? go, bool isScreenOut = false)
    {
        if (go == null) return;
        if (cachePool2SceneObjectPool.TryGetValue(go.instanceId, out SceneObjectPool? pool)) pool.Free(go, isScreenOut);
    }

    /// <summary>The pool that made the object, or null.</summary>
    public static SceneObjectPool? PoolOf(SceneObject? go) =>
        go != null && cachePool2SceneObjectPool.TryGetValue(go.instanceId, out SceneObjectPool? pool) ? pool : null;

    private static void Reset()
    {
        sceneObjectPools.Clear();
        cachePool2SceneObjectPool.Clear();
    }
}
