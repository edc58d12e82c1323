using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>Fills in list item index with its content; called for every item when <see cref="GList.numItems"/> is set.</summary>
public delegate void ListItemRenderer(int index, GObject item);

/// <summary>
/// A list of items made from a template component (<see cref="defaultItem"/>), laid out in a column, a row, a
/// wrapping flow or pages, scrolling as its layout implies. Items that are buttons can be selected; a click on
/// an item updates the selection, then raises <see cref="onClickItem"/> with the item as the context's data.
/// </summary>
public class GList : GComponent
{
    private readonly GObjectPool _pool = new();
    private ListLayoutType _layout;
    private float _lineGap, _columnGap;
    private int _columnCount, _rowCount;
    private bool _autoResizeItem;
    private bool _layoutDirty = true;
    private bool _layingOut;
    private EventListener? _onClickItem;

    internal UIPackage? _contextPackage;

    /// <summary>The URL (or item name in the list's package) of the component new items are made from.</summary>
    public string? defaultItem;

    /// <summary>How many items can be selected.</summary>
    public ListSelectionMode selectionMode = ListSelectionMode.Single;

    /// <summary>Called for every item when <see cref="numItems"/> is set.</summary>
    public ListItemRenderer? itemRenderer;

    /// <summary>Makes an empty vertical list; it takes touches over its whole box so its gaps can be dragged.</summary>
    public GList()
    {
        opaque = true;
        overflow = OverflowType.Scroll;
    }

    /// <summary>Raised after a click on an item; the context's data is the item.</summary>
    public EventListener onClickItem => _onClickItem ??= new EventListener(this, "onClickItem");

    /// <summary>How items are placed; setting it also sets the scroll direction it implies.</summary>
    public ListLayoutType layout
    {
        get => _layout;
        set
        {
            _layout = value;
            if (_scrollPane != null)
            {
                _scrollPane.scrollType = value is ListLayoutType.SingleRow or ListLayoutType.Pagination ? ScrollType.Horizontal : ScrollType.Vertical;
                if (value == ListLayoutType.Pagination) _scrollPane.pageMode = true;
            }
            SetLayoutDirty();
        }
    }

    /// <summary>Design pixels between lines.</summary>
    public float lineGap
    {
        get => _lineGap;
        set
        {
            _lineGap = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Design pixels between items of a line.</summary>
    public float columnGap
    {
        get => _columnGap;
        set
        {
            _columnGap = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Items per line of a flow or page (0: as many as fit the width).</summary>
    public int columnCount
    {
        get => _columnCount;
        set
        {
            _columnCount = Math.Max(0, value);
            SetLayoutDirty();
        }
    }

    /// <summary>Lines per page of a paged list (0: as many as fit the height).</summary>
    public int rowCount
    {
        get => _rowCount;
        set
        {
            _rowCount = Math.Max(0, value);
            SetLayoutDirty();
        }
    }

    /// <summary>When true, a column's items take the list's width and a row's items its height (a page each when paged).</summary>
    public bool autoResizeItem
    {
        get => _autoResizeItem;
        set
        {
            _autoResizeItem = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The number of items. Setting it adds items from the pool or returns the last ones to it, then renders every item.</summary>
    public int numItems
    {
        get => _children.Count;
        set
        {
            if (value < 0) value = 0;
            while (_children.Count < value)
            {
                GObject? item = GetFromPool(null);
                if (item == null) break;
                AddChild(item);
            }
            while (_children.Count > value) RemoveChildToPoolAt(_children.Count - 1);
            if (itemRenderer != null)
            {
                for (int i = 0; i < _children.Count; i++) itemRenderer(i, _children[i]);
            }
        }
    }

    /// <summary>An item from the list's pool (made from the URL, or the default item), not yet added; null when it cannot be made.</summary>
    public GObject? GetFromPool(string? url)
    {
        string? u = string.IsNullOrEmpty(url) ? defaultItem : url;
        if (string.IsNullOrEmpty(u))
        {
            PlatformLog.Warning("List " + name + " has no item URL");
            return null;
        }
        string? full = u.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? u : _contextPackage?.GetItemByName(u)?.url;
        if (full == null)
        {
            PlatformLog.Warning("List " + name + ": no item " + u);
            return null;
        }
        return _pool.GetObject(full);
    }

    /// <summary>Adds an item from the pool at the end and returns it.</summary>
    public GObject? AddItemFromPool(string? url = null)
    {
        GObject? item = GetFromPool(url);
        if (item != null) AddChild(item);
        return item;
    }

    /// <summary>Takes an item back into the list's pool (it is removed from its parent and deselected).</summary>
    public void ReturnToPool(GObject obj)
    {
        if (obj is GButton b) b.selected = false;
        _pool.ReturnObject(obj);
    }

    /// <summary>Removes the item at an index and returns it to the pool.</summary>
    public void RemoveChildToPoolAt(int index) => ReturnToPool(RemoveChildAt(index));

    /// <summary>The index of the first selected item, or -1; setting it selects only that item (-1 clears).</summary>
    public int selectedIndex
    {
        get
        {
            for (int i = 0; i < _children.Count; i++)
            {
                if (_children[i] is GButton { selected: true }) return i;
            }
            return -1;
        }
        set
        {
            if (value >= 0 && value < _children.Count) AddSelection(value, false);
            else ClearSelection();
        }
    }

    /// <summary>Selects an item (in single mode the others are deselected), optionally scrolling it into view.</summary>
    public void AddSelection(int index, bool scrollItToView)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= _children.Count) return;
        if (selectionMode == ListSelectionMode.Single) ClearSelectionExcept(_children[index]);
        if (_children[index] is GButton b) b.selected = true;
        if (scrollItToView) ScrollToView(index);
    }

    /// <summary>Deselects an item.</summary>
    public void RemoveSelection(int index)
    {
        if (index >= 0 && index < _children.Count && _children[index] is GButton b) b.selected = false;
    }

    /// <summary>Deselects every item.</summary>
    public void ClearSelection() => ClearSelectionExcept(null);

    private void ClearSelectionExcept(GObject? keep)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i] != keep && _children[i] is GButton b) b.selected = false;
        }
    }

