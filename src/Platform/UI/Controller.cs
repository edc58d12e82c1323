namespace TallyTrail.Platform.UI;

/// <summary>
/// A named set of pages of a component; switching the page applies what each page sets on the children (their
/// visibility, position, size, alpha, colour, text, icon).
/// </summary>
public sealed class Controller
{
    private readonly List<string> _pages = [];
    private int _selectedIndex = -1;
    private int _previousIndex = -1;
    private EventListener? _onChanged;

    /// <summary>The controller's name.</summary>
    public string name;

    /// <summary>The component the controller belongs to.</summary>
    public GComponent? parent { get; internal set; }

    /// <summary>Makes a controller with pages named in order.</summary>
    public Controller(string name, params string[] pages)
    {
        this.name = name;
        _pages.AddRange(pages);
        if (_pages.Count > 0) _selectedIndex = 0;
    }

    /// <summary>Raised after the page changed through <see cref="selectedIndex"/> or <see cref="selectedPage"/>.</summary>
    public EventListener onChanged => _onChanged ??= new EventListener(null, "onChanged");

    /// <summary>Number of pages.</summary>
    public int pageCount => _pages.Count;

    /// <summary>The current page's index (-1 without pages); setting an index out of range is ignored with a warning.</summary>
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value == _selectedIndex) return;
            if (!Select(value)) return;
            _onChanged?.Call();
        }
    }

    /// <summary>The current page's name (null without pages); setting an unknown name is ignored with a warning.</summary>
    public string? selectedPage
    {
        get => _selectedIndex >= 0 ? _pages[_selectedIndex] : null;
        set
        {
            int i = value == null ? -1 : _pages.IndexOf(value);
            if (i < 0)
            {
                PlatformLog.Warning("Controller " + name + " has no page " + value);
                return;
            }
            selectedIndex = i;
        }
    }

    /// <summary>The page before the last change (-1 before any change).</summary>
    public int previousIndex => _previousIndex;

    /// <summary>Changes the page without raising <see cref="onChanged"/>.</summary>
    public void SetSelectedIndex(int value)
    {
        if (value != _selectedIndex) Select(value);
    }

    /// <summary>Whether a page of that name exists.</summary>
    public bool HasPage(string page) => _pages.Contains(page);

    private bool Select(int value)
    {
        if (value < 0 || value >= _pages.Count)
        {
            PlatformLog.Warning("Controller " + name + " has no page index " + value);
            return false;
        }
        _previousIndex = _selectedIndex;
        _selectedIndex = value;
        parent?.ApplyController(this);
        return true;
    }

    /// <summary>Applies the current page to the children again.</summary>
    internal void ApplyNow() => parent?.ApplyController(this);
}
