using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Pools;

/// <summary>
/// The registry of scene-object pools by name, and of which pool made each live pooled object, so an object
/// can be freed without knowing its pool.
/// </summary>
public static class Pools
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, SceneObjectPool> sceneObjectPools = new(StringComparer.Ordinal);
        public readonly Dictionary<int, SceneObjectPool> cachePool2SceneObjectPool = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Every pool made by <see cref="Create"/>, by name; entries are never removed.</summary>
    internal static Dictionary<string, SceneObjectPool> sceneObjectPools => S.sceneObjectPools;

    /// <summary>For every object made by a pool and not yet destroyed by it, that pool, by instance id.</summary>
    internal static Dictionary<int, SceneObjectPool> cachePool2SceneObjectPool => S.cachePool2SceneObjectPool;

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
}
