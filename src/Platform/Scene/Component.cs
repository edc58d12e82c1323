namespace TallyTrail.Platform.Scene;

/// <summary>Something attached to a scene object. Every component is a <see cref="Behaviour"/> or a transform.</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The object's name.</summary>
    public string name => sceneObject.name;

    /// <summary>The first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>The first component of type T on the same object or below it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
}
