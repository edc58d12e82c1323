using System.Numerics;
using TallyTrail.Framework.Pools;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>One ball of the snake: its image, its collider and its index in the chain.</summary>
public sealed class SnakeNode : Behaviour
{
    /// <summary>The snake the ball belongs to; set when the snake takes the ball.</summary>
    public Snake? _snake;

    /// <summary>The ball's transform, cached on creation.</summary>
    public Transform _transform = null!;

    /// <summary>The ball's object, cached on creation.</summary>
    public SceneObject _gameObject = null!;

    /// <summary>The ball's image: the first sprite renderer on the ball or below it.</summary>
    public SpriteRenderer? _nodeImage;

    /// <summary>The transform ball images are turned through.</summary>
    public Transform? _nodeImageTransform;

    /// <summary>The ball's circle collider.</summary>
    public CircleCollider2D? _collider;

    /// <summary>The ball's movement; set on the ball template.</summary>
    public SnakeNodeMovementController _movementCotroller = null!;

    /// <summary>The ball's index in the snake, 0 for the head.</summary>
    public int _value;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _transform = transform;
        _gameObject = sceneObject;
        _nodeImage = sceneObject.GetComponentInChildren<SpriteRenderer>(true);
        _nodeImageTransform = _nodeImage?.transform;
        _collider = GetComponent<CircleCollider2D>();
    }

    /// <summary>Whether this ball may hit a block now: not during the hit pause, and only the head.</summary>
    public bool CanHit
    {
        get
        {
            SnakeMovementManager? m = SnakeMovementManager.inst;
            if (m != null && m.isHitting) return false;
            return _snake != null && _snake.CanHit(this);
        }
    }

    /// <summary>The ball's index; setting a different value re-dresses it.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            OnValueChange();
        }
    }

    /// <summary>Sets the index and re-dresses the ball even when it did not change.</summary>
    public void ForceSetValue(int newValue)
    {
        _value = newValue;
        OnValueChange();
    }

    /// <summary>Dresses the ball by its index: head sprite first, tail sprite last, body sprites in turn between.</summary>
    public void OnValueChange()
    {
        ModelManager? mm = ModelManager.inst;
        if (mm == null) return;
        int n = _snake?.NodeCount ?? 0;
        if (_value == 0) SetSprite(mm.GetSpriteHead());
        else if (n == _value + 1) SetSprite(mm.GetSpriteTail());
        else SetSprite(mm.GetSpriteBody(_value));
    }

    /// <summary>A point, a lost-ball burst just above the ball, then the snake loses its head.</summary>
    public void Hit(Block block)
    {
        Player.inst.AddScore(1);
        PlayerStats.NoteBallLost();
        BlockManager? bm = BlockManager.inst;
        if (bm != null)
        {
            SnakeNodeHitFx fx = bm.CreateSnakeNodeHitFx();
            fx.transform.position = _transform.position + new Vector3(0f, 0.1f, 0f);
        }
        _snake?.Hit(this, block);
    }

    /// <summary>Sets the image's sprite.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (_nodeImage != null) _nodeImage.sprite = sprite;
    }

    /// <summary>The image's sorting order.</summary>
    public int GetLayerSort() => _nodeImage?.sortingOrder ?? 0;

    /// <summary>Sets the image's sorting order.</summary>
    public void SetLayerSort(int order)
    {
        if (_nodeImage != null) _nodeImage.sortingOrder = order;
    }

    /// <summary>The size of the image's world-space bounds, in world units.</summary>
    public Vector3 GetImageSize()
    {
        if (_nodeImage == null) return Vector3.Zero;
        Vector2 s = _nodeImage.boundsSize;
        return new Vector3(s.X, s.Y, 0f);
    }

    /// <summary>The circle collider's radius (its own, before the ball's scale).</summary>
    public float Radius => _collider?.radius ?? 0f;

    /// <summary>The ball's radius in world units: its collider's at the ball's scale (0 without a collider).</summary>
    public float WorldRadius => _collider == null ? 0f : _collider.bounds.extents.X;

    /// <summary>Gives the ball back to its pool, which deactivates it.</summary>
    public void RemoveNode() => Pools.Free(_gameObject);
}
