using System.Globalization;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The head's tuning and hit pacing: the target climbing speed, stepped by the score, and the pause after each
/// hit on a block, taken from a curve by how many times in a row the same block was hit. During a pause the
/// climb speeds up so the head is back at the block when the pause ends.
/// </summary>
public sealed class SnakeMovementManager : Behaviour
{
    // One per engine.
    private static readonly EngineRef<SnakeMovementManager> s_inst = new();

    /// <summary>The instance, set on creation.</summary>
    public static SnakeMovementManager? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>Climbing speed at score 0, in world units per second.</summary>
    public float verticalSpeed = 5f;

    /// <summary>Highest climbing speed, in world units per second.</summary>
    public float verticalSpeedMax = 15f;

    /// <summary>Score points per speed step.</summary>
    public int verticalSpeedAccelerationStepValue = 50;

    /// <summary>Steps from <see cref="verticalSpeed"/> to <see cref="verticalSpeedMax"/>; must be positive.</summary>
    public int verticalSpeedAccelerationStepCount = 10;

    /// <summary>Smoothing time of the vertical velocity, in seconds.</summary>
    public float verticalSmoothTime = 0.15f;

    /// <summary>Whether the sideways velocity is capped at <see cref="horizontalSpeedMax"/>.</summary>
    public bool limitHorizontalSpeed = true;

    /// <summary>The sideways speed cap, in world units per second.</summary>
    public float horizontalSpeedMax = 5f;

    /// <summary>Smoothing time of the sideways chase, in seconds.</summary>
    public float horizontalSmoothTime = 0.15f;

    /// <summary>Centimetres of drag per world unit (kept for the tuning interface).</summary>
    public float horizontalCentimeterToWorldUnit = 5f;

    /// <summary>Sideways amplitude (kept for the tuning interface), in world units.</summary>
    public float horizontalAmplitudeMax = 5.275f;

    /// <summary>Delay in seconds after a hit, by the number of consecutive hits on the same block.</summary>
    public KeyframeCurve delayBetweenHitByHitCountCurve = new();

    /// <summary>The hit pause is running; hits are refused.</summary>
    public bool isHitting = true;

    /// <summary>Whether <see cref="isHitting"/> was true at the start of the latest physics step.</summary>
    public bool wasHittingLastFrame = true;

    /// <summary>Seconds left in the hit pause.</summary>
    public float remainingTimeBeforeCanHitAgain;

    /// <summary>The delay set by the latest hit, in seconds.</summary>
    public float currentDelayBetweenHits;

    /// <summary>The block of the latest hit.</summary>
    public Block? currentHitBlock;

    /// <summary>Consecutive hits on <see cref="currentHitBlock"/>.</summary>
    public int currentBlockHitCount;

    /// <summary>The last catch-up speed worked out during a hit pause, in world units per second.</summary>
    public float currentMinSpeedForHit;

    /// <summary>The player's steering: the x the head approaches while a drag or a steer action is held.</summary>
    public SnakeSteering steering { get; } = new();

    /// <summary>Whether a hit is accepted now.</summary>
    public bool CanHit => !isHitting;

    /// <summary>The block of the latest hit while it still exists, else null; setting the same block again changes nothing.</summary>
    public Block? CurrentHitBlock
    {
        get => currentHitBlock != null && !currentHitBlock.sceneObject.isDestroyed ? currentHitBlock : null;
        set
        {
            if (value != currentHitBlock) currentHitBlock = value;
        }
    }

    /// <summary>The curve's first value over the current delay: how fast a hit animation must run to fit the pause.</summary>
    public float BlockHitAnimationSpeed => delayBetweenHitByHitCountCurve.firstKeyValue / currentDelayBetweenHits;

    /// <summary>Smoothing time of the vertical velocity.</summary>
    public float VerticalSmoothTime => verticalSmoothTime;

    /// <summary>The sideways speed cap.</summary>
    public float HorizontalSpeedMax => horizontalSpeedMax;

    /// <summary>Smoothing time of the sideways chase.</summary>
    public float HorizontalSmoothTime => horizontalSmoothTime;

    /// <summary>Sideways amplitude.</summary>
    public float HorizontalAmplitudeMax => horizontalAmplitudeMax;

    /// <summary>Centimetres of drag per world unit.</summary>
    public float HorizontalCentimeterToWorldUnit => horizontalCentimeterToWorldUnit;

    /// <summary>The climbing speed of a score before any catch-up: one step of (max − start) / steps per step value points.</summary>
    public static float BaseVerticalSpeed(int score, float start, float max, int stepValue, int stepCount)
    {
        int k = stepValue == 0 ? 0 : score / stepValue;
        float t = Math.Clamp(k / (float)stepCount, 0f, 1f);
        return start + ((max - start) * t);
    }

