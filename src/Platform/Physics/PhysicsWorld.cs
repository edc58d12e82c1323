/*
 * Keeps the scene's Rigidbody2D and Collider2D components matched to bodies and fixtures of an
 * Aether world, steps that world and answers point, circle and line queries. A changed component
 * arrives through Request or Release and goes to a Reconcile method, which compares what the
 * component says now with what it has in the world and creates, moves, parks or removes to suit.
 * Transforms are a second input: SyncBody and SyncColliders compare them with the poses last seen
 * and carry over moves made by code. Queries hand their input to static callbacks, and take the
 * result back, through the shared _query and _ray fields, so one query must be finished before the
 * next begins.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using TallyTrail.Platform.Scene;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using SceneWorld = TallyTrail.Platform.Scene.World;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// The simulation behind the components: one library world, the bodies and colliders in it, and the step
/// (sync moved transforms, simulate, write transforms, report contacts, apply what the reports asked for).
/// Changes asked for while the world is locked (stepping and reporting) are queued and applied right after the
/// reports, before the next step.
/// </summary>
internal static class PhysicsWorld
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        /// <summary>
        /// Bodies that are simulated now. ApplyState lists one after its _body exists and DropBody
        /// takes it off before clearing _body, so loops over this list use _body without a null
        /// check.
        /// </summary>
        public readonly List<Rigidbody2D> _bodies = [];
        /// <summary>
        /// Colliders whose fixture is attached to a body. Reconcile adds one right after attaching
        /// the fixture, and Detach removes it.
        /// </summary>
        public readonly List<Collider2D> _colliders = [];
        /// <summary>
        /// Components changed while _locked was set, waiting for Flush to reconcile them and empty
        /// the list.
        /// </summary>
        public readonly List<Rigidbody2D> _pendingBodies = [];
        public readonly List<Collider2D> _pendingColliders = [];
        public readonly List<Collider2D> _rebindScratch = [];
        public readonly List<Collider2D> _dropScratch = [];
        public readonly List<Collider2D> _doomedColliders = [];
        public readonly List<Rigidbody2D> _doomedBodies = [];
        /// <summary>
        /// Entry n holds the layers that layer n collides with, one bit per layer. The relation is
        /// kept symmetric: bit b of entry a equals bit a of entry b.
        /// </summary>
        public readonly int[] _layerMasks = new int[32];
        public AWorld _world = null!;
        /// <summary>
        /// True from the start of the simulation until the reports are out. Meanwhile Request
        /// queues, SyncTransforms and PlaceTransforms return without doing anything, and Step and
        /// Rebuild throw.
        /// </summary>
        public bool _locked;
        /// <summary>
        /// The value of SceneWorld.destroyRequests at the last look; while it is unchanged,
        /// ProcessDestroyRequests has nothing to do and returns at once.
        /// </summary>
        public int _seenDestroyRequests;
        /// <summary>
        /// Input and output of the query in progress. The library's callbacks are static methods
        /// without captured variables, so they read the mask, point and radius here and leave their
        /// hits here.
        /// </summary>
        public int _queryMask;
        public Vector2 _queryPoint;
        public float _queryRadius;
        public Collider2D? _queryHit;
        public Collider2D[]? _queryResults;
        public int _queryCount;
        public AVector2 _rayPoint;
        public AVector2 _rayNormal;
        public float _rayFraction;
        public bool queriesHitTriggers = true;
        public bool queriesStartInColliders = true;

        public PerEngine()
        {
            // The gravity property cannot be used here, since it reads through S, which is the
            // object this constructor is still building.
            _world = new AWorld(_defaultGravity.ToAether());
            _world.ContactManager.PreSolve = _preSolve;
            // -1 has all 32 bits set, so at first each layer collides with all layers, itself
            // included.
            Array.Fill(_layerMasks, -1);
        }
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    // Continuous bodies cut a step at most this many times.
    private const int maxSubSteps = 4;

    private static readonly Vector2 _defaultGravity = new(0f, -9.81f);
    /// <summary>
    /// These properties forward to the current engine's copy. The methods below can then be static
    /// and use plain names while two engines keep separate worlds.
    /// </summary>
    private static List<Rigidbody2D> _bodies => S._bodies;
    private static List<Collider2D> _colliders => S._colliders;
    private static List<Rigidbody2D> _pendingBodies => S._pendingBodies;
    private static List<Collider2D> _pendingColliders => S._pendingColliders;
    private static List<Collider2D> _rebindScratch => S._rebindScratch;
    private static List<Collider2D> _dropScratch => S._dropScratch;
    private static List<Collider2D> _doomedColliders => S._doomedColliders;
    private static List<Rigidbody2D> _doomedBodies => S._doomedBodies;
    private static int[] _layerMasks => S._layerMasks;
    /// <summary>
    /// The delegates are made once and shared by the engines, so a query creates none. That works
    /// because the methods behind them look up their state through S when they are called.
    /// </summary>
    private static readonly PreSolveDelegate _preSolve = PreSolve;
    private static readonly RayCastReportFixtureDelegate _rayCallback = OnRayHit;
    private static readonly QueryReportFixtureDelegate _pointCallback = OnPointCandidate;
    private static readonly QueryReportFixtureDelegate _circleCallback = OnCircleCandidate;

    private static AWorld _world { get => S._world; set => S._world = value; }
    private static bool _locked { get => S._locked; set => S._locked = value; }
    private static int _seenDestroyRequests { get => S._seenDestroyRequests; set => S._seenDestroyRequests = value; }

    private static int _queryMask { get => S._queryMask; set => S._queryMask = value; }
    private static Vector2 _queryPoint { get => S._queryPoint; set => S._queryPoint = value; }
    private static float _queryRadius { get => S._queryRadius; set => S._queryRadius = value; }
    private static Collider2D? _queryHit { get => S._queryHit; set => S._queryHit = value; }
    private static Collider2D[]? _queryResults { get => S._queryResults; set => S._queryResults = value; }
    private static int _queryCount { get => S._queryCount; set => S._queryCount = value; }
    private static AVector2 _rayPoint { get => S._rayPoint; set => S._rayPoint = value; }
    private static AVector2 _rayNormal { get => S._rayNormal; set => S._rayNormal = value; }
    private static float _rayFraction { get => S._rayFraction; set => S._rayFraction = value; }

    internal static bool queriesHitTriggers { get => S.queriesHitTriggers; set => S.queriesHitTriggers = value; }
    internal static bool queriesStartInColliders { get => S.queriesStartInColliders; set => S.queriesStartInColliders = value; }

    // Our own pass cuts steps at the first impact instead; the library's allocates per contact per step.
    static PhysicsWorld() => AetherSettings.ContinuousPhysics = false;

    internal static Vector2 gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToAether();
            // A sleeping body is left out of the solver and would stay hanging under the old
            // gravity until something touched it, so the listed bodies are woken.
            for (int i = 0; i < _bodies.Count; i++) _bodies[i]._body!.Awake = true;
        }
    }

    /// <summary>
    /// Call after a change to the collider. Nothing about the change is stored: Reconcile reads the
    /// component when it runs, so a queued change takes effect with the values that stand at Flush.
    /// </summary>
    internal static void Request(Collider2D c)
    {
        if (_locked) ListedItems.Enqueue(_pendingColliders, c);
        else Reconcile(c);
    }

    internal static void Request(Rigidbody2D rb)
    {
        if (_locked) ListedItems.Enqueue(_pendingBodies, rb);
        else Reconcile(rb);
    }

    /// <summary>
    /// Marks the collider before asking for its removal. Even if the removal is queued, Accepts
    /// rejects a doomed collider from this moment, so queries made during the reports no longer
    /// return it.
    /// </summary>
    internal static void Release(Collider2D c)
    {
        c._doomed = true;
        Request(c);
    }

    /// <summary>
    /// The mark counts at once, even when the removal is queued: FindRigidbody passes over a doomed
    /// body, so colliders reconciled from now on look further up the hierarchy.
    /// </summary>
    internal static void Release(Rigidbody2D rb)
    {
        rb._doomed = true;
        Request(rb);
    }

    /// <summary>One fixed step of dt seconds: sync, simulate, write transforms, report, apply queued changes.</summary>
    internal static void Step(float dt)
    {
        if (_locked) throw new InvalidOperationException("The physics world cannot step from inside its own contact reports.");
        // Written as a negation so that NaN is turned away together with zero and negative times.
        if (!(dt > 0f)) return;
        // Must come before the lock: it reconciles colliders and removes destroyed components
        // directly in the world, which is not allowed once the library is stepping.
        SyncBeforeStep(dt);
        _locked = true;
        try
        {
            // The time still to simulate. EarliestImpact gives a fraction of it: with 0.02 s left
            // and a result of 0.25, the library steps 0.005 s and 0.015 s remain for the next
            // turn.
            float remaining = dt;
            for (int sub = 0; ; sub++)
            {
                // Turns 0 to 3 may cut the step. Turn 4 takes t = 1 and simulates the rest whole,
                // so there are at most five library steps and the loop is sure to end.
                float t = sub < maxSubSteps ? ContinuousCollision.EarliestImpact(_bodies, remaining) : 1f;
                if (t >= 1f)
                {
                    _world.Step(remaining);
                    break;
                }
                float h = remaining * t;
                _world.Step(h);
                remaining -= h;
            }
            // Poses are written to the transforms before the reports go out, so code that handles
            // a contact finds bodies without interpolation where the simulation left them.
            AfterStep();
            ContactReports.Collect(_world);
            ContactReports.Dispatch();
        }
        finally
        {
            // In a finally block, so an exception from a contact handler leaves the world unlocked
            // and the queued changes applied. The lock is released first, so a Request made while
            // Flush works is reconciled directly.
            _locked = false;
            Flush();
        }
    }

    /// <summary>
    /// Makes the library's world anew from what stands in it now: the same bodies, shapes, poses and velocities,
    /// added lowest first, then leftmost. The library's answers depend on its history as well as on its state: the
    /// order contacts are found in and which fixture of a pair comes first follow the proxy ids it handed out, and
    /// the solver visits bodies in the order they joined. A world rebuilt at the same moment in two sessions that
    /// stand alike, whatever each did before, plays on alike from there.
    /// </summary>
    internal static void Rebuild()
    {
        if (_locked) throw new InvalidOperationException("The physics world cannot be rebuilt from inside its own contact reports.");
        // Destroyed components leave and moved transforms are taken over first, so the poses
        // copied below are the current ones and nothing doomed enters the new world.
        ProcessDestroyRequests();
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        var bodies = new List<(Rigidbody2D rb, AVector2 position, float angle, AVector2 velocity, float spin)>();
        BodyCollection list = _world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            Body b = list[i];
            // Reads the library's list and not _bodies, because a body that is disabled but still
            // in the world is missing from _bodies. Static bodies made for lone colliders carry a
            // Collider2D as tag and are passed over; Reconcile makes those anew.
            if (b.Tag is Rigidbody2D rb && rb._body == b) bodies.Add((rb, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity));
        }
        var colliders = new List<Collider2D>(_colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i];
            // Clearing these links makes Reconcile treat the collider as one never built. Nothing
            // is taken out of the old world piece by piece, since the whole world is dropped.
            c._fixture = null;
            c._staticBody = null;
            c._rigidbody = null;
            // The lists are emptied with Clear further down and not through ListedItems.Remove, so
            // the stored indices are reset by hand here and for the bodies.
            c._listIndex = -1;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i]._listIndex = -1;
        _colliders.Clear();
        _bodies.Clear();
        // Has to be read before _world is replaced, as gravity lives in the library's world. The
        // layer masks live outside it and carry over by themselves.
        Vector2 g = gravity;
        _world = new AWorld(g.ToAether());
        // The hook belongs to the world object, so a new world needs it set again; without it,
        // triggers would push bodies like solid colliders.
        _world.ContactManager.PreSolve = _preSolve;
        bodies.Sort(static (x, y) => ComparePlaces(x.position.ToNumerics(), x.rb.sceneObject.name, y.position.ToNumerics(), y.rb.sceneObject.name));
        colliders.Sort(static (x, y) => ComparePlaces(WorldPose.Of(x.transform).position2, x.sceneObject.name, WorldPose.Of(y.transform).position2, y.sceneObject.name));
        for (int i = 0; i < bodies.Count; i++)
        {
            (Rigidbody2D rb, AVector2 position, float angle, AVector2 velocity, float spin) = bodies[i];
            // What the old body knew of the pose between steps (interpolation, a pose written by code) stays.
            Vector2 previous = rb._previousPosition, current = rb._currentPosition, shown = rb._shownPosition;
            float previousAngle = rb._previousAngle, currentAngle = rb._currentAngle, shownAngle = rb._shownAngle;
            Vector3 written = rb._writtenPosition;
            float writtenRotation = rb._writtenRotation;
            bool dirty = rb._poseDirty;
            // With _body null, Reconcile takes the path for a new body. CreateBody reads its
            // starting velocities from the component, hence the copies on the next lines, with the
            // spin turned from radians into the degrees the component uses.
            rb._body = null;
            rb._velocity = velocity.ToNumerics();
            rb._angularVelocity = spin * AetherMath.radToDeg;
            Reconcile(rb);
            // Reconcile makes no body for a component that is disabled or whose object is
            // inactive; there is then nothing to restore.
            if (rb._body is not { } b) continue;
            // CreateBody placed the body where its transform stands, but the transform of an
            // interpolated body shows a pose between two steps. The simulated pose saved from the
            // old body replaces it.
            b.SetTransform(ref position, angle);
            b.LinearVelocity = velocity;
            b.AngularVelocity = spin;
            b.Awake = true;
            rb._previousPosition = previous;
            rb._currentPosition = current;
            rb._shownPosition = shown;
            rb._previousAngle = previousAngle;
            rb._currentAngle = currentAngle;
            rb._shownAngle = shownAngle;
            rb._writtenPosition = written;
            rb._writtenRotation = writtenRotation;
            rb._poseDirty = dirty;
        }
        // Colliders below a body were already attached by Rebind, and for them this finds nothing
        // to change. The others get their static bodies here, in sorted order.
        for (int i = 0; i < colliders.Count; i++) Reconcile(colliders[i]);
    }

    // Lowest first, then leftmost, then by name: an order a fresh world reproduces from the same scene.
    private static int ComparePlaces(Vector2 a, string aName, Vector2 b, string bName)
    {
        // Height decides first: (3, 1) comes before (0, 2), and at equal height (1, 2) comes
        // before (3, 2). Names are compared ordinally, so the result does not depend on the
        // machine's culture.
        int c = a.Y.CompareTo(b.Y);
        if (c == 0) c = a.X.CompareTo(b.X);
        return c != 0 ? c : string.CompareOrdinal(aName, bName);
    }

    /// <summary>Places the transforms of interpolated bodies between the last two steps (alpha 0..1 of the way).</summary>
    internal static void PlaceTransforms(float alpha)
    {
        if (_locked) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            // A transform moved by code since the last step wins over the interpolated pose.
            SyncBody(rb);
            if (rb._interpolation == RigidbodyInterpolation2D.Interpolate)
            {
                // With a previous x of 2, a current x of 4 and alpha 0.25, the transform is placed
                // at 2.5. After a teleport both poses are equal, so the body is shown at its new
                // place without sliding there.
                Vector2 p = Vector2.Lerp(rb._previousPosition, rb._currentPosition, alpha);
                float a = rb._previousAngle + ((rb._currentAngle - rb._previousAngle) * alpha);
                WriteTransform(rb, p, a);
            }
            else if (rb._poseDirty)
            {
                // Without interpolation AfterStep has already written the pose; what is left is a
                // pose set by SetPose since then, marked by _poseDirty.
                WriteTransform(rb, rb._currentPosition, rb._currentAngle);
            }
        }
    }

    /// <summary>Brings bodies and colliders to where code moved their transforms, without stepping.</summary>
    internal static void SyncTransforms()
    {
        if (_locked) return;
        ProcessDestroyRequests();
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        SyncColliders();
    }

    /// <summary>
    /// Readies bodies and colliders for the simulation. Bodies come first, each taking over its
    /// transform before the move velocity and scaled gravity are worked out from its position and
    /// state.
    /// </summary>
    private static void SyncBeforeStep(float dt)
    {
        ProcessDestroyRequests();
        Vector2 g = gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            Body b = rb._body!;
            SyncBody(rb);
            if (rb._hasMoveTarget)
            {
                // A move is carried out as a velocity that covers the distance in exactly dt: from
                // x = 1 to 3 in 0.02 s gives 100 units per second. AfterStep puts the body's own
                // velocity back, so the move leaves no speed behind.
                rb._velocityBeforeMove = b.LinearVelocity.ToNumerics();
                b.LinearVelocity = ((rb._moveTarget - b.Position.ToNumerics()) / dt).ToAether();
                b.Awake = true;
            }
            if (b.BodyType == BodyType.Dynamic && b.Awake && rb._gravityScale != 1f && rb._gravityScale != 0f)
            {
                // ApplyState makes the library ignore gravity for a scale other than 1, so the
                // scaled share is added here, once for the whole step however it is cut. Scale 0.5
                // at g = -9.81 and dt = 0.02 adds -0.0981 to the vertical velocity.
                b.LinearVelocity += (g * (rb._gravityScale * dt)).ToAether();
            }
            // Taken after the move velocity and scaled gravity are in, so it is the velocity the
            // body enters the simulation with; for scale 1 the library adds its gravity later.
            rb._velocityAtStepStart = b.LinearVelocity.ToNumerics();
        }
        SyncColliders();
    }

    private static void SyncColliders()
    {
        // Backwards: a rebuilt collider leaves the list and joins its end, past what is still to visit.
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            // Reconcile can take entries off the list without putting them back, so the index is
            // checked again.
            if (i >= _colliders.Count) continue;
            Collider2D c = _colliders[i];
            WorldPose p = WorldPose.Of(c.transform);
            Rigidbody2D? rb = c._rigidbody;
            // A collider on a child object can shift relative to its body whenever either
            // transform moves, so it is measured each time; Reconcile rebuilds it just when the
            // placement differs. One on the body's own object moves along and needs only the scale
            // check.
            if (p.scale != c._builtScale || (rb != null && rb.sceneObject != c.sceneObject))
            {
                Reconcile(c);
                continue;
            }
            if (c.sceneObject.layer != c._builtLayer) ApplyFilter(c);
            if (rb == null && (p.position2 != c._staticPosition || p.rotation != c._staticRotation)) MoveStaticBody(c, p);
        }
    }

    private static void SyncBody(Rigidbody2D rb)
    {
        WorldPose p = WorldPose.Of(rb.transform);
        // The written pose is what the transform held after the simulation last set or read it, so
        // a difference means other code has moved it. Z is compared too; a change in Z alone also
        // counts as a move.
        if (p.position != rb._writtenPosition)
        {
            Teleport(rb, p.position2, p.rotation * AetherMath.degToRad);
            rb._writtenPosition = p.position;
            rb._writtenRotation = p.rotation;
            // Teleport marks the transform as behind the body. Here the pose came from the
            // transform itself, so the mark is taken back.
            rb._poseDirty = false;
        }
        else if (p.rotation != rb._writtenRotation)
        {
            Body b = rb._body!;
            float a = p.rotation * AetherMath.degToRad;
            // Only the angle is replaced. The position comes from the body and not the transform,
            // which may show an interpolated place, so turning an object does not pull its
            // simulation back.
            AVector2 pos = b.Position;
            b.SetTransform(ref pos, a);
            b.Awake = true;
            rb._previousAngle = rb._currentAngle = rb._shownAngle = a;
            rb._writtenRotation = p.rotation;
        }
    }

    private static void AfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            Body b = rb._body!;
            if (rb._hasMoveTarget)
            {
                // A move target lasts for one step. The velocity from before the move returns,
                // whatever the simulation made of the temporary one.
                rb._hasMoveTarget = false;
                b.LinearVelocity = rb._velocityBeforeMove.ToAether();
            }
            // The last pose becomes the previous one before the new pose is read; PlaceTransforms
            // blends between the two. Swapping these steps would make both equal and stop
            // interpolation.
            rb._previousPosition = rb._currentPosition;
            rb._previousAngle = rb._currentAngle;
            rb._currentPosition = b.Position.ToNumerics();
            rb._currentAngle = b.Rotation;
            if (rb._interpolation == RigidbodyInterpolation2D.None) WriteTransform(rb, rb._currentPosition, rb._currentAngle);
        }
    }

    private static void WriteTransform(Rigidbody2D rb, Vector2 position, float angle)
    {
        // Writing is skipped when the transform already shows this pose, which spares resting
        // bodies the transform work. _poseDirty forces the write after a teleport, when the shown
        // values no longer tell what the transform holds.
        if (!rb._poseDirty && position == rb._shownPosition && angle == rb._shownAngle) return;
        Transform t = rb.transform;
        t.position = new Vector3(position.X, position.Y, rb._writtenPosition.Z);
        if (rb._poseDirty || angle != rb._shownAngle) t.rotation = angle * AetherMath.radToDeg;
        // The pose is read back and not assumed: SyncBody compares exactly, and rounding on the
        // way through a parent's transform would otherwise look like a move made by code and cause
        // a teleport.
        WorldPose wp = WorldPose.Of(t);
        rb._writtenPosition = wp.position;
        rb._writtenRotation = wp.rotation;
        rb._shownPosition = position;
        rb._shownAngle = angle;
        rb._poseDirty = false;
    }

    /// <summary>
    /// Puts a body at a position and an angle in radians. It depends on the state: without a
    /// library body the transform is set, while locked the pose waits on the component, and
    /// otherwise the body is teleported now.
    /// </summary>
    internal static void SetPose(Rigidbody2D rb, Vector2 position, float angle)
    {
        if (rb._body == null)
        {
            // Not simulated yet: the body will start where its transform stands.
            Transform t = rb.transform;
            t.position = new Vector3(position.X, position.Y, t.position.Z);
            t.rotation = angle * AetherMath.radToDeg;
            return;
        }
        if (_locked)
        {
            // A second call before Flush overwrites these values, so the last pose wins. Reconcile
            // applies it after the reports.
            rb._hasPendingPose = true;
            rb._pendingPosition = position;
            rb._pendingAngle = angle;
            Request(rb);
            return;
        }
        Teleport(rb, position, angle);
    }

    private static void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        Body b = rb._body!;
        AVector2 p = position.ToAether();
        b.SetTransform(ref p, angle);
        // A still kinematic body with no shape has nothing to solve, so it stays asleep (a long snake's balls are
        // placed this way every frame, and each awake one is an island of its own in every step); any other wakes.
        b.Awake = !(b.BodyType == BodyType.Kinematic && b.FixtureList.Count == 0 && b.AngularVelocity == 0f && b.LinearVelocity == AVector2.Zero);
        // Bodies resting on this one may be asleep and would stay in the air once it is gone, so
        // they are woken through its contacts.
        WakeTouching(b, null);
        // Setting both poses stops interpolation from sweeping the body across the gap between its
        // old and new place.
        rb._previousPosition = rb._currentPosition = position;
        rb._previousAngle = rb._currentAngle = angle;
        rb._poseDirty = true;
    }

    /// <summary>
    /// Applies what was asked for during the step. Destroy requests go first, so nothing doomed is
    /// built up again, and bodies go before colliders, so a collider finds its body ready. The
    /// loops read Count on each turn and so include entries added while they run.
    /// </summary>
    private static void Flush()
    {
        ProcessDestroyRequests();
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            Rigidbody2D rb = _pendingBodies[i];
            // Cleared before Reconcile, so that the component can be queued again from then on.
            rb._queued = false;
            Reconcile(rb);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Collider2D c = _pendingColliders[i];
            c._queued = false;
            Reconcile(c);
        }
        _pendingColliders.Clear();
    }

    /// <summary>Takes out of the world, at once, whatever was asked to be destroyed since the last look.</summary>
    private static void ProcessDestroyRequests()
    {
        int requests = SceneWorld.destroyRequests;
        if (requests == _seenDestroyRequests) return;
        _seenDestroyRequests = requests;
        List<SceneObject> objects = SceneWorld.pendingObjectDestroys;
        for (int i = 0; i < objects.Count; i++)
        {
            objects[i].GetComponentsInChildren(_doomedColliders, true);
            objects[i].GetComponentsInChildren(_doomedBodies, true);
        }
        List<Behaviour> behaviours = SceneWorld.pendingBehaviourDestroys;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Collider2D c) _doomedColliders.Add(c);
            else if (behaviours[i] is Rigidbody2D rb) _doomedBodies.Add(rb);
        }
        // Colliders go before bodies: otherwise DropBody would first move a dying body's colliders
        // to another body or a static one, just to remove them a moment later.
        for (int i = 0; i < _doomedColliders.Count; i++)
        {
            Collider2D c = _doomedColliders[i];
            // The same collider can be found through its object and through its own destroy
            // request; the mark makes the second find do nothing.
            if (c._doomed) continue;
            c._doomed = true;
            Reconcile(c);
        }
        for (int i = 0; i < _doomedBodies.Count; i++)
        {
            Rigidbody2D rb = _doomedBodies[i];
            if (rb._doomed) continue;
            rb._doomed = true;
            Reconcile(rb);
        }
        _doomedColliders.Clear();
        _doomedBodies.Clear();
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents to the nearest usable body.
    /// Doomed bodies are passed over, which is how a collider moves on to the next body up when its
    /// own is removed. A disabled component still counts, so its colliders stay on a body that is
    /// not simulated.
    /// </summary>
    internal static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            Rigidbody2D? rb = t.sceneObject.GetComponent<Rigidbody2D>();
            if (rb != null && !rb._doomed && !rb._destroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Brings a collider's fixture in line with the component: finds the body it belongs to,
    /// measures its shape there, then attaches, reshapes or only refilters. With nothing changed it
    /// leaves the world as it is, so it may be called freely outside the lock.
    /// </summary>
    private static void Reconcile(Collider2D c)
    {
        if (c._doomed || c._destroyed || !c.isActiveAndEnabled || c.sceneObject._isTemplate)
        {
            Detach(c);
            // An inactive collider takes its static body out of the world too, and puts it back at the end of the
            // library's body list when it comes back, as a new collider's would stand; the object is kept for that.
            if (c._doomed || c._destroyed)
            {
                DropStaticBody(c);
                c._parkedStaticBody = null;
            }
            else if (c._staticBody != null)
            {
                _world.Remove(c._staticBody);
                c._parkedStaticBody = c._staticBody;
                c._staticBody = null;
            }
            return;
        }
        WorldPose pose = WorldPose.Of(c.transform);
        Rigidbody2D? rb = FindRigidbody(c);
        Body body;
        ShapePlacement placement;
        if (rb != null)
        {
            if (rb._body == null)
            {
                // The collider may be reconciled before its body was. CreateBody alone leaves a
                // plain dynamic body, so ApplyState must follow to set the real type and settings.
                CreateBody(rb);
                ApplyState(rb);
            }
            body = rb._body!;
            placement = PlacementOnBody(c, rb, pose);
        }
        else
        {
            if (c._staticBody == null)
            {
                c._staticBody = NewBody(ref c._parkedStaticBody, pose.position2.ToAether(), pose.rotation * AetherMath.degToRad, BodyType.Static);
                c._staticBody.Tag = c;
                c._staticPosition = pose.position2;
                c._staticRotation = pose.rotation;
            }
            else if (pose.position2 != c._staticPosition || pose.rotation != c._staticRotation)
            {
                MoveStaticBody(c, pose);
            }
            body = c._staticBody;
            placement = c.Measure(pose, Vector2.Zero, 0f);
        }
        bool rebuild = c._fixture == null || placement != c._built;
        // The fixture must be off its old body before it is reshaped or attached elsewhere. After
        // Detach its Body is null, which the attach step below takes as its sign to go ahead.
        if (c._fixture?.Body != null && (rebuild || c._fixture.Body != body)) Detach(c);
        // A collider that found a body no longer needs the static body it stood on.
        if (rb != null) DropStaticBody(c);
        if (rebuild)
        {
            // Detached above, so the old fixture can take the new geometry in place.
            if (c._fixture == null || c._fixture.Body != null || !c.Reshape(c._fixture.Shape, ref c._proxy, placement))
            {
                var f = new Fixture(c.CreateShape(placement)) { Tag = c };
                c._fixture = f;
                c._proxy = new DistanceProxy(f.Shape, 0);
            }
            c._built = placement;
        }
        c._builtScale = pose.scale;
        c._rigidbody = rb;
        Fixture fixture = c._fixture!;
        if (fixture.Body == null)
        {
            body.Add(fixture);
            fixture.Friction = c.friction;
            fixture.Restitution = c.bounciness;
            ApplyFilter(c);
            // The new fixture adds area, so the body's mass has to be spread over its shapes anew.
            if (rb != null) ApplyMass(rb);
            body.Awake = true;
            AddCollider(c);
        }
        else if (c._builtLayer != c.sceneObject.layer)
        {
            ApplyFilter(c);
        }
    }

    /// <summary>
    /// Finds where the collider sits in its body's frame. For a body at (1, 0) turned by 90 degrees
    /// and a collider at (1, 2), the offset (0, 2) turned back by 90 degrees gives (2, 0).
    /// </summary>
    private static ShapePlacement PlacementOnBody(Collider2D c, Rigidbody2D rb, in WorldPose pose)
    {
        if (rb.sceneObject == c.sceneObject) return c.Measure(pose, Vector2.Zero, 0f);
        WorldPose bodyPose = WorldPose.Of(rb.transform);
        float bodyAngle = bodyPose.rotation * AetherMath.degToRad;
        Vector2 local = AetherMath.Rotate(pose.position2 - bodyPose.position2, -bodyAngle);
        return c.Measure(pose, local, (pose.rotation - bodyPose.rotation) * AetherMath.degToRad);
    }

    /// <summary>
    /// Takes the fixture off its body but keeps the object in _fixture, so Reconcile can reshape it
    /// or attach it again. It also works for a collider that is not attached.
    /// </summary>
    private static void Detach(Collider2D c)
    {
        Fixture? f = c._fixture;
        if (f?.Body is Body body)
        {
            // Must come before Remove, which destroys the fixture's contacts and with them the way
            // to find the neighbours that need waking.
            WakeTouching(body, f);
            body.Remove(f);
            c._generation++;
            Rigidbody2D? rb = c._rigidbody;
            // DropBody clears _body before detaching, so this test fails for a body on its way out
            // and no mass is worked out for it.
            if (rb?._body == body) ApplyMass(rb);
        }
        RemoveCollider(c);
    }

    /// <summary>
    /// Both callers have detached the fixture from this body beforehand, so what leaves the world
    /// is an empty body.
    /// </summary>
    private static void DropStaticBody(Collider2D c)
    {
        if (c._staticBody == null) return;
        _world.Remove(c._staticBody);
        c._staticBody = null;
    }

    private static void MoveStaticBody(Collider2D c, in WorldPose pose)
    {
        Body b = c._staticBody!;
        AVector2 p = pose.position2.ToAether();
        // The neighbours are woken while the contacts at the old place still exist; what stood on
        // the body can then fall.
        WakeTouching(b, null);
        b.SetTransform(ref p, pose.rotation * AetherMath.degToRad);
        c._staticPosition = pose.position2;
        c._staticRotation = pose.rotation;
    }

    /// <summary>
    /// Brings a library body in line with its component: removes it when doomed, parks it when its
    /// object is inactive, makes it when missing, then applies settings, a waiting pose and, for a
    /// new body, the colliders below it.
    /// </summary>
    private static void Reconcile(Rigidbody2D rb)
    {
        if (rb._doomed || rb._destroyed)
        {
            DropBody(rb, park: false);
            rb._parkedBody = null;
            return;
        }
        bool created = false;
        if (rb._body != null && !rb.sceneObject.activeInHierarchy)
        {
            // Deactivated (back in its pool): the body leaves the world, keeping its velocity, and joins it again at
            // the end of the library's body list when it comes back, as a new object's would. A body kept in the
            // world, disabled, would come back at its old place in that list, where a fresh world has none, and the
            // solver visits bodies in that order.
            rb._velocity = rb._body.LinearVelocity.ToNumerics();
            rb._angularVelocity = rb._body.AngularVelocity * AetherMath.radToDeg;
            DropBody(rb, park: true);
            return;
        }
        if (rb._body == null)
        {
            if (!rb.isActiveAndEnabled || rb.sceneObject._isTemplate) return;
            CreateBody(rb);
            created = true;
        }
        ApplyState(rb);
        if (rb._hasPendingPose)
        {
            rb._hasPendingPose = false;
            // Comes after ApplyState because Teleport looks at the body type to decide whether the
            // body may stay asleep.
            Teleport(rb, rb._pendingPosition, rb._pendingAngle);
        }
        if (created) Rebind(rb);
    }

    /// <summary>
    /// Makes the body at its transform's pose with the velocity kept on the component, which is how
    /// a parked body gets its motion back. Callers must run ApplyState next, as the body is dynamic
    /// until then.
    /// </summary>
    private static void CreateBody(Rigidbody2D rb)
    {
        WorldPose p = WorldPose.Of(rb.transform);
        float angle = p.rotation * AetherMath.degToRad;
        Body b = NewBody(ref rb._parkedBody, p.position2.ToAether(), angle, BodyType.Dynamic);
        b.Tag = rb;
        b.LinearVelocity = rb._velocity.ToAether();
        b.AngularVelocity = rb._angularVelocity * AetherMath.degToRad;
        rb._body = b;
        rb._writtenPosition = p.position;
        rb._writtenRotation = p.rotation;
        rb._shownPosition = rb._previousPosition = rb._currentPosition = p.position2;
        rb._shownAngle = rb._previousAngle = rb._currentAngle = angle;
        rb._poseDirty = false;
    }

    // A body at a pose, in the world, as the library makes a new one: the parked one when there is one (reusing it
    // allocates nothing), else a new one.
    private static Body NewBody(ref Body? parked, AVector2 position, float angle, BodyType type)
    {
        Body? b = parked;
        // Cleared at once, so a parked body is handed out a single time.
        parked = null;
        // A body that still belongs to a world cannot be added to another, so a new one is made in
        // that case.
        if (b == null || b.World != null) return _world.CreateBody(position, angle, type);
        _world.Add(b);
        b.BodyType = type;
        b.SetTransform(ref position, angle);
        b.ResetDynamics();
        b.LinearVelocity = AVector2.Zero;
        b.AngularVelocity = 0f;
        b.Awake = true;
        return b;
    }

    /// <summary>
    /// Copies the component's settings to the library body and lists or unlists it by whether it is
    /// simulated. Steps that end contacts first wake the neighbours and raise the colliders'
    /// generations, since the contacts are gone afterwards.
    /// </summary>
    private static void ApplyState(Rigidbody2D rb)
    {
        Body b = rb._body!;
        BodyType type = rb._bodyType switch
        {
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        if (b.BodyType != type)
        {
            // The library drops the body's contacts: they end here and start again as new ones.
            WakeTouching(b, null);
            BumpGenerations(b);
            b.BodyType = type;
        }
        b.FixedRotation = rb._freezeRotation;
        if (rb._freezeRotation) b.AngularVelocity = 0f;
        b.IsBullet = rb._collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        // A kinematic body moved by code must keep its contacts up to date, so it never sleeps.
        b.SleepingAllowed = type != BodyType.Kinematic;
        b.IgnoreGravity = rb._gravityScale != 1f;
        b.LinearDamping = rb._drag;
        b.AngularDamping = rb._angularDrag;
        ApplyMass(rb);
        // An unsimulated body stays in the world disabled, with its fixtures attached; it leaves
        // _bodies, so the syncing loops pass it by.
        bool simulate = rb._simulated && rb.isActiveAndEnabled;
        if (b.Enabled != simulate)
        {
            if (!simulate)
            {
                WakeTouching(b, null);
                BumpGenerations(b);
            }
            b.Enabled = simulate;
            if (simulate) b.Awake = true;
        }
        if (simulate) AddBody(rb);
        else RemoveBody(rb);
    }

    /// <summary>
    /// Spreads the component's mass over the fixtures by area. A mass of 6 on shapes of area 1 and
    /// 2 gives density 2, so they weigh 2 and 4. Call it whenever a fixture joins or leaves, since
    /// the total area changes.
    /// </summary>
    private static void ApplyMass(Rigidbody2D rb)
    {
        Body b = rb._body!;
        if (b.BodyType != BodyType.Dynamic) return;
        FixtureCollection fixtures = b.FixtureList;
        float area = 0f;
        for (int i = 0; i < fixtures.Count; i++) area += fixtures[i].Shape.MassData.Area;
        // Without fixtures, or with shapes that enclose no area, there is no density to work out,
        // so the mass is set directly.
        if (!(area > 0f))
        {
            b.Mass = rb._mass;
            return;
        }
        float density = rb._mass / area;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Shape.Density != density) fixtures[i].Shape.Density = density;
        }
        b.ResetMassData();
    }

    /// <summary>Colliders on and below a new body move onto it.</summary>
    private static void Rebind(Rigidbody2D rb)
    {
        _rebindScratch.Clear();
        rb.sceneObject.GetComponentsInChildren(_rebindScratch);
        for (int i = 0; i < _rebindScratch.Count; i++) Reconcile(_rebindScratch[i]);
        _rebindScratch.Clear();
    }

    /// <summary>Takes a body out of the world (kept for its return when parked); its colliders move to the next body up or become static.</summary>
    private static void DropBody(Rigidbody2D rb, bool park)
    {
        Body? b = rb._body;
        RemoveBody(rb);
        if (b == null) return;
        _dropScratch.Clear();
        // The colliders are copied out first because Detach removes fixtures from the very list
        // being read.
        FixtureCollection fixtures = b.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is Collider2D c) _dropScratch.Add(c);
        }
        rb._body = null;
        for (int i = 0; i < _dropScratch.Count; i++)
        {
            Detach(_dropScratch[i]);
            Reconcile(_dropScratch[i]);
        }
        _dropScratch.Clear();
        WakeTouching(b, null);
        _world.Remove(b);
        // Parked after the removal from the world, since NewBody takes back just a body whose
        // World is null.
        if (park) rb._parkedBody = b;
    }

    /// <summary>
    /// Wakes the bodies that share a contact with this one, or with one of its fixtures when given;
    /// null means all of them. Static bodies are left out, as they do not take part in sleeping.
    /// </summary>
    private static void WakeTouching(Body body, Fixture? only)
    {
        for (ContactEdge? e = body.ContactList; e != null; e = e.Next)
        {
            Contact ct = e.Contact;
            if (only != null && ct.FixtureA != only && ct.FixtureB != only) continue;
            if (e.Other.BodyType != BodyType.Static) e.Other.Awake = true;
        }
    }

    private static void BumpGenerations(Body body)
    {
        FixtureCollection fixtures = body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is Collider2D c) c._generation++;
        }
    }

    private static void ApplyFilter(Collider2D c)
    {
        Fixture f = c._fixture!;
        // The layer is cut to 0..31 for the bit: layer 3 becomes category 8, and 33 would count as
        // 1. The uncut number is stored in _builtLayer, because SyncColliders compares it with the
        // object's layer as it stands.
        int layer = c.sceneObject.layer & 31;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)_layerMasks[layer];
        c._builtLayer = c.sceneObject.layer;
    }

    private static void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        // Triggers are ordinary fixtures whose contacts are never solved: the library's sensors allocate on
        // every overlap test.
        if (contact.FixtureA.Tag is Collider2D { isTrigger: true } || contact.FixtureB.Tag is Collider2D { isTrigger: true })
        {
            // Skips the push for this step while the contact itself goes on existing. The library
            // enables contacts again on each update, so this is done anew every time.
            contact.Enabled = false;
        }
    }

    private static void AddCollider(Collider2D c) => ListedItems.Add(_colliders, c);

    private static void RemoveCollider(Collider2D c) => ListedItems.Remove(_colliders, c);

    private static void AddBody(Rigidbody2D rb) => ListedItems.Add(_bodies, rb);

    private static void RemoveBody(Rigidbody2D rb) => ListedItems.Remove(_bodies, rb);

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32u) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b >= 32u) throw new ArgumentOutOfRangeException(nameof(b));
        if (ignore)
        {
            // Both entries change because the library wants each fixture's mask to accept the
            // other's category. Ignoring 3 and 5 clears bit 5 of entry 3 and bit 3 of entry 5;
            // with a equal to b the same bit is set or cleared twice.
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }
        else
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
        // Attached fixtures hold a copy of the mask and need it renewed. Detached colliders get
        // the new mask from ApplyFilter when they are next attached.
        for (int i = 0; i < _colliders.Count; i++)
        {
            int l = _colliders[i]._builtLayer & 31;
            if (l == a || l == b) ApplyFilter(_colliders[i]);
        }
    }

    internal static int LayerCollisionMask(int layer)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer));
        return _layerMasks[layer];
    }

    /// <summary>
    /// The filter shared by the queries: the collider's layer must be in the mask, triggers must be
    /// allowed, and the collider must not be doomed. It reads the object's current layer, so a
    /// layer change counts before the next sync.
    /// </summary>
    private static bool Accepts(Collider2D c) =>
        (_queryMask & (1 << (c.sceneObject.layer & 31))) != 0 && (queriesHitTriggers || !c.isTrigger) && !c._doomed;

    internal static RaycastHit2D Linecast(Vector2 start, Vector2 end, int mask)
    {
        // While locked the world must not be changed, so destroyed components stay in it until
        // Flush.
        if (!_locked) ProcessDestroyRequests();
        Vector2 d = end - start;
        float length = d.Length();
        if (queriesStartInColliders)
        {
            // Runs before this method sets its own query fields, since OverlapPoint overwrites
            // them. A hit here has distance 0 and a normal pointing back against the line, or zero
            // when the line has no length.
            Collider2D? inside = OverlapPoint(start, mask);
            if (inside != null) return new RaycastHit2D(inside, start, length > 0f ? -d / length : Vector2.Zero, 0f, 0f);
        }
        // A line without length ends here, after the point test above, so it acts as a point
        // query. Infinite and NaN lengths are turned away as well.
        if (!(length > 0f) || !float.IsFinite(length)) return default;
        _queryMask = mask;
        _queryHit = null;
        _world.RayCast(_rayCallback, start.ToAether(), end.ToAether());
        Collider2D? hit = _queryHit;
        _queryHit = null;
        if (hit == null) return default;
        // The library reports how far along the line the hit lies as a fraction: 0.25 on a line of
        // length 8 is a distance of 2.
        return new RaycastHit2D(hit, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * length, _rayFraction);
    }

    /// <summary>
    /// Returning -1 makes the library pass over the fixture; returning the fraction cuts the ray
    /// there. After a hit at 0.6, only nearer ones such as 0.3 are still reported, so the last hit
    /// stored is the nearest.
    /// </summary>
    private static float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c)) return -1f;
        _queryHit = c;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction;
    }

    internal static Collider2D? OverlapPoint(Vector2 point, int mask)
    {
        if (!_locked) ProcessDestroyRequests();
        _queryMask = mask;
        _queryPoint = point;
        _queryHit = null;
        // Half the size of the small box that gathers candidates around the point. It does not
        // widen the answer, because OnPointCandidate tests the exact point against the shape.
        const float e = 0.0001f;
        var box = new AABB(new AVector2(point.X - e, point.Y - e), new AVector2(point.X + e, point.Y + e));
        _world.QueryAABB(_pointCallback, ref box);
        Collider2D? hit = _queryHit;
        _queryHit = null;
        return hit;
    }

    /// <summary>
    /// True tells the library to go on and false to stop, so the search ends at the first accepted
    /// collider that contains the point.
    /// </summary>
    private static bool OnPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c)) return true;
        AVector2 p = _queryPoint.ToAether();
        if (!fixture.TestPoint(ref p)) return true;
        _queryHit = c;
        return false;
    }

    internal static Collider2D? OverlapCircle(Vector2 point, float radius, int mask)
    {
        QueryCircle(point, radius, mask, null);
        Collider2D? hit = _queryHit;
        // Cleared so that the static state does not keep a reference to the collider after the
        // query.
        _queryHit = null;
        return hit;
    }

    internal static int OverlapCircle(Vector2 point, float radius, Collider2D[] results, int mask)
    {
        // Needed because OnCircleCandidate writes a result before it checks for room, which would
        // run past the end of an empty array.
        if (results.Length == 0) return 0;
        QueryCircle(point, radius, mask, results);
        int n = _queryCount;
        _queryResults = null;
        return n;
    }

    private static void QueryCircle(Vector2 point, float radius, int mask, Collider2D[]? results)
    {
        if (!_locked) ProcessDestroyRequests();
        // A negative radius counts as 0; otherwise the box below would have its corners the wrong
        // way round.
        radius = MathF.Max(0f, radius);
        _queryMask = mask;
        _queryPoint = point;
        _queryRadius = radius;
        _queryHit = null;
        _queryResults = results;
        _queryCount = 0;
        var box = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        _world.QueryAABB(_circleCallback, ref box);
    }

    /// <summary>
    /// Tests the real shape, since the library offers fixtures by bounding box alone. Without a
    /// results array the first overlap ends the search; with one, the hits are collected.
    /// </summary>
    private static bool OnCircleCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c)) return true;
        if (!ShapeQueries.CircleOverlaps(fixture, _queryPoint, _queryRadius)) return true;
        if (_queryResults == null)
        {
            _queryHit = c;
            return false;
        }
        _queryResults[_queryCount++] = c;
        // Stops as soon as the array is full: with room for two, the second hit makes the count 2
        // and the comparison false.
        return _queryCount < _queryResults.Length;
    }
}
