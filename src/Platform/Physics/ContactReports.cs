using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using TallyTrail.Platform.Scene;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// Turns the library's touching contacts into enter, stay and exit reports for the behaviours on both objects.
/// Pairs are ordered by collider id, whatever order the library keeps the two fixtures in, and tracked from
/// step to step; their report objects are reused, so steady contact allocates nothing.
/// </summary>
internal static class ContactReports
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<long, Pair> _byKey = [];
        public readonly List<Pair> _live = [];
        public readonly Stack<Pair> _free = [];
        public int _stamp;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    private sealed class Pair
    {
        public Collider2D first = null!, second = null!;
        public long key;
        public int firstGeneration, secondGeneration;
        public int stamp;
        public bool isNew, ended, done, updated, isTrigger;
        public int pointCount;

        // Normal from first into second (unit), points in world units, separations (negative = overlap).
        public Vector2 normal, point0, point1;
        public float separation0, separation1;
        public Vector2 firstVelocity, secondVelocity;
        public Collision2D? forFirst, forSecond;
    }

    private static Dictionary<long, Pair> _byKey => S._byKey;
    private static List<Pair> _live => S._live;
    private static Stack<Pair> _free => S._free;
    private static int _stamp { get => S._stamp; set => S._stamp = value; }

    /// <summary>Finds the touching contacts after a step and updates the pairs.</summary>
    internal static void Collect(AWorld world)
    {
        _stamp++;
        ContactListHead head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) continue;
            Body ba = c.FixtureA.Body, bb = c.FixtureB.Body;
            bool swap = ca._id > cb._id;
            Collider2D first = swap ? cb : ca, second = swap ? ca : cb;
            long key = ((long)first._id << 32) | (uint)second._id;
            if (!_byKey.TryGetValue(key, out Pair? pair) || pair.firstGeneration != first._generation || pair.secondGeneration != second._generation)
            {
                // The old pair was broken (a collider left the world and came back): it ends, a new one begins.
                if (pair != null)
                {
                    pair.ended = true;
                    _byKey.Remove(key);
                }
                pair = Rent();
                pair.first = first;
                pair.second = second;
                pair.key = key;
                pair.firstGeneration = first._generation;
                pair.secondGeneration = second._generation;
                pair.isNew = true;
                pair.isTrigger = first.isTrigger || second.isTrigger;
                _byKey[key] = pair;
                _live.Add(pair);
            }
            pair.stamp = _stamp;
            // The library skips contacts between bodies that are both asleep or static: nothing new to say.
            pair.updated = (ba.Awake && ba.BodyType != BodyType.Static) || (bb.Awake && bb.BodyType != BodyType.Static);
            if (pair.updated || pair.isNew) Measure(c, pair, swap);
        }
    }

    /// <summary>
    /// Sends the reports of this step: exits, enters and stays, ordered by where the pairs are (lowest first, then
    /// leftmost). The library's own contact order depends on the order bodies were made and reused in, so two
    /// pools with different histories would report the same touch in different orders; a head touching two blocks
    /// at once must hit the same one whatever came before.
    /// </summary>
    internal static void Dispatch()
    {
        SortByPlace(_live);
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            Pair p = _live[i];
            if (p.ended || p.stamp != _stamp)
            {
                p.done = true;
                Report(p, Kind.Exit);
            }
            else if (p.isNew)
            {
                p.isNew = false;
                Report(p, Kind.Enter);
            }
            else if (p.updated && !p.isTrigger)
            {
                Report(p, Kind.Stay);
            }
        }
        int w = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            Pair p = _live[i];
            if (p.done)
            {
                if (_byKey.TryGetValue(p.key, out Pair? current) && current == p) _byKey.Remove(p.key);
                Recycle(p);
            }
            else
            {
                _live[w++] = p;
            }
        }
        _live.RemoveRange(w, _live.Count - w);
    }

    // Insertion sort: the list is short and mostly in order already, and it allocates nothing.
    private static void SortByPlace(List<Pair> pairs)
    {
        for (int i = 1; i < pairs.Count; i++)
        {
            Pair p = pairs[i];
            Vector2 key = Place(p);
            int j = i - 1;
            while (j >= 0 && Before(key, Place(pairs[j])))
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    private static Vector2 Place(Pair p)
    {
        Vector3 a = p.first.transform.position, b = p.second.transform.position;
        return new Vector2(a.X + b.X, a.Y + b.Y);
    }

    private static bool Before(Vector2 a, Vector2 b) => a.Y < b.Y || (a.Y == b.Y && a.X < b.X);

    private static Pair Rent()
    {
        Pair p = _free.Count > 0 ? _free.Pop() : new Pair();
        p.ended = p.done = p.updated = false;
        p.pointCount = 0;
        return p;
    }

    private static void Recycle(Pair p)
    {
        p.first = p.second = null!;
        _free.Push(p);
    }

    /// <summary>Contact points, normal and separations in world space (as the library's world manifold, plus separations).</summary>
    private static void Measure(Contact c, Pair pair, bool swap)
    {
        Body ba = c.FixtureA.Body, bb = c.FixtureB.Body;
        ba.GetTransform(out AXf xfA);
        bb.GetTransform(out AXf xfB);
        float rA = c.FixtureA.Shape.Radius, rB = c.FixtureB.Shape.Radius;
        ref Manifold m = ref c.Manifold;
        int count = Math.Min(m.PointCount, 2);
        Vector2 normal = new(1f, 0f);
        switch (m.Type)
        {
            case ManifoldType.Circles:
            {
                Vector2 pA = AetherMath.Mul(xfA, m.LocalPoint.ToNumerics());
                Vector2 pB = AetherMath.Mul(xfB, m.Points[0].LocalPoint.ToNumerics());
                if (Vector2.DistanceSquared(pA, pB) > 1e-12f) normal = Vector2.Normalize(pB - pA);
                Vector2 cA = pA + (rA * normal), cB = pB - (rB * normal);
                pair.point0 = (cA + cB) * 0.5f;
                pair.separation0 = Vector2.Dot(cB - cA, normal);
                count = Math.Min(count, 1);
                break;
            }
            case ManifoldType.FaceA:
            {
                normal = AetherMath.MulRot(xfA, m.LocalNormal.ToNumerics());
                MeasureFace(pair, ref m, count, xfA, xfB, rA, rB, normal);
                break;
            }
            case ManifoldType.FaceB:
            {
                normal = AetherMath.MulRot(xfB, m.LocalNormal.ToNumerics());
                MeasureFace(pair, ref m, count, xfB, xfA, rB, rA, normal);
                // The face normal belongs to B; the world normal points from A to B.
                normal = -normal;
                break;
            }
        }
        pair.pointCount = count;
        pair.normal = swap ? -normal : normal;
        Vector2 vA = ba.Tag is Rigidbody2D rba ? rba._velocityAtStepStart : Vector2.Zero;
        Vector2 vB = bb.Tag is Rigidbody2D rbb ? rbb._velocityAtStepStart : Vector2.Zero;
        pair.firstVelocity = swap ? vB : vA;
        pair.secondVelocity = swap ? vA : vB;
    }

    // A face manifold's points: each clip point of the incident shape with its match on the reference face, their
    // midpoint and the separation from the reference shape to the incident one along the face's normal.
    private static void MeasureFace(Pair pair, ref Manifold m, int count, in AXf xfRef, in AXf xfIncident, float rRef, float rIncident, Vector2 normal)
    {
        Vector2 plane = AetherMath.Mul(xfRef, m.LocalPoint.ToNumerics());
        for (int i = 0; i < count; i++)
        {
            Vector2 clip = AetherMath.Mul(xfIncident, m.Points[i].LocalPoint.ToNumerics());
            Vector2 onRef = clip + ((rRef - Vector2.Dot(clip - plane, normal)) * normal);
            Vector2 onIncident = clip - (rIncident * normal);
            SetPoint(pair, i, (onRef + onIncident) * 0.5f, Vector2.Dot(onIncident - onRef, normal));
        }
    }

    private static void SetPoint(Pair pair, int i, Vector2 point, float separation)
    {
        if (i == 0)
        {
            pair.point0 = point;
            pair.separation0 = separation;
        }
        else
        {
            pair.point1 = point;
            pair.separation1 = separation;
        }
    }

    private static void Report(Pair p, Kind kind)
    {
        if (p.isTrigger)
        {
            if (kind == Kind.Stay) return;
            BehaviourCallbacks flag = kind == Kind.Enter ? BehaviourCallbacks.TriggerEnter : BehaviourCallbacks.TriggerExit;
            Send(p.first, flag, null, p.second);
            Send(p.second, flag, null, p.first);
            return;
        }
        Collision2D a = p.forFirst ??= new Collision2D();
        Collision2D b = p.forSecond ??= new Collision2D();
        a.Set(p.first, p.second, p.secondVelocity - p.firstVelocity);
        b.Set(p.second, p.first, p.firstVelocity - p.secondVelocity);
        if (kind != Kind.Exit)
        {
            // Each side sees the normal pointing from the other collider into its own.
            a.AddContact(p.point0, -p.normal, p.separation0);
            b.AddContact(p.point0, p.normal, p.separation0);
            if (p.pointCount > 1)
            {
                a.AddContact(p.point1, -p.normal, p.separation1);
                b.AddContact(p.point1, p.normal, p.separation1);
            }
        }
        BehaviourCallbacks f = kind switch
        {
            Kind.Enter => BehaviourCallbacks.CollisionEnter,
            Kind.Stay => BehaviourCallbacks.CollisionStay,
            _ => BehaviourCallbacks.CollisionExit,
        };
        Send(p.first, f, a, null);
        Send(p.second, f, b, null);
    }

    private static void Send(Collider2D receiver, BehaviourCallbacks flag, Collision2D? collision, Collider2D? other)
    {
        SceneObject o = receiver.sceneObject;
        if (!CanReceive(o)) return;
        SendTo(o, flag, collision, other);
        // The body's object hears about its colliders' contacts too.
        Rigidbody2D? rb = receiver._rigidbody;
        if (rb != null && rb.sceneObject != o && CanReceive(rb.sceneObject)) SendTo(rb.sceneObject, flag, collision, other);
    }

    /// <summary>Objects freed during the reports (deactivated or destroyed) hear nothing more.</summary>
    private static bool CanReceive(SceneObject o)
    {
        if (!o.activeInHierarchy || o.isDestroyed) return false;
        for (Transform? t = o.transform; t != null; t = t.parent)
        {
            if (t.sceneObject._pendingDestroy) return false;
        }
        return true;
    }

    private static void SendTo(SceneObject o, BehaviourCallbacks flag, Collision2D? collision, Collider2D? other)
    {
        List<Component> components = o.components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b._callbacks & flag) == 0 || !b._awoken || b._destroyed) continue;
            if (!o.activeInHierarchy) return;
            switch (flag)
            {
                case BehaviourCallbacks.CollisionEnter: b.OnCollisionEnter2D(collision!); break;
                case BehaviourCallbacks.CollisionStay: b.OnCollisionStay2D(collision!); break;
                case BehaviourCallbacks.CollisionExit: b.OnCollisionExit2D(collision!); break;
                case BehaviourCallbacks.TriggerEnter: b.OnTriggerEnter2D(other!); break;
                case BehaviourCallbacks.TriggerExit: b.OnTriggerExit2D(other!); break;
            }
        }
    }
}
