using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// One per ball. On the head it sets the body's velocity every physics step of a run: sideways it chases the
/// drag target, upwards it eases towards the target climbing speed. On any other ball it makes the body
/// kinematic, switches the collider off and then itself.
/// </summary>
public sealed class SnakeNodeMovementController : Behaviour
{
    /// <summary>The ball this controller moves; set on the ball template.</summary>
    public SnakeNode _node = null!;

    /// <summary>The ball's body, taken from the template or added when the controller is first enabled.</summary>
    public Rigidbody2D? _rigidbody;

    /// <summary>True only on the head.</summary>
    public bool _active;

    private float _currentHorizontalSmoothVelocity;
    private float _currentVerticalSmoothVelocity;
    private float _currentVerticalVelocity;

    /// <summary>Whether this ball is the head; setting true makes the body dynamic and enables the controller.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            _active = value;
            if (!value) return;
            if (_rigidbody != null)
            {
                _rigidbody.simulated = true;
                _rigidbody.bodyType = RigidbodyType2D.Dynamic;
            }
            enabled = true;
        }
    }

    /// <summary>The ball's drawn position (its transform), in world units.</summary>
    public Vector3 Position_Visual => transform.position;

    /// <summary>The body's position (z = 0); setting it moves both the body and the transform.</summary>
    public Vector3 Position_Physical
    {
        get
        {
            if (_rigidbody == null) return transform.position with { Z = 0f };
            Vector2 p = _rigidbody.position;
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            if (_rigidbody != null) _rigidbody.position = new Vector2(value.X, value.Y);
            transform.position = value;
        }
    }

    /// <summary>The vertical velocity set at the latest step, in world units per second.</summary>
    public float VerticalVelocity => _currentVerticalVelocity;

    /// <summary>The body's current velocity, in world units per second.</summary>
    public Vector2 Velocity => _rigidbody?.velocity ?? Vector2.Zero;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _rigidbody ??= GetComponent<Rigidbody2D>() ?? sceneObject.AddComponent<Rigidbody2D>();
        _rigidbody.freezeRotation = true;
        _rigidbody.interpolation = RigidbodyInterpolation2D.Interpolate;
        _rigidbody.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        _rigidbody.gravityScale = 0f;
        if (_node._collider != null) _node._collider.enabled = true;
        _currentVerticalSmoothVelocity = 0f;
        _rigidbody.velocity = Vector2.Zero;
        _currentVerticalVelocity = 0f;
    }

    /// <summary>
    /// Puts the ball's motion back as a new ball has it, for a ball taken from the pool: a ball that was a head before would otherwise
    /// bring its old sideways smoothing into a new run, and the same run would play differently after another.
    /// </summary>
    public void ResetSmoothing()
    {
        _currentHorizontalSmoothVelocity = 0f;
        _currentVerticalSmoothVelocity = 0f;
        _currentVerticalVelocity = 0f;
        _active = false;
        if (_rigidbody != null)
        {
            _rigidbody.simulated = true;
            _rigidbody.bodyType = RigidbodyType2D.Dynamic;
            _rigidbody.velocity = Vector2.Zero;
            _rigidbody.angularVelocity = 0f;
        }
        // A new ball starts with its controller and collider on, as the template makes it.
        if (enabled) OnEnable();
        else enabled = true;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        if (_active)
        {
            MoveHead(Time.fixedDeltaTime);
            return;
        }
        if (_rigidbody != null)
        {
            _rigidbody.bodyType = RigidbodyType2D.Kinematic;
            if (_node._collider != null) _node._collider.enabled = false;
            // A follower is placed along the trail every frame and touches nothing, so the physics has nothing to
            // do with it; out of the simulation it costs no step any pass over the bodies, however long the snake.
            _rigidbody.simulated = false;
        }
        enabled = false;
    }

    private void MoveHead(float dt)
    {
        SnakeMovementManager? m = SnakeMovementManager.inst;
        GameManager? gm = GameManager.inst;
        if (m == null || gm == null || _rigidbody == null) return;
        float h = 0f;
        if (m.steering.isPressed)
        {
            float x = _rigidbody.position.X;
            float x2 = SmoothApproach.Step(x, m.steering.targetX, ref _currentHorizontalSmoothVelocity, m.horizontalSmoothTime, dt);
            h = (x2 - x) / dt;
            if (m.limitHorizontalSpeed) h = Math.Clamp(h, -m.horizontalSpeedMax, m.horizontalSpeedMax);
        }
        float v = _rigidbody.velocity.Y;
        float v2 = SmoothApproach.Step(v, m.VerticalSpeed, ref _currentVerticalSmoothVelocity, m.verticalSmoothTime, dt);
        _currentVerticalVelocity = v2;
        _rigidbody.velocity = new Vector2(h, v2);
    }
}
