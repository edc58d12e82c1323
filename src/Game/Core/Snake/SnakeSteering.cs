using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Core;

/// <summary>
/// The player's steering of the head, one operation of the snake's movement: during a run a sideways drag, or a
/// held steer action, sets the x the head's movement approaches. The game's state machine hands it each frame of
/// a run (<see cref="Update"/>) and the launch reset clears it (<see cref="Reset"/>); the head reads
/// <see cref="isPressed"/> and <see cref="targetX"/>.
/// </summary>
public sealed class SnakeSteering
{
    // How far beyond the head's edge a block or bar counts as touching it sideways, in world units.
    private const float ObstacleProbe = 0.2f;

    // How far ahead of the head the keys may push the target; a blocked head builds up no more lead than this.
    private const float KeyLead = 1f;

    private bool _isMouseDrag;
    private bool _isKeySteer;
    private float _offsetX;

    // World units the target moves per world unit of pointer movement (the drag sensitivity), read as a drag begins.
    private float _dragGain = 1f;

    /// <summary>True from the first frame of a drag (or a steering key) until it ends.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The head's target x in world units, within <see cref="DragLimit"/> of the centre.</summary>
    public float targetX { get; private set; }

    /// <summary>The pointer position of the latest drag frame, in screen pixels.</summary>
    public Vector2 touchPosition { get; private set; }

    /// <summary>The pointer position when the press began, in screen pixels.</summary>
    public Vector2 startTouchPosition { get; set; }

    /// <summary>
    /// How far from the centre the target may go, in world units: the side lanes' reach, two cell widths of the
    /// course, so the head can stand in the middle of the outer columns.
    /// </summary>
    public static float DragLimit => 2f * (Spawner.Instance?.cellSize.X ?? 2f);

    /// <summary>One frame of a run: the pointer's drag, then the steer actions (a drag takes precedence).</summary>
    public void Update()
    {
        HandlePointer();
        HandleKeys();
    }

    /// <summary>The launch reset: no press, no lead, the target back at the centre.</summary>
    public void Reset()
    {
        _offsetX = 0f;
        targetX = 0f;
        isPressed = false;
        _isMouseDrag = false;
        _isKeySteer = false;
        startTouchPosition = Vector2.Zero;
        touchPosition = Vector2.Zero;
    }

    private static float WorldX(Vector2 screen)
    {
        Camera? cam = CameraFollowController.inst?.MainCamera;
        return cam == null ? 0f : cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)).X;
    }

    private void HandlePointer()
    {
        SnakeNode? head = Snake.inst?.MainNode;
        if (head == null) return;
        SnakeNodeMovementController move = head._movementCotroller;
        if (Input.GetMouseButtonDown(0))
        {
            _isMouseDrag = true;
            startTouchPosition = Input.pointerPosition;
            _dragGain = GameSettings.dragSensitivity / 100f;
            _offsetX = move.Position_Visual.X - (_dragGain * WorldX(startTouchPosition));
        }
        if (Input.GetMouseButtonUp(0))
        {
            isPressed = false;
            _isMouseDrag = false;
            return;
        }
        if (!_isMouseDrag) return;
        Vector3 p3 = move.Position_Physical;
        var p = new Vector2(p3.X, p3.Y);
        int mask = Snake.inst!._moveCheckCollisonLayer;
        // Against an obstacle the anchor follows the head, so pushing into it builds up no lead; only the lead
        // towards the obstacle is taken away, so a finger moved back keeps the head moving off it until it gets
        // there. The probes reach past the ball's own edge: from its centre they would end inside the ball.
        var reach = new Vector2(head.WorldRadius + ObstacleProbe, 0f);
        float anchored = move.Position_Visual.X - (_dragGain * WorldX(touchPosition));
        if (Physics2D.Linecast(p, p + reach, mask)) _offsetX = MathF.Min(_offsetX, anchored);
        if (Physics2D.Linecast(p, p - reach, mask)) _offsetX = MathF.Max(_offsetX, anchored);
        isPressed = true;
        touchPosition = Input.pointerPosition;
        float limit = DragLimit;
        targetX = Math.Clamp((_dragGain * WorldX(touchPosition)) + _offsetX, -limit, limit);
    }

    // The steering actions move the target at the head's sideways speed limit while held.
    private void HandleKeys()
    {
        int dir = (Input.GetAction(InputAction.SteerRight) ? 1 : 0) - (Input.GetAction(InputAction.SteerLeft) ? 1 : 0);
        SnakeNode? head = Snake.inst?.MainNode;
        if (dir == 0 || _isMouseDrag || head == null)
        {
            if (_isKeySteer)
            {
                _isKeySteer = false;
                if (!_isMouseDrag) isPressed = false;
            }
            return;
        }
        float headX = head._movementCotroller.Position_Visual.X;
        if (!_isKeySteer)
        {
            _isKeySteer = true;
            targetX = headX;
            if (LG.Debug) LG.i(dir < 0 ? "steering left by keys" : "steering right by keys");
        }
        float speed = SnakeMovementManager.inst?.HorizontalSpeedMax ?? 5f;
        float target = targetX + (dir * speed * Time.deltaTime);
        target = Math.Clamp(target, headX - KeyLead, headX + KeyLead);
        float limit = DragLimit;
        targetX = Math.Clamp(target, -limit, limit);
        isPressed = true;
    }
}
