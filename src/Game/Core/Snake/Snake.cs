using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The snake: a chain of balls of which only the head is a physical body. Each frame of a run it records where
/// the head has been and lays the other balls along that trail at a fixed spacing; it grows by food and loses
/// its head ball on every accepted hit against a block. A number above the head shows its length.
/// </summary>
public sealed class Snake : Behaviour
{
    // One per engine.
    private static readonly EngineRef<Snake> s_inst = new();

    private const float StartHeight = -1.5f;

    /// <summary>The instance, set on creation.</summary>
    public static Snake? inst { get => s_inst.Value; set => s_inst.Value = value; }

    private Transform _transform = null!;

    /// <summary>The snake's object; the balls are its children.</summary>
    public SceneObject _gameObject = null!;

    /// <summary>Balls made by a launch; every launch sets it to 1.</summary>
    public int _startBallCount = 5;

    /// <summary>Distance the head must move from the last recorded point before a new one is recorded, in world units.</summary>
    public float _trailResolution = 0.1f;

    /// <summary>Distance between neighbouring balls along the trail, in world units.</summary>
    public float _spacing = 0.5f;

    /// <summary>Multiplier of <see cref="_spacing"/>.</summary>
    public float _spacingScale = 1f;

    /// <summary>How ball images are turned.</summary>
    public ESnakeOrientationMode _snakeOrientation = ESnakeOrientationMode.None;

    /// <summary>With this on the head image is not turned (a smoothed turn is not offered).</summary>
    public bool _useSmoothForHeadDirection;

    /// <summary>Smoothing time of a smoothed head turn, in seconds (unused while no smoothing is offered).</summary>
    public float _headDirectionSmoothTime = 0.05f;

    /// <summary>State of a smoothed head turn; every launch resets it.</summary>
    public float _currentHeadAngleVelocity;

    /// <summary>The trail, newest first: point 0 is the head after every frame's update.</summary>
    public readonly TrailBuffer _points = new(512);

    private SnakeNode? _mainNode;

    /// <summary>The balls, head first.</summary>
    public readonly List<SnakeNode> _nodes = new(256);

    private Vector3[] _positions = new Vector3[256];

    /// <summary>Position of the last ball when it was lost.</summary>
    public Vector3 _deathPosition;

    /// <summary>The block of that last hit.</summary>
    public Block? _deathBlock;

    /// <summary>The label object above the head: a world-space panel with a text field "txt".</summary>
    public Transform? _headNumTxtTransform;

    private NumberLabel? _headNumTxt;

    /// <summary>Height of the label above the head's centre, in world units.</summary>
    public float _headOffsetY;

    /// <summary>Physics layers of obstacles (blocks and bars).</summary>
    public int _moveCheckCollisonLayer;

    /// <summary>The lane target of <see cref="LeftMove"/> and <see cref="RightMove"/>, and the one before it, in world units.</summary>
    public float _targetX, _lastTargetX;

    /// <summary>A stored flag that other code may set; nothing in the game reads it.</summary>
    public bool IsCollisionBlockBottom { get; set; }

    /// <summary>Number of balls.</summary>
    public int NodeCount => _nodes.Count;

    /// <summary>The head ball, or null when the snake has none.</summary>
    public SnakeNode? MainNode => _mainNode;

    /// <summary>The balls, head first.</summary>
    public IReadOnlyList<SnakeNode> Nodes => _nodes;

