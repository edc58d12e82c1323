using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>The base of the course's items: a vertical extent, the off-screen test, and being freed back to a pool.</summary>
public abstract class SpawnItem : Behaviour
{
    /// <summary>The item's transform, cached on creation.</summary>
    public Transform _transform = null!;

    /// <summary>The item's object, cached on creation.</summary>
    public SceneObject _gamObject = null!;

    /// <summary>True while the item is back in its pool.</summary>
    public bool _isFree;

    // True while the spawner's list holds the item. An item freed and handed out again before the list's next
    // sweep is still listed, and must not be listed twice.
    internal bool _listed;

    /// <inheritdoc/>
    protected sealed override void Awake()
    {
        _transform = transform;
        _gamObject = sceneObject;
        OnAwake();
    }

    /// <summary>The creation hook of each kind.</summary>
    protected virtual void OnAwake() { }

    /// <summary>The item's half height above its centre, in world units.</summary>
    public virtual float Extent => 0f;

    /// <summary>World height of the item's top.</summary>
    public float Top => _transform.position.Y + Extent;

    /// <summary>Frees the item when its top is below the spawner's bottom (strictly) and says whether it did.</summary>
    public bool CheckIsScreenOut()
    {
        Spawner? s = Spawner.Instance;
        if (s == null || Top >= s.Bottom) return false;
        Free();
        return true;
    }

    /// <summary>Gives the item back to its pool.</summary>
    public virtual void Free() { }
}
