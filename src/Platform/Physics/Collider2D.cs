using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using TallyTrail.Platform.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// A shape that collides, or, as a trigger, reports overlaps without blocking. It follows its object's
/// activation, can be switched on its own with <see cref="Behaviour.enabled"/>, and follows the object's world
/// scale. It moves with the nearest <see cref="Rigidbody2D"/> on its object or an ancestor; without one it is
/// static. Changes made while the physics reports contacts take effect right after the reports.
/// </summary>
public abstract class Collider2D : Behaviour, IListed
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int _nextId = 1;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static int _nextId { get => S._nextId; set => S._nextId = value; }

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    internal readonly int _id = _nextId++;
    internal Fixture? _fixture;
    internal Body? _staticBody;
    // The static body, out of the world while the collider is inactive.
    internal Body? _parkedStaticBody;
    internal Rigidbody2D? _rigidbody;
    internal DistanceProxy _proxy;
    internal ShapePlacement _built;
    internal Vector2 _builtScale;
    internal int _builtLayer;
    internal Vector2 _staticPosition;
    internal float _staticRotation;
    internal int _generation;
    internal int _listIndex = -1;

    int IListed.listIndex { get => _listIndex; set => _listIndex = value; }

    bool IListed.queued { get => _queued; set => _queued = value; }
    internal bool _queued;
    internal bool _doomed;

    private protected Collider2D()
    {
    }

    /// <summary>True for a trigger: it reports overlaps (enter, exit) and blocks nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // A touching pair changes kind: it ends and starts again as the other kind.
            _generation++;
        }
    }

    /// <summary>Centre of the shape relative to the object's origin, in the object's local units (scaled with it).</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction against other colliders, 0 (ice) and up; the pair uses the geometric mean of both.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (_fixture != null) _fixture.Friction = _friction;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1 (fully elastic); the pair uses the larger of both.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (_fixture != null) _fixture.Restitution = _bounciness;
        }
    }

    /// <summary>The body this collider moves with (on its object or an ancestor), or null when it is static.</summary>
    public Rigidbody2D? attachedRigidbody => _fixture?.Body != null ? _rigidbody : PhysicsWorld.FindRigidbody(this);

    /// <summary>The world-space box around the shape, in world units (at the body's physical pose when it has one).</summary>
    public Bounds2D bounds
    {
        get
        {
            if (_fixture?.Body is { } body)
            {
                body.GetTransform(out AXf xf);
                Vector2 c = AetherMath.Mul(xf, _built.center);
                return BoundsAt(c, body.Rotation + _built.angle, _built.halfExtents);
            }
            WorldPose pose = WorldPose.Of(transform);
            ShapePlacement p = Measure(pose, Vector2.Zero, 0f);
            float rot = pose.rotation * AetherMath.degToRad;
            return BoundsAt(pose.position2 + AetherMath.Rotate(p.center, rot), rot + p.angle, p.halfExtents);
        }
    }

    /// <summary>True when the world point lies inside the shape (a collider out of the simulation contains nothing).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (_fixture?.Body is not { Enabled: true }) return false;
        AVector2 p = point.ToAether();
        return _fixture.TestPoint(ref p);
    }

    /// <inheritdoc/>
    protected internal sealed override void OnEnable() => PhysicsWorld.Request(this);

    /// <inheritdoc/>
    protected internal sealed override void OnDisable() => PhysicsWorld.Request(this);

    /// <inheritdoc/>
    protected internal sealed override void OnDestroy() => PhysicsWorld.Release(this);

    /// <summary>Asks for the fixture to be rebuilt with the new geometry.</summary>
    private protected void ShapeChanged()
    {
        if (_fixture != null) PhysicsWorld.Request(this);
    }

    /// <summary>The shape in a body frame: localCenter/localAngle place the collider's object in that frame.</summary>
    internal ShapePlacement Measure(in WorldPose pose, Vector2 localCenter, float localAngle)
    {
        Vector2 scale = pose.scale;
        Vector2 scaledOffset = _offset * scale;
        Vector2 center = localCenter + AetherMath.Rotate(scaledOffset, localAngle);
        return new ShapePlacement(center, localAngle, HalfExtents(new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y))));
    }

    internal abstract Vector2 HalfExtents(Vector2 absScale);

    internal abstract Shape CreateShape(in ShapePlacement placement);

    /// <summary>Gives a detached shape built by <see cref="CreateShape"/> the new placement; false when it must be built anew.</summary>
    internal abstract bool Reshape(Shape shape, ref DistanceProxy proxy, in ShapePlacement placement);

    internal abstract Bounds2D BoundsAt(Vector2 center, float angle, Vector2 halfExtents);
}
