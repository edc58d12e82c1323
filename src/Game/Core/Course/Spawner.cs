using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>
/// Makes the course line by line just before the snake can see it, removes what it has left behind, and resets
/// at a restart or a revive. The line rules are the <see cref="LineGenerator"/>'s; this places what it decides
/// on the grid of five 2-unit columns centred on x = 0 and keeps the list of live items.
/// </summary>
public sealed class Spawner : Behaviour, ILinePlacer
{
    // One per engine.
    private static readonly EngineRef<Spawner> s_instance = new();

    /// <summary>The instance; a second one destroys itself.</summary>
    public static Spawner? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>The instance.</summary>
    public static Spawner? Instance => instance;

    /// <summary>Lines are made up to this height above the head, in world units.</summary>
    public float windowTopOffset = 9.6f;

    /// <summary>Items whose top is below head height plus this are removed, in world units.</summary>
    public float windowBottomOffset = -9.6f;

    /// <summary>
    /// Course made beyond a view taller than the design's, and kept below it, in world units: a tall window shows
    /// more than the two offsets cover, and a line must exist before it comes into sight.
    /// </summary>
    public float tallViewMargin = 2f;

    private Camera? _viewCamera;
    private Camera3DScale? _viewFit;

    /// <summary>Height of the bottom of line 0 above <see cref="startOffset"/>.</summary>
    public float beginLineBottom = 9.6f;

    /// <summary>Columns per line.</summary>
    public int column = 5;

    /// <summary>Cell width and line height in world units.</summary>
    public Vector2 cellSize = new(2f, 2f);

    /// <summary>World height of the spawner's object, taken on its first frame.</summary>
    public float startOffset;

    /// <summary>Every item placed and not yet removed, in placing order.</summary>
    public readonly List<SpawnItem> _itemList = new(100);

    private LineGenerator? _generator;

    /// <summary>The line rules and their state.</summary>
    public LineGenerator generator => _generator ??= new LineGenerator(SpawnManager.instance ?? new SpawnManager()) { column = column, cellHeight = cellSize.Y };

    /// <summary>Index of the next line to make.</summary>
    public int currentLine
    {
        get => generator.currentLine;
        set => generator.currentLine = value;
    }

    /// <summary>Whether the opening phase is on.</summary>
    public bool startingPhase => generator.startingPhase;

    /// <summary>Whether the quiet stretch after the opening barrage is on.</summary>
    public bool secondPhase => generator.secondPhase;

    /// <summary>World height of the head plus <see cref="windowBottomOffset"/>; minus infinity while the snake has no head.</summary>
    public float Bottom
    {
        get
        {
            SnakeNode? head = Snake.inst?.MainNode;
            return head == null ? float.NegativeInfinity : head._transform.position.Y + windowBottomOffset - ViewGrowth();
        }
    }

