using System.Globalization;
using TallyTrail.Framework.Pools;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// The skins: the six preview sprites of every skin, the full sprite set of the selected one, the snake's
/// questions for head, body and tail sprites, and the pool of snake balls.
/// </summary>
public sealed class ModelManager : Behaviour
{
    // One per engine.
    private static readonly EngineRef<ModelManager> s_inst = new();

    /// <summary>Number of skins; ids run from 1.</summary>
    public const int skinCount = 51;

    /// <summary>The instance, set on creation.</summary>
    public static ModelManager? inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>The atlas holding every skin sprite and the block boxes.</summary>
    public SpriteAtlas? _snakeSpriteAtlas;

    /// <summary>The six preview sprites of each skin (1 to 5, then the tail), by skin id.</summary>
    public readonly Dictionary<int, List<Sprite?>> skinSpriteMap = [];

    private readonly List<Sprite> _selectModelSprites = [];
    private readonly List<Sprite> _selectModelBodySprites = [];
    private Sprite? _selectHeadSprite;
    private Sprite? _selectTailSprite;
    private SceneObjectPool? _nodePool;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void Start()
    {
        LoadAllSkinSprite();
        LoadSelectModelSprites();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>A sprite of the atlas by name, or null.</summary>
    public Sprite? GetAtlasSprite(string name) => _snakeSpriteAtlas?.GetSprite(name);

    private static string Name(int id, int k) => "snake_" + id.ToString(CultureInfo.InvariantCulture) + "_" + k.ToString(CultureInfo.InvariantCulture);

    private static string TailName(int id) => "snake_w_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the preview lists of skins 1 to 51.</summary>
    public void LoadAllSkinSprite()
    {
        skinSpriteMap.Clear();
        for (int id = 1; id <= skinCount; id++)
        {
            var list = new List<Sprite?>(6);
            for (int k = 1; k <= 5; k++) list.Add(GetAtlasSprite(Name(id, k)));
            list.Add(GetAtlasSprite(TailName(id)));
            skinSpriteMap[id] = list;
        }
    }

    /// <summary>The skin whose sprites the snake wears, as last loaded.</summary>
    public int selectedSkinId { get; private set; }

    /// <summary>Loads the selected skin's numbered sprites (up to the first gap) and its tail.</summary>
    public void LoadSelectModelSprites()
    {
        int id = Player.inst.GetSelectModelId();
        selectedSkinId = id;
        _selectModelSprites.Clear();
        _selectModelBodySprites.Clear();
        for (int k = 1; k <= 99; k++)
        {
            Sprite? s = GetAtlasSprite(Name(id, k));
            if (s == null) break;
            _selectModelSprites.Add(s);
        }
        for (int i = 1; i < _selectModelSprites.Count; i++) _selectModelBodySprites.Add(_selectModelSprites[i]);
        _selectHeadSprite = _selectModelSprites.Count > 0 ? _selectModelSprites[0] : null;
        _selectTailSprite = GetAtlasSprite(TailName(id));
    }

    /// <summary>The preview list of a skin (ids 1 to 51).</summary>
    public List<Sprite?> GetSkinSpritesById(int modelid) => skinSpriteMap[modelid];

    /// <summary>The selected skin's head sprite.</summary>
    public Sprite? GetSpriteHead() => _selectHeadSprite;

    /// <summary>The selected skin's tail sprite.</summary>
    public Sprite? GetSpriteTail() => _selectTailSprite;

    /// <summary>Body sprite number idx, cycling through the body sprites.</summary>
    public Sprite? GetSpriteBody(int idx)
    {
        int n = _selectModelBodySprites.Count;
        return n == 0 ? _selectHeadSprite : _selectModelBodySprites[((idx % n) + n) % n];
    }

    /// <summary>A body sprite chosen at random (food wears it).</summary>
    public Sprite? GetRandSpriteBody()
    {
        int n = _selectModelBodySprites.Count;
        return n == 0 ? _selectHeadSprite : _selectModelBodySprites[Rng.RangeInclusive(0, n - 1)];
    }

    /// <summary>A ball from the pool "P_node" (made on first use); the snake places and dresses it.</summary>
    public SnakeNode CreateNode()
    {
        if (_nodePool == null)
        {
            SceneObject template = Resources.Load("Prefabs/SnakeNode") ?? throw new InvalidOperationException("Missing template Prefabs/SnakeNode");
            _nodePool = Pools.Create("P_node", template, 50, 200);
        }
        SnakeNode node = _nodePool.Obtain().GetComponent<SnakeNode>()!;
        node._movementCotroller?.ResetSmoothing();
        return node;
    }
}
