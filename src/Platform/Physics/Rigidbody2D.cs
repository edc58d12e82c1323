using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) move under physics. The body's physical pose
/// (<see cref="position"/>) is written to the transform after each step, or, with interpolation, placed between
/// the last two steps every frame. Moving the transform from code teleports the body before the next step.
/// A disabled body, or one on an inactive object, is out of the simulation and so are its colliders.
/// </summary>
public sealed class Rigidbody2D : Behaviour, IListed
{
    internal RigidbodyType2D _bodyType;
    internal float _gravityScale = 1f;
    internal bool _freezeRotation;
    internal RigidbodyInterpolation2D _interpolation;
    internal CollisionDetectionMode2D _collisionDetectionMode;
    internal bool _simulated = true;
    internal float _mass = 1f;
    internal float _drag;
    internal float _angularDrag = 0.05f;
    internal Vector2 _velocity;
    internal float _angularVelocity;

    internal Body? _body;
    // Out of the world while its object is inactive; it joins the world again when the object comes back.
    internal Body? _parkedBody;
    internal int _listIndex = -1;

    int IListed.listIndex { get => _listIndex; set => _listIndex = value; }

    bool IListed.queued { get => _queued; set => _queued = value; }
    internal bool _queued;
    internal bool _doomed;

    // The transform's world pose as the physics last wrote or read it (world units, degrees); any other value
    // means code moved the transform.
    internal Vector3 _writtenPosition;
    internal float _writtenRotation;

    // Poses after the last two steps (world units, radians), for interpolation.
    internal Vector2 _previousPosition, _currentPosition;
    internal float _previousAngle, _currentAngle;

    // The body pose the transform shows (world units, radians).
    internal Vector2 _shownPosition;
    internal float _shownAngle;

    internal bool _poseDirty;
    internal bool _hasMoveTarget;
    internal Vector2 _moveTarget;
    internal Vector2 _velocityBeforeMove;
    internal Vector2 _velocityAtStepStart;
    internal bool _hasPendingPose;
    internal Vector2 _pendingPosition;
    internal float _pendingAngle;

    /// <summary>Dynamic (moved by forces and contacts), kinematic (moved only by its velocity or code) or static.</summary>
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => _body != null ? _body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (_body != null) _body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise; stays 0 while rotation is frozen.</summary>
    public float angularVelocity
    {
        get => _body != null ? _body.AngularVelocity * AetherMath.radToDeg : _angularVelocity;
        set
        {
            _angularVelocity = _freezeRotation ? 0f : value;
            if (_body != null) _body.AngularVelocity = _angularVelocity * AetherMath.degToRad;
        }
    }

    /// <summary>The physical position in world units (the transform may lag it when interpolated). Setting it teleports the body.</summary>
    public Vector2 position
    {
        get => _body != null ? _body.Position.ToNumerics() : WorldPose.Of(transform).position2;
        set => PhysicsWorld.SetPose(this, value, _body != null ? _body.Rotation : WorldPose.Of(transform).rotation * AetherMath.degToRad);
    }

    /// <summary>The physical rotation in degrees, counter-clockwise. Setting it turns the body at once.</summary>
    public float rotation
    {
        get => _body != null ? _body.Rotation * AetherMath.radToDeg : WorldPose.Of(transform).rotation;
        set => PhysicsWorld.SetPose(this, position, value * AetherMath.degToRad);
    }

    /// <summary>Moves the body to the point during the next physics step, by velocity, so it pushes what it meets on the way.</summary>
    public void MovePosition(Vector2 target)
    {
        _hasMoveTarget = true;
        _moveTarget = target;
    }

    /// <summary>Multiplies gravity for this body; 0 floats.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>When true the body never turns, whatever hits it.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>Whether the transform is placed between the last two steps each frame (smooth) or jumps at each step.</summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set
        {
            _interpolation = value;
            _previousPosition = _currentPosition;
            _previousAngle = _currentAngle;
        }
    }

    /// <summary>Discrete, or continuous: the step is cut at the first impact so a fast body stops at surfaces.</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            if (_collisionDetectionMode == value) return;
            _collisionDetectionMode = value;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>When false the body and its colliders leave the simulation (no contacts, no queries) until set true again.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>Mass in kilograms (dynamic bodies), spread evenly over the colliders' area; values of 0 or less read as 0.0001.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            float m = MathF.Max(value, 0.0001f);
            if (_mass == m) return;
            _mass = m;
            PhysicsWorld.Request(this);
        }
    }

    /// <summary>Linear damping per second, 0 and up.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            if (_body != null) _body.LinearDamping = _drag;
        }
    }

    /// <summary>Angular damping per second, 0 and up.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (_body != null) _body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>False while the body sleeps (at rest, skipped by the solver until something touches it).</summary>
    public bool IsAwake() => _body != null && _body.Awake;

    /// <inheritdoc/>
    protected internal sealed override void OnEnable() => PhysicsWorld.Request(this);

    /// <inheritdoc/>
    protected internal sealed override void OnDisable() => PhysicsWorld.Request(this);

    /// <inheritdoc/>
    protected internal sealed override void OnDestroy() => PhysicsWorld.Release(this);
}