    /// <summary>The head's target climbing speed, in world units per second.</summary>
    public float VerticalSpeed
    {
        get
        {
            float b = BaseVerticalSpeed(Player.inst._score, verticalSpeed, verticalSpeedMax, verticalSpeedAccelerationStepValue, verticalSpeedAccelerationStepCount);
            SnakeNode? head = Snake.inst?.MainNode;
            Block? block = CurrentHitBlock;
            if (!wasHittingLastFrame || currentDelayBetweenHits <= 0f || head == null || block == null) return b;
            float g = block.transform.position.Y - (head.transform.position.Y + head.Radius);
            float m;
            if (g > 0f)
            {
                m = g / currentDelayBetweenHits;
                currentMinSpeedForHit = m;
            }
            else
            {
                m = currentMinSpeedForHit;
            }
            return MathF.Max(m, b);
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Starts a hit pause after a hit on block; the count goes on while the same block is hit.</summary>
    public void NotifyBallHitBlock(Block block)
    {
        isHitting = true;
        int n;
        if (block != CurrentHitBlock)
        {
            CurrentHitBlock = block;
            n = 1;
        }
        else
        {
            n = currentBlockHitCount + 1;
        }
        currentBlockHitCount = n;
        float d = delayBetweenHitByHitCountCurve.Evaluate(n);
        currentDelayBetweenHits = d;
        remainingTimeBeforeCanHitAgain = d;
    }

    /// <summary>
    /// A block went back to its pool: it is no longer the block of the latest hit. The pool hands the same object
    /// out again as a new block, which must not count as the same block hit again.
    /// </summary>
    public void ForgetBlock(Block block)
    {
        if (currentHitBlock == block) currentHitBlock = null;
    }

    /// <summary>The launch reset: no hits counted, no block of a latest hit, and a pause that ends at the next step.</summary>
    public void OnLoadGame()
    {
        currentHitBlock = null;
        currentMinSpeedForHit = 0f;
        wasHittingLastFrame = true;
        currentBlockHitCount = 0;
        currentDelayBetweenHits = 0f;
        isHitting = true;
        remainingTimeBeforeCanHitAgain = 0f;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        if (isHitting)
        {
            wasHittingLastFrame = true;
            remainingTimeBeforeCanHitAgain -= Time.fixedDeltaTime;
            if (remainingTimeBeforeCanHitAgain <= 0f)
            {
                remainingTimeBeforeCanHitAgain = 0f;
                isHitting = false;
            }
        }
        else
        {
            wasHittingLastFrame = false;
        }
    }

    /// <summary>The climbing speed at score 0.</summary>
    public float GetInitialSpeed() => verticalSpeed;

    /// <summary>Sets the climbing speed at score 0.</summary>
    public void SetInitialSpeed(float speed)
    {
        PlatformLog.Info("BallMovementManager : SetInitialVerticalSpeed : speed = " + speed.ToString(CultureInfo.InvariantCulture));
        verticalSpeed = speed;
    }

    /// <summary>Score points per speed step.</summary>
    public int GetAccelerationStepValue() => verticalSpeedAccelerationStepValue;

    /// <summary>Sets the score points per speed step.</summary>
    public void SetAccelerationStepValue(int stepValue)
    {
        PlatformLog.Info("BallMovementManager : SetAccelerationStepValue : stepValue = " + stepValue.ToString(CultureInfo.InvariantCulture));
        verticalSpeedAccelerationStepValue = stepValue;
    }

    /// <summary>Steps from the start speed to the top speed.</summary>
    public int GetAccelerationStepCount() => verticalSpeedAccelerationStepCount;

    /// <summary>Sets the number of speed steps.</summary>
    public void SetAccelerationStepCount(int stepCount)
    {
        PlatformLog.Info("BallMovementManager : SetAccelerationStepCount : stepCount = " + stepCount.ToString(CultureInfo.InvariantCulture));
        verticalSpeedAccelerationStepCount = stepCount;
    }

    /// <summary>Centimetres of drag per world unit.</summary>
    public float GetSnakeControlSpeed() => horizontalCentimeterToWorldUnit;

    /// <summary>Sets the centimetres of drag per world unit.</summary>
    public void SetSnakeControlSpeed(float speed)
    {
        PlatformLog.Info("BallMovementManager : SetSnakeControlSpeed : speed = " + speed.ToString(CultureInfo.InvariantCulture));
        horizontalCentimeterToWorldUnit = speed;
    }
}
