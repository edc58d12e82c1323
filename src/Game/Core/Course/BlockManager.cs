using TallyTrail.Framework.Pools;
using TallyTrail.Platform;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The one place where blocks, food, bars and the two hit effects are made and given back, each kind from its
/// own pool made on first use; it also holds the blocks' colour rule (box sprite, number font, burst material).
/// </summary>
public sealed class BlockManager : Behaviour
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly string[] BoxSprites = ["bg_box_brown", "bg_box_green", "bg_box_purple", "bg_box_red", "bg_box_yellow", "bg_box_blue"];
        public readonly string[] Fonts = ["brown_font", "green_font", "purple_font", "red_font", "yellow_font", "blue_font"];
        public BlockManager? inst;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static string[] BoxSprites => S.BoxSprites;
    private static string[] Fonts => S.Fonts;

    /// <summary>The instance, set on creation.</summary>
    public static BlockManager? inst { get => S.inst; set => S.inst = value; }

    /// <summary>Parent of every item and effect handed out.</summary>
    public Transform? _blocksRoot;

    /// <summary>The break-burst material of each colour: brown, green, purple, red, yellow, blue.</summary>
    public ParticleMaterial?[] _blockHitFxMaterials = new ParticleMaterial?[6];

    private SceneObjectPool? _blockPool, _foodPool, _barPool, _snakeNodeHitFxPool, _blockHitFxPool;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    private static SceneObjectPool MakePool(ref SceneObjectPool? pool, string name, string path)
    {
        if (pool != null) return pool;
        SceneObject template = Resources.Load(path) ?? throw new InvalidOperationException("Missing template " + path);
        pool = Pools.Create(name, template, 20, 50);
        return pool;
    }

    private T Take<T>(SceneObjectPool pool) where T : class
    {
        SceneObject o = pool.Obtain();
        T c = o.GetComponent<T>()!;
        o.transform.SetParent(_blocksRoot, false);
        return c;
    }

    /// <summary>A block ready to place: not free, number field found, a random colour, under the items root.</summary>
    public Block CreateBlock()
    {
        Block b = Take<Block>(MakePool(ref _blockPool, "P_block", "Prefabs/Block"));
        b._isFree = false;
        b.Init();
        return b;
    }

    /// <summary>A food ready to place, under the items root.</summary>
    public Food CreateFood()
    {
        Food f = Take<Food>(MakePool(ref _foodPool, "P_food", "Prefabs/Food"));
        f._isFree = false;
        return f;
    }

    /// <summary>A bar ready to place, under the items root.</summary>
    public Bar CreateBar()
    {
        Bar b = Take<Bar>(MakePool(ref _barPool, "P_bar", "Prefabs/Bar"));
        b._isFree = false;
        return b;
    }

    /// <summary>A break burst, under the items root; its creator places it.</summary>
    public BlockHitFx CreateBlockHitFx() => Take<BlockHitFx>(MakePool(ref _blockHitFxPool, "p_blockHitFxPool", "Prefabs/BlockHitFx"));

    /// <summary>A lost-ball burst, under the items root; its creator places it.</summary>
    public SnakeNodeHitFx CreateSnakeNodeHitFx() => Take<SnakeNodeHitFx>(MakePool(ref _snakeNodeHitFxPool, "p_SnakeNodehitfx", "Prefabs/SnakeNodeHitFx"));

    /// <summary>Gives a block back to its pool.</summary>
    public void FreeBlock(Block block) => _blockPool?.Free(block.sceneObject, false);

    /// <summary>Gives a food back to its pool.</summary>
    public void FreeFood(Food food) => _foodPool?.Free(food.sceneObject, false);

    /// <summary>Gives a bar back to its pool.</summary>
    public void FreeBar(Bar bar) => _barPool?.Free(bar.sceneObject, false);

    /// <summary>The colour band of a value: 0 (brown) for up to 10, then one band per ten, 5 (blue) from 51.</summary>
    public static int ColorIndex(int value) => value <= 10 ? 0 : value >= 51 ? 5 : (value - 1) / 10;

    /// <summary>The number font of the high-contrast palette: dark numerals, every one at 4.5:1 or more on its box.</summary>
    public const string highContrastFont = "hc_font";

    // Colour by number: yellow, green, brown, purple as the number grows (by the ten-bands of ColorIndex). Their
    // lightness falls in that order for typical eyes and for red-, green- and blue-blind ones alike, so a block's cost
    // reads from its lightness and not from its hue alone; red and blue would swap places for some eyes.
    private static readonly int[] s_costRamp = [4, 1, 0, 0, 2, 2];

    /// <summary>The colour (0 brown … 5 blue, as <see cref="ColorIndex"/> numbers them) a block of this number shows when colour follows the number: lighter for cheap, darker for costly (yellow to 10, green to 20, brown to 40, purple beyond).</summary>
    public static int CostColorIndex(int value) => s_costRamp[ColorIndex(value)];

    /// <summary>The box sprite of a value's colour, with the matching number font and burst material.</summary>
    public Sprite? GetBlockSprite(int value, out string fontName, out ParticleMaterial? blockHitMaterial) => GetBlockSpriteAt(ColorIndex(value), out fontName, out blockHitMaterial);

    /// <summary>The box sprite of a colour (0 brown … 5 blue), with its number font (the high-contrast one when that is on) and burst material.</summary>
    public Sprite? GetBlockSpriteAt(int i, out string fontName, out ParticleMaterial? blockHitMaterial)
    {
        i = Math.Clamp(i, 0, BoxSprites.Length - 1);
        fontName = GameSettings.highContrast ? highContrastFont : Fonts[i];
        blockHitMaterial = _blockHitFxMaterials[i];
        return ModelManager.inst?.GetAtlasSprite(BoxSprites[i]);
    }
}
