using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// A simple built-in player for soak runs and benchmarks: it taps to start and to restart, and during a run drags
/// towards food and the weakest block of the line ahead, through the same input path a person uses.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    private const float LookAhead = 12f;
    private const float RethinkSeconds = 0.15f;
    private const float TapDelaySeconds = 0.6f;
    // Half the head ball's width, in world units.
    private const float HeadRadius = 0.25f;

    private readonly int[] _rowValue = new int[5];
    private readonly bool[] _beside = new bool[5];
    private AutoPlayInput? _input;
    private float _wait;
    private float _think;
    private float _targetX;
    private bool _tapping;

    /// <summary>Taps made (starts and restarts).</summary>
    public int taps;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _input = Engine.current.input as AutoPlayInput;
        if (_input == null)
        {
            _input = new AutoPlayInput(Engine.current.input);
            Engine.current.Install(input: _input);
        }
        _input.driving = true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_input != null) _input.driving = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        GameManager? gm = GameManager.inst;
        AutoPlayInput? input = _input;
        if (gm == null || input == null) return;
        float dt = Time.unscaledDeltaTime;
        if (_tapping)
        {
            input.held = false;
            _tapping = false;
            return;
        }
        bool wantsTap = (gm._screenState == ScreenState.Menu && gm.gameState != GameState.Run)
            || (gm.gameState == GameState.GameOver && (GameHooks.isCanReStartGame?.Invoke() ?? false))
            || gm.gameState == GameState.Pause;
        if (wantsTap)
        {
            input.held = false;
            _wait += dt;
            if (_wait < TapDelaySeconds) return;
            _wait = 0f;
            input.x = Screen.width * 0.5f;
            input.y = Screen.height * 0.6f;
            input.held = true;
            _tapping = true;
            taps++;
            return;
        }
        _wait = 0f;
        if (gm.gameState != GameState.Run)
        {
            input.held = false;
            return;
        }
        if (SnakeMovementManager.inst is { } movement) Steer(movement.steering, input, dt);
    }

    private void Steer(SnakeSteering steering, AutoPlayInput input, float dt)
    {
        SnakeNode? head = Snake.inst?.MainNode;
        Camera? cam = CameraFollowController.inst?.MainCamera;
        if (head == null || cam == null) return;
        _think -= dt;
        if (_think <= 0f)
        {
            _think = RethinkSeconds;
            _targetX = ChooseTarget(head._transform.position, Snake.inst!.NodeCount);
        }
        if (!input.held)
        {
            // A fresh press anchors the drag at the head; the moves that follow steer it.
            input.x = Screen.width * 0.5f;
            input.y = Screen.height * 0.7f;
            input.held = true;
            return;
        }
        float error = _targetX - steering.targetX;
        float nx = input.x + (error * cam.pixelsPerUnit);
        if (nx < 4f || nx > Screen.width - 4f)
        {
            input.held = false;
            return;
        }
        input.x = nx;
    }

    private float ChooseTarget(Vector3 head, int balls)
    {
        Spawner? spawner = Spawner.Instance;
        if (spawner == null) return head.X;
        List<SpawnItem> items = spawner._itemList;
        float rowY = ReadRowAhead(spawner, items, head);
        int headFirst = ColumnOf(spawner, head.X - HeadRadius), headLast = ColumnOf(spawner, head.X + HeadRadius);
        float best = float.PositiveInfinity;
        float bestX = head.X;
        float limitY = float.IsPositiveInfinity(rowY) ? head.Y + LookAhead : rowY;
        // Every column is a lane: the drag reaches the middle of the outer ones.
        int lanes = Math.Min(spawner.column, _rowValue.Length);
        for (int lane = 0; lane < lanes; lane++)
        {
            float x = spawner.ColumnX(lane);
            float score = LaneScore(items, head, x, _rowValue[lane], balls, lane, headFirst, headLast, limitY);
            if (score < best)
            {
                best = score;
                bestX = x;
            }
        }
        return bestX;
    }

    // The first row of blocks wholly above the head decides where to go; blocks beside the head bar the way.
    // Fills the row's block values and the columns barred beside the head; the row's height, or infinity.
    private float ReadRowAhead(Spawner spawner, List<SpawnItem> items, Vector3 head)
    {
        const float r = HeadRadius;
        float rowY = float.PositiveInfinity;
        Array.Clear(_rowValue);
        Array.Clear(_beside);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not Block b || b._isFree) continue;
            float y = b._transform.position.Y;
            if (y - b.Extent > head.Y + r)
            {
                if (y < rowY && y - head.Y < LookAhead) rowY = y;
            }
            else if (y + b.Extent > head.Y - r)
            {
                int c = Column(spawner, b._transform.position.X);
                if (c >= 0) _beside[c] = true;
            }
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is Block b && !b._isFree && MathF.Abs(b._transform.position.Y - rowY) < 0.1f)
            {
                int c = Column(spawner, b._transform.position.X);
                if (c >= 0) _rowValue[c] = b._value;
            }
        }
        return rowY;
    }

    // Lower is better: the block to break, the way across, a barred column or a bar in the way, food up the lane.
    private float LaneScore(List<SpawnItem> items, Vector3 head, float x, int cost, int balls, int lane, int headFirst, int headLast, float limitY)
    {
        const float r = HeadRadius;
        float score = cost >= balls ? 1000f + cost : cost * 2f;
        score += MathF.Abs(x - head.X) * 0.6f;
        int from = Math.Min(headFirst, lane), to = Math.Max(headLast, lane);
        for (int c = from; c <= to; c++)
        {
            if (_beside[c] && (c < headFirst || c > headLast)) score += 2000f;
        }
        for (int i = 0; i < items.Count; i++)
        {
            SpawnItem it = items[i];
            if (it._isFree) continue;
            Vector3 p = it._transform.position;
            if (it is Food f && p.Y > head.Y && p.Y < limitY && MathF.Abs(p.X - x) < 0.9f) score -= f._value * 1.5f;
            else if (it is Bar bar && p.Y - bar.Extent < head.Y + 1f && p.Y + bar.Extent > head.Y - r
                && ((p.X > head.X && p.X < x + r) || (p.X < head.X && p.X > x - r))) score += 500f;
        }
        return score;
    }

    private static int ColumnOf(Spawner s, float x)
    {
        float left = s.ColumnX(0) - (s.cellSize.X * 0.5f);
        return Math.Clamp((int)MathF.Floor((x - left) / s.cellSize.X), 0, s.column - 1);
    }

    private static int Column(Spawner s, float x)
    {
        for (int c = 0; c < s.column; c++)
        {
            if (MathF.Abs(s.ColumnX(c) - x) < 0.5f) return c;
        }
        return -1;
    }
}
