using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Tests.Support;

/// <summary>Writes "name.Callback" for every callback it gets, and runs optional actions inside them.</summary>
public sealed class Recorder : Behaviour
{
    private static readonly EngineRef<List<string>> s_sink = new();

    /// <summary>Where the recorders of the current engine write; each test world has its own.</summary>
    public static List<string>? sink
    {
        get => s_sink.Value;
        set => s_sink.Value = value;
    }

    public Action<Recorder>? onStart, onUpdate, onFixedUpdate, onLateUpdate;

    private void Write(string callback) => sink?.Add(name + "." + callback);

    protected internal override void Awake()
    {
        Write("Awake");
        // The parent is written too, so a test can see what the object was under when it woke.
        if (transform.parent != null) sink?.Add(name + ".parent=" + transform.parent.sceneObject.name);
    }

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start()
    {
        Write("Start");
        onStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        Write("FixedUpdate");
        onFixedUpdate?.Invoke(this);
    }

    protected internal override void Update()
    {
        Write("Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Write("LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy() => Write("OnDestroy");
}

/// <summary>A behaviour with no callbacks of its own; routines run on it.</summary>
public sealed class Host : Behaviour
{
}
