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
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public CameraFollowController? inst;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The instance, set on creation.</summary>
    public static CameraFollowController? inst { get => S.inst; set => S.inst = value; }


    /// <summary>Smoothing time of the follow, in seconds.</summary>
    public float smoothTime = 0.5f;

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
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => UpdateFollow(Time.deltaTime);

    /// <summary>Eases the camera's height towards the head's during a run.</summary>
    public void UpdateFollow(float deltaTime)
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        SnakeNode? head = Snake.inst?.MainNode;
        if (head == null) return;
        Vector3 pos = _transform.position;
        float y = pos.Y - offset;
        float y2 = SmoothApproach.Step(y, head._movementCotroller.Position_Visual.Y, ref currentVelocity, smoothTime, deltaTime);
        _transform.position = pos with { Y = y2 + offset };
    }
}