    /// <summary>
    /// How much further the view reaches above (and below) the head than at the design's shape, plus
    /// <see cref="tallViewMargin"/>; 0 at the design's shape or a wider one, so the course there is made exactly
    /// as it always was.
    /// </summary>
    public float ViewGrowth()
    {
        Camera? cam = CameraFollowController.inst?.MainCamera;
        if (cam == null) return 0f;
        if (!ReferenceEquals(cam, _viewCamera))
        {
            _viewCamera = cam;
            _viewFit = cam.GetComponent<Camera3DScale>();
        }
        if (_viewFit == null) return 0f;
        float extra = cam.orthographicSize - _viewFit.initOrthographicSize;
        return extra > 1e-4f ? extra + tallViewMargin : 0f;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (SingletonGuard.RefuseSecond(instance, this)) return;
        instance = this;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        startOffset = transform.position.Y;
        InitData();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>World height of the bottom of line k.</summary>
    public float LineBottom(int k) => beginLineBottom + startOffset + (cellSize.Y * k);

    /// <summary>World x of the centre of column i.</summary>
    public float ColumnX(int i) => (cellSize.X * i) - (cellSize.X * (column - 1) / 2f);

    /// <summary>The column whose centre is nearest to world x, within 0 and <see cref="column"/> − 1.</summary>
    public int NearestColumn(float x) => Math.Clamp((int)MathF.Round((x - ColumnX(0)) / cellSize.X), 0, column - 1);

    private Vector3 Cell(int line, int i) => new(ColumnX(i), LineBottom(line) + (cellSize.Y / 2f), 0f);

    /// <summary>The shared generator's state when the course was last reset (its opening is drawn from it); a recorded run keeps it.</summary>
    public (uint, uint, uint, uint) courseResetRng;

    /// <summary>Resets the generator to the start of a run.</summary>
    public void InitData()
    {
        courseResetRng = Rng.State;
        LineGenerator g = generator;
        g.settings = SpawnManager.instance ?? g.settings;
        g.column = column;
        g.cellHeight = cellSize.Y;
        g.InitData();
    }

    /// <summary>Chooses the next gap at random.</summary>
    public void SelectNextIntervalHeight() => generator.SelectNextIntervalHeight();

    /// <summary>Sets the next gap.</summary>
    public void SelectNextIntervalHeight(int height) => generator.SelectNextIntervalHeight(height);

    /// <summary>Chooses the next barrage period.</summary>
    public void SelectNextBarrage() => generator.SelectNextBarrage();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (GameManager.inst?.gameState != GameState.Run) return;
        Snake? snake = Snake.inst;
        SnakeNode? head = snake?.MainNode;
        if (head == null) return;
        float top = head._transform.position.Y + windowTopOffset;
        float growth = ViewGrowth();
        if (growth > 0f)
        {
            // Past the design's shape, reach the view's real top too, whatever the camera's lead is just now.
            Camera cam = _viewCamera!;
            top = MathF.Max(top + growth, cam.transform.position.Y + cam.orthographicSize + tallViewMargin);
        }
        LineGenerator g = generator;
        while (top >= LineBottom(g.currentLine)) g.MakeLine(snake!.NodeCount, this);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate() => HandleScreenOutRemove();

    /// <summary>Drops freed items and frees and drops those below <see cref="Bottom"/>.</summary>
    public void HandleScreenOutRemove()
    {
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            SpawnItem item = _itemList[i];
            if (item._isFree || item.CheckIsScreenOut())
            {
                item._listed = false;
                _itemList.RemoveAt(i);
            }
        }
    }

    /// <summary>Frees every item and starts the course again from its opening (restart, return to the menu).</summary>
    public void ClearItemList()
    {
        FreeAll();
        InitData();
    }

    /// <summary>Frees every item and makes lines again from line 0, keeping the phase and countdowns (revive).</summary>
    public void FHClearItemList()
    {
        FreeAll();
        generator.currentLine = 0;
    }

    private void FreeAll()
    {
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            SpawnItem item = _itemList[i];
            if (!item._isFree) item.Free();
            item._listed = false;
            _itemList.RemoveAt(i);
        }
    }

    private void List(SpawnItem item)
    {
        if (item._listed) return;
        item._listed = true;
        _itemList.Add(item);
    }

    /// <inheritdoc/>
    public void PlaceBlock(int line, int column, int lo, int hi)
    {
        Block b = BlockManager.inst!.CreateBlock();
        b.Value = Rng.RangeInclusive(lo, hi);
        b.UpdateFont();
        b.transform.position = Cell(line, column);
        List(b);
    }

    /// <inheritdoc/>
    public void PlaceFood(int line, int column)
    {
        Food f = BlockManager.inst!.CreateFood();
        f.transform.position = Cell(line, column);
        f.InitNumValue();
        List(f);
        GameStats.foodSpawned++;
    }

    /// <inheritdoc/>
    public void PlaceBar(int line, int column, float height)
    {
        Bar bar = BlockManager.inst!.CreateBar();
        bar.Height = height;
        bar.transform.position = Cell(line, column) + new Vector3((cellSize.X + bar.Width) / 2f, (cellSize.Y + bar.Height) / 2f, 0f);
        List(bar);
    }
}
