namespace TallyTrail.Platform.Scene;

/// <summary>Something attached to a scene object. Every component is a <see cref="Behaviour"/> or a transform.</summary>
public abstract class Component
{
    private SceneObject _sceneObject = null!;

    // Kept beside the object: drawing and placing thousands of balls a frame reads it for each, and going through
    // the object costs each of them one more cache line.
    private Transform _transform = null!;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject
    {
        get => _sceneObject;
        internal set
        {
            _sceneObject = value;
            // A transform is its object's own (made while the object is, before the object holds it).
            _transform = this as Transform ?? value.transform;
        }
    }

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => _transform;

    /// <summary>The object's name.</summary>
    public string name => sceneObject.name;

    /// <summary>The first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>The first component of type T on the same object or below it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
}
