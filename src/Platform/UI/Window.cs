namespace TallyTrail.Platform.UI;

/// <summary>
/// A dialog shown on the root above the other UI. A modal window puts the root's modal layer behind it, so
/// nothing behind it can be touched while it shows. Subclasses may animate showing and hiding.
/// </summary>
public class Window : GComponent
{
    private GComponent? _contentPane;
    private GObject? _closeButton;
    private bool _inited;

    /// <summary>When true, nothing behind the window can be touched while it shows.</summary>
    public bool modal;

    /// <summary>When true, a press on the window brings it in front of the other windows.</summary>
    public bool bringToFrontOnClick = UIConfig.bringWindowToFrontOnClick;

    /// <summary>Makes an empty window; its whole box takes touches.</summary>
    public Window()
    {
        opaque = true;
        name = "Window";
    }

    /// <summary>The window's content: set it to a component made from a package; the window takes its size.</summary>
    public GComponent? contentPane
    {
        get => _contentPane;
        set
        {
            if (_contentPane == value) return;
            if (_contentPane != null) RemoveChild(_contentPane);
            _contentPane = value;
            if (value == null) return;
            AddChildAt(value, 0);
            value.SetXY(0f, 0f);
            SetSize(value.width, value.height);
            value.relations = RelationType.Width | RelationType.Height;
            if (_closeButton == null && (value.GetChild("closeButton") ?? value.GetChild("closeBtn")) is { } cb) closeButton = cb;
        }
    }

    /// <summary>A child whose click hides the window.</summary>
    public GObject? closeButton
    {
        get => _closeButton;
        set
        {
            _closeButton?.onClick.Remove(OnCloseClick);
            _closeButton = value;
            _closeButton?.onClick.Add(OnCloseClick);
        }
    }

    /// <summary>True while the window is on the root.</summary>
    public bool isShowing => parent != null;

    /// <summary>True while it is the frontmost window.</summary>
    public bool isTop => GRoot.inst.GetTopWindow() == this;

    /// <summary>Shows the window on the root.</summary>
    public void Show() => GRoot.inst.ShowWindow(this);

    /// <summary>Hides the window (through <see cref="DoHideAnimation"/>).</summary>
    public void Hide()
    {
        if (isShowing) DoHideAnimation();
    }

    /// <summary>Takes the window off the root at once.</summary>
    public void HideImmediately() => GRoot.inst.HideWindowImmediately(this);

    /// <summary>Called once, before the window first shows.</summary>
    protected virtual void OnInit() { }

    /// <summary>Called after the window was shown.</summary>
    protected virtual void OnShown() { }

    /// <summary>Called after the window was hidden.</summary>
    protected virtual void OnHide() { }

    /// <summary>Plays the showing animation; the default shows at once and calls <see cref="OnShown"/>.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Plays the hiding animation; the default hides at once.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    internal void NotifyShown()
    {
        if (!_inited)
        {
            _inited = true;
            OnInit();
        }
        DoShowAnimation();
    }

    internal void NotifyHidden() => OnHide();

    private void OnCloseClick() => Hide();
}
