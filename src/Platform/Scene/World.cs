/*
 * Runs the life of scene objects and their behaviours. A new behaviour goes through
 * RegisterBehaviour, then Awaken (at once, or when the outermost build ends), then the start
 * queue; the update passes call it only after RunStarts has marked it started. Changes of
 * activation or parent go through RefreshActivation and Apply, which walk the object's tree and
 * send the enable and disable callbacks. Destroy requests wait in queues until ProcessDestroys
 * runs the last callbacks and purges the lists. Flags on the behaviour carry its progress between
 * these steps.
 */
using TallyTrail.Platform.Routines;

namespace TallyTrail.Platform.Scene;

/// <summary>
/// The live objects and behaviours, in creation order, and the passes that call them. Objects and behaviours
/// created during a pass join at the next pass; destruction happens at the end of the frame.
/// </summary>
internal static class World
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<SceneObject> _roots = [];
        public readonly List<Behaviour> _behaviours = [];

        // The behaviours whose type has the pass's callback, in creation order: a pass then touches only those, not
        // every behaviour of every ball (a long snake is thousands, none with a per-frame call of its own).
        public readonly List<Behaviour> _fixedUpdates = [];
        public readonly List<Behaviour> _updates = [];
        public readonly List<Behaviour> _lateUpdates = [];
        /// <summary>
        /// May hold a behaviour twice, when it is disabled and enabled again before its start;
        /// RunStarts skips the second entry by _started.
        /// </summary>
        public readonly List<Behaviour> _pendingStart = [];
        public readonly List<Behaviour> _pendingAwake = [];
        public readonly List<SceneObject> _destroyQueue = [];
        public readonly List<Behaviour> _behaviourDestroyQueue = [];
        public readonly List<Behaviour> _scratch = [];
        /// <summary>
        /// Open builds, nested ones included; above 0, new behaviours are collected in
        /// _pendingAwake instead of waking.
        /// </summary>
        public int _buildDepth;
        public int _nextOrder;
        public bool _anyDestroyed;
        public bool buildingTemplate;
        public int destroyRequests;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<SceneObject> _roots => S._roots;
    private static List<Behaviour> _behaviours => S._behaviours;
    private static List<Behaviour> _fixedUpdates => S._fixedUpdates;
    private static List<Behaviour> _updates => S._updates;
    private static List<Behaviour> _lateUpdates => S._lateUpdates;
    private static List<Behaviour> _pendingStart => S._pendingStart;
    private static List<Behaviour> _pendingAwake => S._pendingAwake;
    private static List<SceneObject> _destroyQueue => S._destroyQueue;
    private static List<Behaviour> _behaviourDestroyQueue => S._behaviourDestroyQueue;
    private static List<Behaviour> _scratch => S._scratch;
    private static int _buildDepth { get => S._buildDepth; set => S._buildDepth = value; }
    private static int _nextOrder { get => S._nextOrder; set => S._nextOrder = value; }
    private static bool _anyDestroyed { get => S._anyDestroyed; set => S._anyDestroyed = value; }

    internal static bool buildingTemplate { get => S.buildingTemplate; set => S.buildingTemplate = value; }

    /// <summary>Counts destruction requests, so the physics can notice new ones and take their bodies out before its next step.</summary>
    internal static int destroyRequests { get => S.destroyRequests; set => S.destroyRequests = value; }

    internal static List<SceneObject> pendingObjectDestroys => _destroyQueue;

    internal static List<Behaviour> pendingBehaviourDestroys => _behaviourDestroyQueue;

    public static IReadOnlyList<SceneObject> roots => _roots;

    public static void AddRoot(SceneObject o) => _roots.Add(o);

    /// <summary>
    /// Template behaviours stop at the first line: they get no order and enter no list, so no pass
    /// can reach them.
    /// </summary>
    public static void RegisterBehaviour(Behaviour b)
    {
        if (b.sceneObject._isTemplate) return;
        b._order = _nextOrder++;
        b._callbacks = BehaviourCallbackCache.For(b.GetType());
        _behaviours.Add(b);
        if ((b._callbacks & BehaviourCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((b._callbacks & BehaviourCallbacks.Update) != 0) _updates.Add(b);
        if ((b._callbacks & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Add(b);
        // Waking waits for the end of the build, so Awake sees the finished object with its values
        // and parent set. Outside a build, a behaviour on an inactive object is left for Apply to
        // wake.
        if (_buildDepth > 0) _pendingAwake.Add(b);
        else if (b.sceneObject.activeInHierarchy) Awaken(b);
    }

    private static void Awaken(Behaviour b)
    {
        // Set before Awake, so that switching the object off and on inside Awake cannot wake the
        // behaviour a second time.
        b._awoken = true;
        b.Awake();
        // Checked again because Awake itself may have disabled the behaviour or switched its
        // object off.
        if (b.enabled && !b._destroyed && b.sceneObject.activeInHierarchy)
        {
            b._enabledCalled = true;
            b.OnEnable();
            if (!b._started) _pendingStart.Add(b);
        }
    }

    public static SceneObject BuildLive(Func<SceneObject> builder)
    {
        BeginBuild();
        try
        {
            return builder();
        }
        finally
        {
            EndBuild();
        }
    }

    public static void BeginBuild() => _buildDepth++;

    public static void EndBuild()
    {
        // Only the outermost build wakes anything: with two builds open, the inner end takes the
        // depth from 2 to 1 and returns, the outer one reaches 0 and goes on.
        if (--_buildDepth > 0) return;
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            Behaviour b = _pendingAwake[i];
            // An Awake that runs a build of its own re-enters this loop and drains the same list
            // from the start; _awoken skips those already woken, and the outer loop then ends on
            // the cleared list. Behaviours on inactive objects are dropped here and woken by Apply
            // later.
            if (!b._awoken && !b._destroyed && b.sceneObject.activeInHierarchy) Awaken(b);
        }
        _pendingAwake.Clear();
    }

    public static SceneObject BuildTemplate(Func<SceneObject> builder)
    {
        // The SceneObject constructor reads this flag to stay out of the roots. Restoring the old
        // value, not false, keeps an outer template build going when its builder loads another
        // template.
        bool was = buildingTemplate;
        buildingTemplate = true;
        try
        {
            SceneObject o = builder();
            // Instantiate runs this function again to make a live copy, and refuses objects
            // without it.
            o._builder = builder;
            return o;
        }
        finally
        {
            buildingTemplate = was;
        }
    }

    /// <summary>
    /// Expects an awoken behaviour on an active object, as the enabled setter checks.
    /// _enabledCalled lets OnDisable follow only an OnEnable. Unlike deactivation, disabling does
    /// not stop routines here.
    /// </summary>
    public static void SetEnabledState(Behaviour b, bool enabled)
    {
        if (enabled)
        {
            b._enabledCalled = true;
            b.OnEnable();
            if (!b._started) _pendingStart.Add(b);
        }
        else if (b._enabledCalled)
        {
            b._enabledCalled = false;
            b.OnDisable();
        }
    }

    /// <summary>
    /// Runs after the parent has changed, so the caller must pass in whether the object was a root.
    /// A move between two parents leaves the root list alone.
    /// </summary>
    public static void OnParentChanged(SceneObject o, bool wasRoot)
    {
        if (o._isTemplate || o.isDestroyed) return;
        bool isRoot = o.transform.parent == null;
        if (wasRoot && !isRoot) _roots.Remove(o);
        else if (!wasRoot && isRoot) _roots.Add(o);
        RefreshActivation(o);
    }

    public static void RefreshActivation(SceneObject o)
    {
        if (o._isTemplate || o.isDestroyed) return;
        Transform? p = o.transform.parent;
        bool parentActive = p == null || p.sceneObject.activeInHierarchy;
        Apply(o, o.activeSelf && parentActive);
    }

    private static void Apply(SceneObject o, bool active)
    {
        if (o._activeInHierarchy != active)
        {
            // Set before the callbacks, because Awaken reads it to decide whether OnEnable may
            // run.
            o._activeInHierarchy = active;
            List<Component> comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b._destroyed) continue;
                if (active)
                {
                    if (!b._awoken)
                    {
                        if (_buildDepth > 0)
                        {
                            // RegisterBehaviour may have listed it already in this build.
                            if (!_pendingAwake.Contains(b)) _pendingAwake.Add(b);
                        }
                        else
                        {
                            Awaken(b);
                        }
                    }
                    else if (b.enabled && !b._enabledCalled)
                    {
                        b._enabledCalled = true;
                        b.OnEnable();
                        if (!b._started) _pendingStart.Add(b);
                    }
                }
                else
                {
                    RoutineRunner.StopAll(b);
                    if (b._enabledCalled)
                    {
                        b._enabledCalled = false;
                        b.OnDisable();
                    }
                }
            }
        }
        Transform t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject child = t.GetChild(i).sceneObject;
            // A child's own switch still counts: under an active parent, a child with activeSelf
            // false gets Apply(child, false).
            Apply(child, active && child.activeSelf);
        }
    }

    public static void QueueDestroy(SceneObject o)
    {
        // Makes SceneObject.Destroy ignore repeated requests. The object stays active and keeps
        // its per-frame calls until ProcessDestroys.
        o._pendingDestroy = true;
        _destroyQueue.Add(o);
        destroyRequests++;
    }

    public static void QueueDestroy(Behaviour b)
    {
        if (_behaviourDestroyQueue.Contains(b)) return;
        _behaviourDestroyQueue.Add(b);
        destroyRequests++;
    }

    public static void RunStarts()
    {
        // Count is read anew each time, so behaviours queued by a Start are started in this same
        // call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            // Disabled or inactive entries are dropped, not kept; enabling or activating them
            // queues them again.
            if (b._started || b._destroyed || !b.isActiveAndEnabled) continue;
            // Set even for types without a Start, since the update passes require it.
            b._started = true;
            if ((b._callbacks & BehaviourCallbacks.Start) != 0) b.Start();
        }
        _pendingStart.Clear();
    }

    public static void RunFixedUpdate()
    {
        List<Behaviour> list = _fixedUpdates;
        // Fixing the count leaves behaviours added during the pass for the next one.
        // ProcessDestroys must not run inside a pass: it shortens the list, and the index could
        // then run past its end.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = list[i];
            if (b._started && b.isActiveAndEnabled) b.FixedUpdate();
        }
    }

    public static void RunUpdate()
    {
        List<Behaviour> list = _updates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = list[i];
            if (b._started && b.isActiveAndEnabled) b.Update();
        }
    }

    public static void RunLateUpdate()
    {
        List<Behaviour> list = _lateUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = list[i];
            if (b._started && b.isActiveAndEnabled) b.LateUpdate();
        }
    }

    public static void RunApplicationPause(bool paused)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _behaviours[i];
            // Asks for _awoken, not _started, so a pause can reach a behaviour before its Start.
            if ((b._callbacks & BehaviourCallbacks.ApplicationPause) != 0 && b._awoken && b.isActiveAndEnabled) b.OnApplicationPause(paused);
        }
    }

    /// <summary>Destroys what was asked for this frame, including what OnDestroy handlers ask for in turn.</summary>
    public static void ProcessDestroys()
    {
        for (int i = 0; i < _behaviourDestroyQueue.Count; i++)
        {
            Behaviour b = _behaviourDestroyQueue[i];
            if (b._destroyed) continue;
            DestroyBehaviour(b);
            b.sceneObject.RemoveComponent(b);
        }
        _behaviourDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            SceneObject o = _destroyQueue[i];
            // Already gone with an ancestor: if parent and child are both queued, parent first,
            // DestroyTree has marked the child.
            if (o.isDestroyed) continue;
            // Deactivating first gives the whole tree its OnDisable calls before any OnDestroy.
            if (o._activeInHierarchy) Apply(o, false);
            DestroyTree(o);
            Transform? p = o.transform.parent;
            if (p != null) p.DetachChildForDestroy(o.transform);
            else _roots.Remove(o);
        }
        _destroyQueue.Clear();
        if (_anyDestroyed)
        {
            // Purged once per call rather than per behaviour; RemoveAll keeps the creation order.
            _behaviours.RemoveAll(static b => b._destroyed);
            _fixedUpdates.RemoveAll(static b => b._destroyed);
            _updates.RemoveAll(static b => b._destroyed);
            _lateUpdates.RemoveAll(static b => b._destroyed);
            _anyDestroyed = false;
        }
    }

    private static void DestroyTree(SceneObject o)
    {
        Transform t = o.transform;
        // Children go first, so their OnDestroy runs before the parent's. They stay in the child
        // list, which keeps the index valid.
        for (int i = 0; i < t.childCount; i++) DestroyTree(t.GetChild(i).sceneObject);
        List<Component> comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b._destroyed) DestroyBehaviour(b);
        }
        o.isDestroyed = true;
    }

    private static void DestroyBehaviour(Behaviour b)
    {
        RoutineRunner.StopAll(b);
        if (b._enabledCalled)
        {
            b._enabledCalled = false;
            b.OnDisable();
        }
        // Set after OnDisable but before OnDestroy, so a Destroy call on itself from OnDestroy is
        // ignored. OnDestroy runs only where Awake did.
        b._destroyed = true;
        _anyDestroyed = true;
        if (b._awoken) b.OnDestroy();
    }

    /// <summary>Destroys every root that is not persistent, now; used by a scene load.</summary>
    public static void DestroyNonPersistentRoots()
    {
        _scratch.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            // Destroy only queues, so the root list does not change under this loop.
            // ProcessDestroys then also carries out requests already waiting, even for persistent
            // objects.
            if (!_roots[i].persistent) SceneObject.Destroy(_roots[i]);
        }
        ProcessDestroys();
    }

    /// <summary>Every live behaviour of type T, in creation order.</summary>
    public static void FindAll<T>(List<T> results) where T : class
    {
        // Appends without clearing the list. Inactive, disabled and not yet awoken behaviours
        // count too; destroyed ones still awaiting the purge do not.
        for (int i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t && !_behaviours[i]._destroyed) results.Add(t);
        }
    }
}
