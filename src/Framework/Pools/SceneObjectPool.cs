using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Pools;

/// <summary>
/// A pool of scene objects cloned from one resource template: objects are activated when handed out and
/// deactivated (or parked far away) when they come back; the surplus of a full queue is destroyed.
/// </summary>
public sealed class SceneObjectPool : Pool<SceneObject>
{
    /// <summary>The resource template that <see cref="NewObject"/> clones.</summary>
    public readonly SceneObject template;

    /// <summary>When set, every freed object is moved under it, keeping its world position.</summary>
    public Transform? parent;

    /// <summary>When true, a freed object's <see cref="IPoolable"/> component is told to reset.</summary>
    public bool isUseRestCall;

    /// <summary>Distance (world units) at which the next object freed with the screen-out flag is parked; grows by 10 per such free.</summary>
    private int _isOutScreenOffset;

    /// <summary>A pool of clones of template (a template loaded from <see cref="Resources"/>).</summary>
    public SceneObjectPool(string poolName, SceneObject template, int initialCapacity, int max) : base(poolName, initialCapacity, max)
    {
        _isOutScreenOffset = 1000;
        this.template = template;
        ObtianSucessEvent = SceneObjectPool_ObtianSucessEvent;
        FreeSucessEvent = SceneObjectPool_FreeSucessEvent;
    }

    /// <summary>A live clone of the template, recorded as made by this pool.</summary>
    public override SceneObject NewObject()
    {
        SceneObject obj = SceneObject.Instantiate(template);
        Pools.cachePool2SceneObjectPool[obj.instanceId] = this;
        return obj;
    }

    /// <summary>Destroys an object freed into the full queue and forgets which pool made it.</summary>
    public override void FreeDYMax(SceneObject? obj)
    {
        if (SceneObject.IsNullOrDestroyed(obj)) return;
        obj!.SetActive(false);
        Pools.cachePool2SceneObjectPool.Remove(obj.instanceId);
        SceneObject.Destroy(obj);
        if (LG.Debug) PlatformLog.Info("超过连接池Max,FreeDYMax : " + obj.name);
    }

    /// <summary>The obtain handler: puts an inactive object back where a new clone would stand, then activates it.</summary>
    public void SceneObjectPool_ObtianSucessEvent(SceneObject obj)
    {
        if (obj.activeSelf) return;
        // A reused object wakes up where the template stands, not where it was freed: its colliders join the
        // physics world at the same place a new clone's would, so a session's later runs play as from a fresh start.
        Transform from = template.transform;
        Transform to = obj.transform;
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        obj.SetActive(true);
    }

    /// <summary>The free handler: re-parents, parks or deactivates the object, then resets it if asked to.</summary>
    public void SceneObjectPool_FreeSucessEvent(SceneObject? obj, bool isOutScreen)
    {
        if (SceneObject.IsNullOrDestroyed(obj))
        {
            PlatformLog.Warning("Free obj is null");
            return;
        }
        if (parent != null) obj!.transform.SetParent(parent, true);
        if (isOutScreen)
        {
            float n = _isOutScreenOffset;
            obj!.transform.position = new Vector3(-n, -n, -n);
            _isOutScreenOffset += 10;
        }
        else if (obj!.activeSelf)
        {
            obj.SetActive(false);
        }
        if (isUseRestCall) obj.GetComponent<IPoolable>()?.Reset();
    }

    /// <inheritdoc/>
    protected override bool IsAbsent(SceneObject? obj) => SceneObject.IsNullOrDestroyed(obj);

    /// <summary>An object destroyed while it waited (a scene load took it) can never come back, so its record goes.</summary>
    protected override void OnDroppedAbsent(SceneObject? obj)
    {
        if (obj != null && Pools.cachePool2SceneObjectPool.TryGetValue(obj.instanceId, out SceneObjectPool? p) && p == this)
            Pools.cachePool2SceneObjectPool.Remove(obj.instanceId);
    }
}
