using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>The kinds of child a component definition can hold.</summary>
internal enum ChildKind
{
    Component,
    Image,
    Text,
    Button,
    Loader,
    List,
    Graph,
    Group,
}

/// <summary>A component as its package file describes it, read once and used for every object made from it.</summary>
internal sealed class ComponentDef
{
    public string id = "";
    public string name = "";
    public float width, height;
    public bool sizeGiven;
    public bool? opaque;
    public OverflowType overflow;
    public ScrollType? scroll;
    public bool paging;
    public bool isButton;
    public ButtonMode mode;
    public string? sound;
    public bool soundGiven;
    public DownEffect? downEffect;
    public float pivotX, pivotY;
    public bool anchor;
    public readonly List<ChildDef> children = [];
    public readonly List<ControllerDef> controllers = [];
    public readonly List<TransitionDef> transitions = [];
}

/// <summary>One child of a component definition; which fields matter depends on its kind.</summary>
internal sealed class ChildDef
{
    public ChildKind kind;
    public string name = "";
    public string id = "";
    public string keyPath = "";
    public float x, y;
    public float? width, height;
    public float pivotX, pivotY;
    public bool anchor;
    public float scaleX = 1f, scaleY = 1f, rotation, alpha = 1f;
    public bool visible = true, touchable = true;
    public RelationType relations;
    public string? sortingLayer;
    public int sortingOrder;
    public bool? opaque;

    public string? src;
    public ComponentDef? inline;

    public string? image;
    public Color? color;
    public bool flipX, flipY;

    public string? text;
    public string? font;
    public float? fontSize;
    public float? outline;
    public Color? outlineColor;
    public AlignType? align;
    public VertAlignType? valign;
    public AutoSizeType? autoSize;
    public bool? singleLine;
    public float letterSpacing, lineSpacing;

    public string? title;
    public string? icon;
    public ButtonMode? mode;
    public string? sound;
    public bool soundGiven;
    public bool? selected;
    public DownEffect? downEffect;

    public FillType? fill;
    public bool? loaderAutoSize;

    public string? item;
    public ListLayoutType? layout;
    public float lineGap, columnGap;
    public int columns, rows;
    public OverflowType? overflow;
    public ScrollType? scroll;
    public bool? paging;
    public ListSelectionMode? selectionMode;
    public bool autoResizeItem;
    public bool? bounce;
    public int itemCount;
    public List<ListItemDef>? items;

    public ShapeType? shape;
    public float cornerRadius;
    public float lineSize;
    public Color? lineColor;

    public List<ChildDef>? members;
}

/// <summary>A list item given in the package: made from the list's item (or its own URL) and named or titled.</summary>
internal sealed class ListItemDef
{
    public string? url;
    public string? name;
    public string? title;
    public string? icon;
}

internal sealed class ControllerDef
{
    public string name = "";
    public readonly List<string> pages = [];
    public int selected;
    public readonly List<GearDef> gears = [];
}

internal sealed class GearDef
{
    public string child = "";
    public GearKind kind;
    public int[] displayPages = [];
    public readonly Dictionary<int, GearValueDef> values = [];
}

internal struct GearValueDef
{
    public Vector2 v;
    public float f;
    public Color c;
    public string? s;
}

internal sealed class TransitionDef
{
    public string name = "";
    public bool autoPlay;
    public int times = 1;
    public float delay;
    public readonly List<TransitionItem> items = [];
}

/// <summary>A font item of a package: a TTF file under assets/ with its base size and look.</summary>
internal sealed class FontItemDef
{
    public string file = "";
    public float size;
    public Color? color;
    public Color? outlineColor;
    public float? outline;
}
