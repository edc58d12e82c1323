namespace TallyTrail.Platform.UI;

/// <summary>Horizontal alignment of text or of a loader's picture inside its box.</summary>
public enum AlignType
{
    /// <summary>Against the left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>Vertical alignment of text or of a loader's picture inside its box.</summary>
public enum VertAlignType
{
    /// <summary>Against the top edge.</summary>
    Top,

    /// <summary>Centred.</summary>
    Middle,

    /// <summary>Against the bottom edge.</summary>
    Bottom,
}

/// <summary>How a text field's box follows its text.</summary>
public enum AutoSizeType
{
    /// <summary>The box keeps its size; long lines wrap unless the field is single-line.</summary>
    None,

    /// <summary>Width and height follow the text; lines never wrap.</summary>
    Both,

    /// <summary>The width stays, lines wrap at it and the height follows.</summary>
    Height,

    /// <summary>The box keeps its size and the font shrinks until the text fits its width.</summary>
    Shrink,
}

/// <summary>How a loader fits its picture into its box.</summary>
public enum FillType
{
    /// <summary>The picture at its own size, aligned in the box.</summary>
    None,

    /// <summary>Scaled to fit inside the box, keeping its proportions.</summary>
    Scale,

    /// <summary>Scaled to the box's height, keeping its proportions.</summary>
    ScaleMatchHeight,

    /// <summary>Scaled to the box's width, keeping its proportions.</summary>
    ScaleMatchWidth,

    /// <summary>Stretched to the box.</summary>
    ScaleFree,

    /// <summary>Scaled to cover the whole box, keeping its proportions; what overflows is clipped.</summary>
    ScaleNoBorder,

    /// <summary>Like <see cref="Scale"/>, but never enlarged beyond its own size.</summary>
    Shrink,
}

/// <summary>What a click does to a button's selected state.</summary>
public enum ButtonMode
{
    /// <summary>A plain push button; a list may still select it.</summary>
    Common,

    /// <summary>A toggle: each click flips the selected state.</summary>
    Check,

    /// <summary>A radio button: a click selects it; it is deselected by others.</summary>
    Radio,
}

/// <summary>How a list places its items.</summary>
public enum ListLayoutType
{
    /// <summary>One item per line, top to bottom; scrolls vertically.</summary>
    SingleColumn,

    /// <summary>One line of items, left to right; scrolls horizontally.</summary>
    SingleRow,

    /// <summary>Left to right, wrapping into new lines at the list's width; scrolls vertically.</summary>
    FlowHorizontal,

    /// <summary>Items flow into pages the size of the list, pages side by side; scrolls horizontally by page.</summary>
    Pagination,
}

/// <summary>How many items of a list can be selected.</summary>
public enum ListSelectionMode
{
    /// <summary>At most one item; a click selects the clicked item.</summary>
    Single,

    /// <summary>Any number; a click toggles the clicked item.</summary>
    Multiple,

    /// <summary>Clicks do not change the selection.</summary>
    None,
}

/// <summary>What a component does with children outside its box.</summary>
public enum OverflowType
{
    /// <summary>They are drawn.</summary>
    Visible,

    /// <summary>They are clipped.</summary>
    Hidden,

    /// <summary>They are clipped and the content scrolls.</summary>
    Scroll,
}

/// <summary>The directions a scroll pane moves in.</summary>
public enum ScrollType
{
    /// <summary>Up and down.</summary>
    Vertical,

    /// <summary>Left and right.</summary>
    Horizontal,

    /// <summary>Both.</summary>
    Both,
}

/// <summary>Which side of the design the content scaler matches to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>The whole design fits: the smaller of the two ratios wins, the other side grows.</summary>
    MatchWidthOrHeight,

    /// <summary>The design's width fills the screen's width.</summary>
    MatchWidth,

    /// <summary>The design's height fills the screen's height.</summary>
    MatchHeight,
}

/// <summary>Whether the content scaler scales the design or keeps one design pixel per screen pixel.</summary>
public enum ScaleMode
{
    /// <summary>A fixed factor (<see cref="UIContentScaler.constantScaleFactor"/>).</summary>
    ConstantPixelSize,

    /// <summary>The design resolution is scaled to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>Where a panel draws its component.</summary>
public enum RenderMode
{
    /// <summary>On the screen, as a child of the root.</summary>
    ScreenSpaceOverlay,

    /// <summary>In the world, at the panel object's transform, sorted with the sprites.</summary>
    WorldSpace,
}

/// <summary>The shape a graph draws.</summary>
public enum ShapeType
{
    /// <summary>Nothing is drawn; the graph still takes touches and can host a scene object.</summary>
    Empty,

    /// <summary>A rectangle.</summary>
    Rect,

    /// <summary>A rectangle with rounded corners (<see cref="GGraph.cornerRadius"/>).</summary>
    RoundRect,

    /// <summary>An ellipse inside the box (drawn as the largest circle that fits).</summary>
    Ellipse,
}

/// <summary>How an object follows its parent when the parent's size changes (several may be combined).</summary>
[Flags]
public enum RelationType
{
    /// <summary>It keeps its position and size.</summary>
    None = 0,

    /// <summary>Its width grows and shrinks with the parent's.</summary>
    Width = 1,

    /// <summary>Its height grows and shrinks with the parent's.</summary>
    Height = 2,

    /// <summary>It stays horizontally centred: it moves by half the change of the parent's width.</summary>
    Center = 4,

    /// <summary>It stays vertically centred.</summary>
    Middle = 8,

    /// <summary>It keeps its distance to the parent's right edge.</summary>
    Right = 16,

    /// <summary>It keeps its distance to the parent's bottom edge.</summary>
    Bottom = 32,
}

/// <summary>How a button without a "button" controller shows that it is pressed or hovered.</summary>
public enum DownEffect
{
    /// <summary>Pressed: smaller and darker; hovered: a little larger.</summary>
    Both,

    /// <summary>Pressed: smaller; hovered: a little larger.</summary>
    Scale,

    /// <summary>Pressed: darker.</summary>
    Dark,

    /// <summary>No built-in effect.</summary>
    None,
}
