using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Engine;

/// <summary>A behaviour that caches its transform and scene object on creation and then calls <see cref="OnAWake"/>.</summary>
public abstract class BaseBehaviour : Behaviour
{
    /// <summary>This behaviour's transform, set on creation.</summary>
    protected Transform _transform = null!;

    /// <summary>This behaviour's scene object, set on creation.</summary>
    protected SceneObject _gameObject = null!;

    /// <summary>Caches the transform and object, then calls <see cref="OnAWake"/>; sealed so the cache is always filled.</summary>
    protected sealed override void Awake()
    {
        _transform = transform;
        _gameObject = sceneObject;
        OnAWake();
    }

    /// <summary>The creation hook for subclasses; the cached fields are already set.</summary>
    protected virtual void OnAWake() { }
}