    /// <summary>Distance between neighbouring balls along the trail.</summary>
    public float Spacing => _spacing * _spacingScale;

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        _transform = transform;
        _gameObject = sceneObject;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (_headNumTxtTransform != null) _headNumTxt = NumberLabel.Find(_headNumTxtTransform.sceneObject, "txt", "Top");
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        UpdateSnake();
        UpdateLabel(NodeCount);
    }

    /// <summary>Launches the snake for the menu or a revive: one ball at the start height, label shown with the coming count.</summary>
    public void StartSnakeInit()
    {
        LaunchSnake(_transform.position);
        UpdateHeadSize();
        SetHeadNumTxtVisible(true);
    }

    /// <summary>One ball at (x, −1.5, z), the trail restarted, the camera and the game's launch state reset.</summary>
    public void LaunchSnake(Vector3 position)
    {
        _startBallCount = 1;
        _points.Clear();
        ClearNodes();
        CreateNodes(1);
        SetMainNode();
        var start = new Vector3(position.X, StartHeight, position.Z);
        _mainNode!._movementCotroller.Position_Physical = start;
        _points.Add(_mainNode._transform.position);
        _points.Add(_mainNode._transform.position);
        UpdateSnakeNodesValue();
        _currentHeadAngleVelocity = 0f;
        CameraFollowController.inst?.InitCamera();
        GameManager.inst?.OnLoadGame();
    }

    /// <summary>Appends count balls at the tail.</summary>
    public void CreateNodes(int count)
    {
        for (int i = 0; i < count; i++) CreateNode(_nodes.Count);
        if (_nodes.Count > GameStats.maxBalls) GameStats.maxBalls = _nodes.Count;
        PlayerStats.NoteLength(_nodes.Count);
    }

    /// <summary>Clears the snake and appends <see cref="_startBallCount"/> balls.</summary>
    public void CreateNodes()
    {
        ClearNodes();
        CreateNodes(_startBallCount);
    }

    private void CreateNode(int index)
    {
        SnakeNode? node = ModelManager.inst?.CreateNode();
        if (node == null) return;
        Transform t = node._transform;
        t.SetParent(_transform, false);
        node._movementCotroller.Position_Physical = new Vector3(-1000f, -1000f, -1000f);
        t.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        if (node._value != index)
        {
            node._value = index;
            node.OnValueChange();
        }
        node._snake = this;
        node._movementCotroller._active = false;
        if (_nodes.Count > 0)
        {
            SnakeNode last = _nodes[^1];
            if (node._nodeImageTransform != null && last._nodeImageTransform != null) node._nodeImageTransform.localRotation = last._nodeImageTransform.localRotation;
            node.SetLayerSort(last.GetLayerSort() - 1);
        }
        else
        {
            node.SetLayerSort(0);
        }
        _nodes.Add(node);
    }

    /// <summary>Grows the snake by nodeValue balls (eating food).</summary>
    public void Give(int nodeValue)
    {
        CreateNodes(nodeValue);
        UpdateSnakeNodesValue();
    }

    /// <summary>Gives every ball its index and re-dresses it.</summary>
    public void UpdateSnakeNodesValue()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            _nodes[i]._value = i;
            _nodes[i].OnValueChange();
        }
    }

    /// <summary>Whether node is the head.</summary>
    public bool CanHit(SnakeNode node) => node == _mainNode;

    /// <summary>The head ball is lost on a block: the next ball becomes the head, or the run ends with the last one.</summary>
    public bool Hit(SnakeNode node, Block block)
    {
        if (node != _mainNode) return false;
        UpdateSnake();
        Vector3 p = Vector3.Zero;
        if (_nodes.Count > 0)
        {
            SnakeNode first = _nodes[0];
            p = first._transform.position;
            _nodes.RemoveAt(0);
            first.RemoveNode();
        }
        if (_nodes.Count == 0)
        {
            _mainNode = null;
            _deathPosition = p;
            _deathBlock = block;
            GameManager.inst?.GameOver();
            return true;
        }
        Vector3 v = _nodes[0]._transform.position;
        SnakeTrail.RestartAfterLoss(_points, p, v, _trailResolution);
        LayoutFollowers(v);
        SetMainNode();
        UpdateSnakeNodesValue();
        return true;
    }

    /// <summary>Shows or hides the number above the head.</summary>
    public void SetHeadNumTxtVisible(bool visible)
    {
        if (_headNumTxtTransform != null) _headNumTxtTransform.sceneObject.SetActive(visible);
    }

    /// <summary>Places the label above the head image and shows the number a run will start with.</summary>
    public void UpdateHeadSize()
    {
        if (_mainNode == null) return;
        Vector3 s = _mainNode.GetImageSize();
        float sy = _mainNode._transform.localScale.Y;
        _headOffsetY = (sy == 0f ? 0f : s.Y / sy * 0.5f) + 0.05f;
        UpdateLabel(GameHooks.StartGameGiveCount + 1);
    }

    /// <summary>Re-dresses a lone head after the skin changed.</summary>
    public void ReLoadSkin()
    {
        if (_nodes.Count == 1) _nodes[0].SetSprite(ModelManager.inst?.GetSpriteHead());
        UpdateHeadSize();
    }

    /// <summary>Makes the first ball the head and activates its movement.</summary>
    public void SetMainNode()
    {
        if (_nodes.Count == 0)
        {
            _mainNode = null;
            return;
        }
        _mainNode = _nodes[0];
        // The body of a follower is left where the physics last had it; it takes over from the ball's place.
        SnakeNodeMovementController move = _mainNode._movementCotroller;
        move.Active = true;
        move.Position_Physical = _mainNode._transform.position;
    }

    /// <summary>Returns every ball to its pool.</summary>
    public void ClearNodes()
    {
        for (int i = 0; i < _nodes.Count; i++) _nodes[i].RemoveNode();
        _nodes.Clear();
        _mainNode = null;
    }

    /// <summary>Whether a circle of the head's radius, 0.05 left of the head, overlaps an obstacle.</summary>
    public bool IsCheckCollision()
    {
        if (_mainNode == null) return false;
        Vector3 p = _mainNode._transform.position;
        return Physics2D.OverlapCircle(new Vector2(p.X - 0.05f, p.Y), _mainNode.Radius, _moveCheckCollisonLayer) != null;
    }

    /// <summary>Moves the lane target one column left, down to two columns left of centre.</summary>
    public void LeftMove() => MoveLane(-1);

    /// <summary>Moves the lane target one column right, up to two columns right of centre.</summary>
    public void RightMove() => MoveLane(1);

    private void MoveLane(int dir)
    {
        float w = Spawner.Instance?.cellSize.X ?? 2f;
        _lastTargetX = _targetX;
        _targetX = Math.Clamp(_targetX + (dir * w), -2f * w, 2f * w);
    }

    /// <summary>Sets the head's sideways velocity, stopping it at x = ±3.</summary>
    public void SetMainLeftRightMoveSpeed(float speed)
    {
        if (_mainNode?._movementCotroller._rigidbody is not Rigidbody2D body) return;
        float x = _mainNode._transform.position.X;
        if ((speed > 0f && x > 3f) || (speed <= 0f && x < -3f)) speed = 0f;
        body.velocity = new Vector2(speed, body.velocity.Y);
    }

    /// <summary>Stops the head's sideways movement.</summary>
    public void CancelLeftRightMove() => SetMainLeftRightMoveSpeed(0f);

    /// <summary>Records the head's position on the trail, turns the head image and lays the followers along the trail.</summary>
    public void UpdateSnake()
    {
        if (_points.Count == 0 || _mainNode == null) return;
        Vector3 head = _mainNode._transform.position;
        SnakeTrail.RecordHead(_points, head, _trailResolution);
        if (_snakeOrientation != ESnakeOrientationMode.None)
        {
            if (!_useSmoothForHeadDirection)
            {
                Vector2 vel = _mainNode._movementCotroller.Velocity;
                var d = new Vector2(vel.X, _mainNode._movementCotroller.VerticalVelocity);
                TurnImage(_mainNode, d);
            }
        }
        else if (_mainNode._nodeImageTransform != null)
        {
            _mainNode._nodeImageTransform.rotation = 0f;
        }
        LayoutFollowers(head);
    }

    private void LayoutFollowers(Vector3 head)
    {
        int n = _nodes.Count;
        if (_positions.Length < n) _positions = new Vector3[Math.Max(n, _positions.Length * 2)];
        _positions[0] = head;
        SnakeTrail.LayoutFollowers(_points, n, Spacing, _positions);
        for (int k = 1; k < n; k++)
        {
            SnakeNode node = _nodes[k];
            node._transform.position = _positions[k];
            if (_snakeOrientation != ESnakeOrientationMode.None)
            {
                Vector3 d = _positions[k - 1] - _positions[k];
                TurnImage(node, new Vector2(d.X, d.Y));
            }
            else if (node._nodeImageTransform != null)
            {
                node._nodeImageTransform.rotation = 0f;
            }
        }
    }

    // Turns the image so its up axis points along d (world up for a zero vector).
    private static void TurnImage(SnakeNode node, Vector2 d)
    {
        if (node._nodeImageTransform == null) return;
        node._nodeImageTransform.rotation = d.LengthSquared() > 0f ? MathF.Atan2(-d.X, d.Y) * (180f / MathF.PI) : 0f;
    }

    private void UpdateLabel(int n)
    {
        if (_mainNode == null || _headNumTxtTransform == null) return;
        _headNumTxt?.Set(n);
        _headNumTxtTransform.localPosition = _mainNode._transform.localPosition + new Vector3(0f, _headOffsetY, 0f);
    }
}
