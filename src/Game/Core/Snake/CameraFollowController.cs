using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// Keeps the game camera on the climbing snake: it eases vertically towards the head with a fixed offset after
/// all per-frame updates of a run, and returns to where it stood at the first launch at every later launch.
/// </summary>
public sealed class CameraFollowController : Behaviour
{
    // One per engine.
    private static readonly EngineRef<CameraFollowController> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static CameraFollowController? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>Smoothing time of the follow, in seconds.</summary>
    public float smoothTime = 0.5f;

    /// <summary>
    /// How far ahead of the head the camera aims, in seconds of the head's climb (0 aims at the head itself). Equal
    /// to <see cref="smoothTime"/> it cancels the smoothing's lag at any steady speed, so the view keeps the same
    /// stretch of course above the head however fast it climbs.
    /// </summary>
    public float speedLead;

    /// <summary>The climbing speed the lead is worked out from is limited to this, in world units per second.</summary>
    public float maxLeadSpeed = 15f;

    /// <summary>
    /// Time over which the head's rise is averaged for the lead, in seconds: long enough to take out the single
    /// frames in which a lost ball hands the head to the ball behind it.
    /// </summary>
    public float leadSmoothTime = 0.03f;

    private float _riseRate;
    private float _lastHeadY;

    /// <summary>State of the smoothing, in world units per second.</summary>
    public float currentVelocity;

    /// <summary>Camera height minus followed height, fixed at the first launch, in world units.</summary>
    public float offset;

    /// <summary>The camera's position at the first launch.</summary>
    public Vector3 initialPosition;

    /// <summary>True until the first launch has been seen.</summary>
    public bool firstLevelStart = true;

    private Transform _transform = null!;
    private Camera? _main;

    /// <summary>The game camera.</summary>
    public Camera? MainCamera => _main;

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        _transform = transform;
        _main = GetComponent<Camera>();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>At the first launch fixes the offset (0.6 lower than the head stood); later launches snap back to the first position.</summary>
    public void InitCamera()
    {
        if (firstLevelStart)
        {
            SnakeNode? head = Snake.inst?.MainNode;
            float headY = head?._movementCotroller.Position_Visual.Y ?? 0f;
            offset = _transform.position.Y - headY + 0.6f;
            initialPosition = _transform.position;
            firstLevelStart = false;
        }
        else
        {
            _transform.position = initialPosition;
            currentVelocity = 0f;
        }
        _riseRate = 0f;
        _lastHeadY = Snake.inst?.MainNode?._movementCotroller.Position_Visual.Y ?? 0f;
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => UpdateFollow(Time.deltaTime);

    /// <summary>Eases the camera's height towards the head's during a run.</summary>
    public void UpdateFollow(float deltaTime)
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        SnakeNode? head = Snake.inst?.MainNode;
        if (head == null) return;
        SnakeNodeMovementController move = head._movementCotroller;
        Vector3 pos = _transform.position;
        float y = pos.Y - offset;
        float headY = move.Position_Visual.Y;
        // The lead follows how fast the head has really been rising, not the climb's target: a head held under a
        // block rises not at all, so the camera settles on it instead of running on into course not made yet.
        if (deltaTime > 0f)
        {
            float rate = (headY - _lastHeadY) / deltaTime;
            _riseRate += (rate - _riseRate) * (leadSmoothTime > 0f ? 1f - MathF.Exp(-deltaTime / leadSmoothTime) : 1f);
        }
        _lastHeadY = headY;
        float lead = speedLead * Math.Clamp(_riseRate, 0f, maxLeadSpeed);
        float y2 = SmoothApproach.Step(y, headY + lead, ref currentVelocity, smoothTime, deltaTime);
        _transform.position = pos with { Y = y2 + offset };
        if (_main != null) GameStats.NoteLookAhead(y2 + offset + _main.orthographicSize - headY);
    }

    /// <summary>How much course the view shows above the head's centre now, in world units (0 without a head).</summary>
    public float LookAhead
    {
        get
        {
            SnakeNode? head = Snake.inst?.MainNode;
            if (head == null || _main == null) return 0f;
            return _transform.position.Y + _main.orthographicSize - head._movementCotroller.Position_Visual.Y;
        }
    }
}