    /// <summary>Scrolls item index into view (to its page when paged), animated over 0.3 s when ani is true.</summary>
    public void ScrollToView(int index, bool ani = false, bool setFirst = false)
    {
        if (index < 0 || index >= _children.Count) return;
        EnsureBoundsCorrect();
        _scrollPane?.ScrollToView(_children[index], ani, setFirst);
    }

    internal void HandleItemClick(GObject item, EventContext context)
    {
        if (selectionMode != ListSelectionMode.None && item is GButton b)
        {
            if (selectionMode == ListSelectionMode.Single)
            {
                ClearSelectionExcept(b);
                b.selected = true;
            }
            else
            {
                b.selected = !b.selected;
            }
        }
        if (_onClickItem == null) return;
        object? oldData = context.data;
        context.data = item;
        _onClickItem.Dispatch(context);
        context.data = oldData;
    }

    private void SetLayoutDirty()
    {
        if (_layingOut) return;
        _layoutDirty = true;
        base.OnChildBoundsChanged();
    }

    internal override void OnChildBoundsChanged()
    {
        if (_layingOut) return;
        _layoutDirty = true;
        base.OnChildBoundsChanged();
    }

    /// <inheritdoc/>
    protected override void HandleSizeChanged(float dw, float dh)
    {
        base.HandleSizeChanged(dw, dh);
        SetLayoutDirty();
    }

    internal override void BeforeRenderChildren() => EnsureBoundsCorrect();

    /// <inheritdoc/>
    public override void EnsureBoundsCorrect()
    {
        if (!_layoutDirty || _layingOut) return;
        _layingOut = true;
        try
        {
            Vector2 content = Arrange();
            SetContentSize(content.X, content.Y);
        }
        finally
        {
            _layingOut = false;
            _layoutDirty = false;
        }
        _scrollPane?.OnContentChanged();
    }

    private Vector2 Arrange()
    {
        float viewW = width, viewH = height;
        float cx = 0f, cy = 0f, lineSize = 0f, maxRight = 0f, maxBottom = 0f;
        int col = 0, row = 0, page = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            GObject c = _children[i];
            if (!c.internalVisible) continue;
            switch (_layout)
            {
                case ListLayoutType.SingleColumn:
                    if (_autoResizeItem) c.SetSize(viewW, c.height);
                    Place(c, 0f, cy);
                    cy += c.height + _lineGap;
                    maxRight = MathF.Max(maxRight, c.width);
                    maxBottom = cy - _lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    if (_autoResizeItem) c.SetSize(_scrollPane is { pageMode: true } ? viewW : c.width, viewH);
                    Place(c, cx, 0f);
                    cx += c.width + _columnGap;
                    maxRight = cx - _columnGap;
                    maxBottom = MathF.Max(maxBottom, c.height);
                    break;
                case ListLayoutType.FlowHorizontal:
                    if (col > 0 && ((_columnCount > 0 && col >= _columnCount) || (_columnCount == 0 && cx + c.width > viewW)))
                    {
                        cx = 0f;
                        cy += lineSize + _lineGap;
                        lineSize = 0f;
                        col = 0;
                    }
                    Place(c, cx, cy);
                    cx += c.width + _columnGap;
                    lineSize = MathF.Max(lineSize, c.height);
                    maxRight = MathF.Max(maxRight, cx - _columnGap);
                    maxBottom = MathF.Max(maxBottom, cy + lineSize);
                    col++;
                    break;
                case ListLayoutType.Pagination:
                    if (col > 0 && ((_columnCount > 0 && col >= _columnCount) || (_columnCount == 0 && cx + c.width > viewW)))
                    {
                        cx = 0f;
                        cy += lineSize + _lineGap;
                        lineSize = 0f;
                        col = 0;
                        row++;
                    }
                    if ((row > 0 || cy > 0f) && ((_rowCount > 0 && row >= _rowCount) || (_rowCount == 0 && cy + c.height > viewH)))
                    {
                        page++;
                        cx = cy = lineSize = 0f;
                        col = row = 0;
                    }
                    Place(c, (page * viewW) + cx, cy);
                    cx += c.width + _columnGap;
                    lineSize = MathF.Max(lineSize, c.height);
                    col++;
                    maxRight = (page + 1) * viewW;
                    maxBottom = viewH;
                    break;
            }
        }
        return new Vector2(maxRight, maxBottom);
    }

    private static void Place(GObject c, float left, float top)
    {
        if (c.pivotAsAnchor) c.SetXY(left + (c.pivotX * c.width), top + (c.pivotY * c.height));
        else c.SetXY(left, top);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_disposed) return;
        _pool.Clear();
        base.Dispose();
    }
}
