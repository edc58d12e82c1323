using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// Continuous collision for bodies set to <see cref="CollisionDetectionMode2D.Continuous"/>: before a step
/// (or what is left of it) the time of the first impact of such a body is found, and the world then steps only
/// up to that moment, so the body ends touching the surface instead of sinking into it or passing through;
/// the rest of the step then runs with the contact in place. The library's own continuous pass allocates two
/// arrays per contact per step, so it is switched off and this one, which reuses the proxies built with each
/// fixture, stands in for it.
/// </summary>
internal static class ContinuousCollision
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Fixture> _candidates = [];
        public readonly TOIInput _input = new();
        public Body? _mover;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    // Moves shorter than this (world units) cannot tunnel or sink visibly.
    private const float minTravel = 0.005f;

    private static List<Fixture> _candidates => S._candidates;
    private static readonly QueryReportFixtureDelegate _collect = Collect;
    private static TOIInput _input => S._input;
    private static Body? _mover { get => S._mover; set => S._mover = value; }

    /// <summary>The earliest impact of any continuous body within the next h seconds, as a fraction of h (1 when none).</summary>
    public static float EarliestImpact(List<Rigidbody2D> bodies, float h)
    {
        float earliest = 1f;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody2D rb = bodies[i];
            if (rb._collisionDetectionMode != CollisionDetectionMode2D.Continuous) continue;
            Body b = rb._body!;
            if (b.BodyType != BodyType.Dynamic || !b.Enabled || !b.Awake) continue;
            float t = EarliestImpact(b, h);
            if (t < earliest) earliest = t;
        }
        return earliest;
    }

    private static float EarliestImpact(Body body, float h)
    {
        Vector2 travel = body.LinearVelocity.ToNumerics() * h;
        float turn = body.AngularVelocity * h;
        if (travel.LengthSquared() < minTravel * minTravel && MathF.Abs(turn) < 0.01f) return 1f;

        body.GetTransform(out AXf xf0);
        var xf1 = new AXf(xf0.p + travel.ToAether(), body.Rotation + turn);
        bool any = false;
        var swept = default(AABB);
        FixtureCollection own = body.FixtureList;
        for (int i = 0; i < own.Count; i++)
        {
            Fixture f = own[i];
            if (IsTrigger(f)) continue;
            f.Shape.ComputeAABB(out AABB a0, ref xf0, 0);
            f.Shape.ComputeAABB(out AABB a1, ref xf1, 0);
            a0.Combine(ref a1);
            if (any) swept.Combine(ref a0);
            else swept = a0;
            any = true;
        }
        if (!any) return 1f;

        _candidates.Clear();
        _mover = body;
        body.World.QueryAABB(_collect, ref swept);
        _mover = null;

        Sweep sweepA = SweepOf(body, travel, turn);
        float earliest = 1f;
        for (int k = 0; k < _candidates.Count; k++)
        {
            Fixture g = _candidates[k];
            Body other = g.Body;
            Sweep sweepB = other.BodyType == BodyType.Static
                ? SweepOf(other, Vector2.Zero, 0f)
                : SweepOf(other, other.LinearVelocity.ToNumerics() * h, other.AngularVelocity * h);
            for (int i = 0; i < own.Count; i++)
            {
                Fixture f = own[i];
                if (IsTrigger(f) || !CanCollide(f, g) || Touching(body, f, g)) continue;
                TOIInput input = _input;
                input.ProxyA = ((Collider2D)f.Tag)._proxy;
                input.ProxyB = ((Collider2D)g.Tag)._proxy;
                input.SweepA = sweepA;
                input.SweepB = sweepB;
                input.TMax = 1f;
                TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref input);
                // Already touching at the start (T = 0) is the solver's job, not a new impact.
                if (output.State == TOIOutputState.Touching && output.T > 0f && output.T < earliest) earliest = output.T;
            }
        }
        _candidates.Clear();
        return earliest;
    }

    private static Sweep SweepOf(Body b, Vector2 travel, float turn)
    {
        AVector2 c = b.WorldCenter;
        return new Sweep
        {
            LocalCenter = b.LocalCenter,
            C0 = c,
            C = c + travel.ToAether(),
            A0 = b.Rotation,
            A = b.Rotation + turn,
            Alpha0 = 0f,
        };
    }

    private static bool Collect(Fixture f)
    {
        if (f.Body != _mover && f.Tag is Collider2D && !IsTrigger(f)) _candidates.Add(f);
        return true;
    }

    // A pair already in touching contact is held apart by the solver; cutting the step for it gains nothing.
    private static bool Touching(Body body, Fixture f, Fixture g)
    {
        for (ContactEdge? e = body.ContactList; e != null; e = e.Next)
        {
            Contact c = e.Contact;
            if (c.IsTouching && ((c.FixtureA == f && c.FixtureB == g) || (c.FixtureA == g && c.FixtureB == f))) return true;
        }
        return false;
    }

    private static bool IsTrigger(Fixture f) => f.Tag is Collider2D { isTrigger: true };

    private static bool CanCollide(Fixture a, Fixture b) =>
        (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
}
