using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Routines;

namespace TallyTrail.Platform.Scene;

/// <summary>
/// A component with the engine's callbacks. Only the callbacks a class overrides are called; calls go in
/// creation order, and behaviours created during a pass join at the next one.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(BehaviourCallbackCache.Methods)]
public abstract class Behaviour : Component
{
    internal int _order;
    internal bool _awoken;
    internal bool _started;
    internal bool _destroyed;
    internal BehaviourCallbacks _callbacks;
    internal bool _enabledCalled;
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part; a disabled behaviour gets no per-frame calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_awoken && sceneObject.activeInHierarchy) World.SetEnabledState(this, value);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && sceneObject.activeInHierarchy;

    /// <summary>Called once when the behaviour is created (or its object first becomes active).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called once before the behaviour's first per-frame call.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called each frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called each frame after every <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called each fixed physics step (0.02 s of scaled time), before the simulation.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the behaviour becomes disabled or inactive.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called when the behaviour or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called after the physics step in which a collider of this object starts touching a solid collider (also while the behaviour is disabled).</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>Called after every later physics step while the two colliders still touch (also while the behaviour is disabled).</summary>
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>Called after the physics step in which the two colliders stopped touching or one left the simulation; the report has no contact points.</summary>
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>Called after the physics step in which a collider of this object and another start overlapping, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Called after the physics step in which a trigger overlap ends or one of the colliders left the simulation.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Starts a resumable routine on this behaviour; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => RoutineRunner.Start(this, routine);

    /// <summary>Stops a routine started on this behaviour; a finished or unknown handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => RoutineRunner.Stop(handle);

}
