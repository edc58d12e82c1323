using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Game.Core;

/// <summary>A numbered ball on the course: the snake passing through it grows by its number.</summary>
public sealed class Food : SpawnItem
{
    /// <summary>The number shown and the balls given.</summary>
    public int _value;

    private NumberLabel? _valueText;

    /// <summary>The ball image, a body sprite of the current skin.</summary>
    public SpriteRenderer? _imageRenderer;

    /// <inheritdoc/>
    protected override void OnAwake() => _imageRenderer = GetComponent<SpriteRenderer>();

    /// <summary>The number; a change refreshes text and sprite.</summary>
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

    /// <summary>Draws a value from the spawner's range and refreshes the food.</summary>
    public void InitNumValue()
    {
        SpawnManager? s = SpawnManager.instance;
        _value = s == null ? 1 : Rng.RangeInclusive(s.minBallValue, s.maxBallValue);
        OnValueChange();
    }

    /// <summary>Shows the number and picks a new body sprite of the selected skin.</summary>
    public void OnValueChange()
    {
        if (_valueText == null)
        {
            Platform.Scene.Transform? t = transform.Find("NumTxt");
            if (t != null) _valueText = NumberLabel.Find(t.sceneObject, "txt", "Food");
        }
        _valueText?.Set(_value);
        if (_imageRenderer != null && ModelManager.inst != null) _imageRenderer.sprite = ModelManager.inst.GetRandSpriteBody();
    }

    /// <inheritdoc/>
    public override void Free()
    {
        if (_isFree) return;
        _isFree = true;
        BlockManager.inst?.FreeFood(this);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_isFree) return;
        GameStats.NoteFoodEaten(Spawner.Instance?.NearestColumn(_transform.position.X) ?? 2);
        PlayerStats.NoteFoodEaten();
        Snake.inst?.Give(_value);
        Sounds.inst.PlayOneShotSound("UI", "food");
        Free();
    }
}
