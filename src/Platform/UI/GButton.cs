using TallyTrail.Platform.Audio;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A clickable component. Its child "title" shows <see cref="title"/>, its child "icon" shows <see cref="icon"/>,
/// and a controller named "button" (pages "up", "down", "over", "selectedOver") follows its pressed, hovered and
/// selected state. A click plays the button's sound (or <see cref="UIConfig.buttonSound"/>) through the UI sound
/// player, flips a check button, then runs the click handlers.
/// </summary>
public class GButton : GComponent
{
    private ButtonMode _mode;
    private bool _selected;
    private bool _pressed;
    private bool _over;
    private EventListener? _onChanged;

    internal GObject? _titleObject;
    internal GObject? _iconObject;
    internal Controller? _buttonController;

    /// <summary>The button's own click sound; null plays <see cref="UIConfig.buttonSound"/>.</summary>
    public IAudioClip? sound;

    /// <summary>When true the button plays no click sound at all.</summary>
    public bool silent;

    /// <summary>Multiplies the click sound's volume.</summary>
    public float soundVolumeScale = 1f;

    /// <summary>When false a click leaves the selected state of a check or radio button alone.</summary>
    public bool changeStateOnClick = true;

    /// <summary>The built-in look of the pressed and hovered states.</summary>
    public DownEffect downEffect = DownEffect.Both;

    /// <summary>Makes a button; it takes touches over its whole box.</summary>
    public GButton() => opaque = true;

    /// <summary>Raised when a click changes the selected state.</summary>
    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    /// <summary>What a click does to the selected state.</summary>
    public ButtonMode mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (value == ButtonMode.Common && _selected && _parent is not GList) selected = false;
        }
    }

    /// <summary>The selected state (a toggle's on, a list item's selection).</summary>
    public bool selected
    {
        get => _selected;
        set
        {
            if (value == _selected) return;
            _selected = value;
            UpdateState();
        }
    }

    /// <summary>True while the pointer that went down on the button is held over it.</summary>
    public bool isPressed => _pressed;

    /// <summary>True while the pointer hovers over the button.</summary>
    public bool isOver => _over;

    /// <summary>The text of the "title" child.</summary>
    public string? title
    {
        get => _titleObject?.text;
        set
        {
            if (_titleObject != null) _titleObject.text = value;
            if (!_applyingGear) UpdateGear(GearKind.Text);
        }
    }

    /// <summary>The button's text, as <see cref="title"/>.</summary>
    public override string? text
    {
        get => title;
        set => title = value;
    }

    /// <summary>The picture of the "icon" child (a URL or sprite name).</summary>
    public override string? icon
    {
        get => _iconObject?.icon;
        set
        {
            if (_iconObject != null) _iconObject.icon = value;
            if (!_applyingGear) UpdateGear(GearKind.Icon);
        }
    }

    /// <summary>The title's text field, or null.</summary>
    public GTextField? GetTextField() => _titleObject as GTextField ?? (_titleObject as GButton)?.GetTextField();

    /// <summary>The colour of the title's text.</summary>
    public Color titleColor
    {
        get => GetTextField()?.color ?? Color.white;
        set
        {
            if (GetTextField() is { } t) t.color = value;
        }
    }

    /// <summary>The size of the title's text, in design pixels.</summary>
    public float titleFontSize
    {
        get => GetTextField()?.fontSize ?? 0f;
        set
        {
            if (GetTextField() is { } t) t.fontSize = value;
        }
    }

    /// <summary>Finds the "title" and "icon" children and the "button" controller (again, after children changed in code).</summary>
    public void SetupParts()
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        _buttonController = GetController("button");
        UpdateState();
    }

    /// <summary>Runs a click as if the pointer had pressed and released on the button: sound, state, then handlers (bubbling to the parents).</summary>
    public void FireClick() => UIInput.DispatchClick(this, this, default);

    internal void SetPointerState(bool pressed, bool over)
    {
        if (pressed == _pressed && over == _over) return;
        _pressed = pressed;
        _over = over;
        UpdateState();
    }

    /// <summary>The button's own part of a click, before its handlers run.</summary>
    internal void HandleClick()
    {
        if (!silent)
        {
            IAudioClip? clip = sound ?? UIConfig.buttonSound;
            if (clip != null) GRoot.inst.PlayOneShotSound(clip, soundVolumeScale * UIConfig.buttonSoundVolumeScale);
        }
        if (_parent is GList list && list.selectionMode != ListSelectionMode.None) return;
        if (!changeStateOnClick) return;
        if (_mode == ButtonMode.Check)
        {
            selected = !_selected;
            _onChanged?.Call();
        }
        else if (_mode == ButtonMode.Radio && !_selected)
        {
            selected = true;
            _onChanged?.Call();
        }
    }

    private void UpdateState()
    {
        Controller? c = _buttonController;
        if (c != null)
        {
            string page;
            if (_selected) page = _over && !_pressed && c.HasPage("selectedOver") ? "selectedOver" : "down";
            else if (_pressed) page = "down";
            else if (_over && c.HasPage("over")) page = "over";
            else page = "up";
            if (c.HasPage(page)) c.selectedPage = page;
        }
        float s = 1f, t = 1f;
        bool scaleFx = downEffect is DownEffect.Both or DownEffect.Scale;
        bool darkFx = downEffect is DownEffect.Both or DownEffect.Dark;
        if (_pressed)
        {
            if (scaleFx) s = 0.94f;
            if (darkFx) t = 0.82f;
        }
        else if (_over && scaleFx)
        {
            s = 1.04f;
        }
        _stateScale = s;
        _stateTint = t;
    }

    internal override void OnParentChanged()
    {
        if (_parent == null) SetPointerState(false, false);
    }
}
