namespace TallyTrail.Platform.Scene;

/// <summary>
/// A named object in the scene with a transform and components. Activation has two levels: the object's own
/// switch and whether it is active in the hierarchy (its own switch and every ancestor's).
/// </summary>
public sealed class SceneObject
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int _nextInstanceId = 1;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static int _nextInstanceId { get => S._nextInstanceId; set => S._nextInstanceId = value; }

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal bool _activeInHierarchy;
    internal bool _pendingDestroy;
    internal bool _isTemplate;
    internal Func<SceneObject>? _builder;

    /// <summary>The object's name.</summary>
    public string name;

    /// <summary>The physics layer, 0..31.</summary>
    public int layer;

    /// <summary>The object's transform.</summary>
    public Transform transform { get; }

    /// <summary>An integer unique among live objects.</summary>
    public int instanceId { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame in which destruction was asked for).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True when the object survives scene loads (set on its root by <see cref="DontDestroyOnLoad"/>).</summary>
    public bool persistent { get; internal set; }

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        this.name = name;
        instanceId = _nextInstanceId++;
        transform = new Transform(this);
        _isTemplate = World.buildingTemplate;
        if (!_isTemplate)
        {
            _activeInHierarchy = true;
            World.AddRoot(this);
        }
    }

    /// <summary>The object's own activation switch.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; only such objects get callbacks, draw and collide.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Switches the object on or off; callbacks follow for it and its children.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>Attaches a new component of type T. On a live, active object its creation step runs at once (or when the current build ends).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already made component.</summary>
    public T AttachComponent<T>(T c) where T : Component
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.sceneObject = this;
        _components.Add(c);
        if (c is Behaviour b) World.RegisterBehaviour(b);
        return c;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (transform is T t) return t;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this object to the list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found) results.Add(found);
        }
    }

    /// <summary>The first component of type T on this object or a descendant (depth first, in child order), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            SceneObject child = transform.GetChild(i).sceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this object and its descendants to the list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal List<Component> components => _components;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>True for a null reference or a destroyed object (the "absent or destroyed" test).</summary>
    public static bool IsNullOrDestroyed(SceneObject? o) => o == null || o.isDestroyed;

    /// <summary>Asks for the object and its children to be destroyed at the end of this frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.isDestroyed || o._pendingDestroy) return;
        World.QueueDestroy(o);
    }

    /// <summary>Asks for one behaviour to be removed and destroyed at the end of this frame.</summary>
    public static void Destroy(Behaviour? b)
    {
        if (b == null || b._destroyed) return;
        World.QueueDestroy(b);
    }

    /// <summary>Marks the root of this object as surviving scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o)
    {
        Transform t = o.transform;
        while (t.parent != null) t = t.parent;
        t.sceneObject.persistent = true;
    }

    /// <summary>
    /// Makes a live copy of a template by running the function that built it. Objects that were not made from
    /// a template cannot be copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template)
    {
        if (template._builder == null) throw new InvalidOperationException("Only templates made by Resources can be instantiated: " + template.name);
        return World.BuildLive(template._builder);
    }

    /// <summary>
    /// A copy of a template placed under a parent, keeping its local values. The copy is parented inside its
    /// build, so it wakes already under the parent, and not before the parent is active.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        if (template._builder == null) throw new InvalidOperationException("Only templates made by Resources can be instantiated: " + template.name);
        Func<SceneObject> builder = template._builder;
        World.BeginBuild();
        try
        {
            SceneObject o = builder();
            o.transform.SetParent(parent, false);
            return o;
        }
        finally
        {
            World.EndBuild();
        }
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => name;
}
