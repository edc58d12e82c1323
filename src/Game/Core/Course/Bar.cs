using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Core;

/// <summary>A thin wall between two columns that the snake cannot pass sideways.</summary>
public sealed class Bar : SpawnItem
{
    /// <summary>World height of the wall.</summary>
    public float height = 2.1f;

    /// <summary>World width of the wall.</summary>
    public float width = 0.16f;

    /// <summary>The solid collider, resized with the bar.</summary>
    public BoxCollider2D? _boxCollider;

    /// <summary>The sliced image, drawn at the bar's size.</summary>
    public SpriteRenderer? _imageRenderer;

    /// <inheritdoc/>
    protected override void OnAwake()
    {
        _boxCollider = GetComponent<BoxCollider2D>();
        _imageRenderer = GetComponent<SpriteRenderer>();
        OnSizeChange();
    }

    /// <summary>World height; a change resizes image and collider.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            OnSizeChange();
        }
    }

    /// <summary>World width; a change resizes image and collider.</summary>
    public float Width
    {
        get => width;
        set
        {
            if (width == value) return;
            width = value;
            OnSizeChange();
        }
    }

    /// <summary>Scale back to 1 and image and collider at (width, height).</summary>
    public void OnSizeChange()
    {
        _transform.localScale = Vector3.One;
        var size = new Vector2(width, height);
        if (_imageRenderer != null) _imageRenderer.size = size;
        if (_boxCollider != null) _boxCollider.size = size;
    }

    /// <summary>Half the height.</summary>
    public override float Extent => height * 0.5f;

    /// <inheritdoc/>
    public override void Free()
    {
        if (_isFree) return;
        _isFree = true;
        BlockManager.inst?.FreeBar(this);
    }
}
