using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tweens;

namespace TallyTrail.Game.Core;

/// <summary>
/// A numbered block. Each accepted push of the snake's head against its bottom costs the snake a ball and the
/// block a point; at zero it breaks with a burst and goes back to its pool.
/// </summary>
public sealed class Block : SpawnItem
{
    private static readonly Vector3 HitSquash = new(-0.1f, -0.1f, -0.1f);

    /// <summary>The number shown and the hits still needed.</summary>
    public int _value;

    /// <summary>The solid collider the snake bumps into.</summary>
    public BoxCollider2D? _boxCollider;

    /// <summary>The coloured square, squashed on each hit.</summary>
    public Transform? _imageTrans;

    /// <summary>The sprite renderer of the coloured square.</summary>
    public SpriteRenderer? _colorImage;

    private NumberLabel? _numTxt;

    /// <summary>Name of the number's font, chosen with the colour.</summary>
    public string _fontName = "brown_font";

    /// <summary>The break burst's material, chosen with the colour.</summary>
    public ParticleMaterial? _blockHitMaterial;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        _boxCollider = GetComponent<BoxCollider2D>();
        _imageTrans = transform.Find("View");
        _colorImage = _imageTrans?.sceneObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Half the height of the box collider (its own size).</summary>
    public override float Extent => (_boxCollider?.size.Y ?? 0f) * 0.5f;

    /// <summary>The number; a change refreshes its text.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            _numTxt?.Set(value);
        }
    }

    /// <summary>Readies a block handed out by the factory: number text, a random colour, scale reset.</summary>
    public void Init()
    {
        if (_numTxt == null)
        {
            Transform? num = transform.Find("Num");
            if (num != null) _numTxt = NumberLabel.Find(num.sceneObject, "numTxt", "Block");
            _numTxt?.Set(_value);
        }
        int r = Rng.RangeInclusive(1, 60);
        BlockManager bm = BlockManager.inst!;
        Sprite? sprite = bm.GetBlockSprite(r, out _fontName, out _blockHitMaterial);
        if (_colorImage != null) _colorImage.sprite = sprite;
        Tween.Kill(_transform);
        _transform.localScale = Vector3.One;
    }

    /// <summary>
    /// Gives the number the font of the block's colour (or the high-contrast one); when colour follows the number,
    /// first gives the block the colour of its number. The random colour was drawn either way, so the course is the
    /// same in every colour mode.
    /// </summary>
    public void UpdateFont()
    {
        BlockManager? bm = BlockManager.inst;
        if (bm != null && GameSettings.colorByValue)
        {
            Sprite? sprite = bm.GetBlockSpriteAt(BlockManager.CostColorIndex(_value), out _fontName, out _blockHitMaterial);
            if (_colorImage != null) _colorImage.sprite = sprite;
        }
        else if (GameSettings.highContrast)
        {
            _fontName = BlockManager.highContrastFont;
        }
        _numTxt?.SetFont(_fontName);
    }

    /// <summary>One hit: a point less, a squash, the "block" sound; at zero the block breaks.</summary>
    public void Hit(SnakeNode node)
    {
        _value -= 1;
        if (_imageTrans != null) Tween.ScaleBy(_imageTrans, HitSquash, 0.05f).SetLoops(2, LoopType.Yoyo);
        Sounds.inst.PlayOneShotSound("UI", "block");
        if (_value <= 0) Kill();
        else
        {
            _numTxt?.Set(_value);
            // A block that gets cheaper shows it when its colour follows its number.
            if (GameSettings.colorByValue) UpdateFont();
        }
    }

    /// <summary>Breaks the block: the "break" sound, a burst of its colour where it stood, then back to the pool.</summary>
    public void Kill()
    {
        Sounds.inst.PlayOneShotSound("UI", "break");
        PlayerStats.NoteBlockBroken();
        RunColumns.NoteBroken(_transform.position.X);
        BlockManager? bm = BlockManager.inst;
        if (bm != null)
        {
            BlockHitFx fx = bm.CreateBlockHitFx();
            fx.transform.position = _transform.position;
            fx.SetMaterial(_blockHitMaterial);
        }
        Free();
    }

    /// <inheritdoc/>
    public override void Free()
    {
        if (_isFree) return;
        _isFree = true;
        SnakeMovementManager.inst?.ForgetBlock(this);
        BlockManager.inst?.FreeBlock(this);
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter2D(Collision2D collision) => OnContact(collision);

    /// <inheritdoc/>
    protected override void OnCollisionStay2D(Collision2D collision) => OnContact(collision);

    // Only a push against the bottom face counts, from the head, outside its hit pause.
    private void OnContact(Collision2D collision)
    {
        if (_isFree) return;
        if (collision.contactCount > 0)
        {
            Vector2 n = collision.GetContact(0).normal;
            if (n.Y <= 0f || MathF.Abs(n.X) >= MathF.Abs(n.Y)) return;
        }
        SnakeNode? node = collision.collider.GetComponent<SnakeNode>();
        if (node == null || !node.CanHit) return;
        SnakeMovementManager.inst?.NotifyBallHitBlock(this);
        node.Hit(this);
        Hit(node);
    }
}
