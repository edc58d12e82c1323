using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The scrolling of a component's content: dragged by the pointer (with inertia and a bounce at the edges),
/// turned by the wheel, moved in code with or without an animation, optionally in whole pages of the view's size.
/// Positions are in design pixels of the owner's content.
/// </summary>
public sealed class ScrollPane
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<ScrollPane> _active = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<ScrollPane> _active => S._active;

    private readonly GComponent _owner;
    private float _posX, _posY;
    private float _overX, _overY;
    private bool _dragging;
    private bool _pressed;
    private Vector2 _pressPointer, _pressPos, _lastPointer;
    private double _lastMoveTime;
    private Vector2 _velocity;
    private bool _inertia;
    private bool _tweening;
    private Vector2 _tweenFrom, _tweenTo, _tweenOverFrom;
    private float _tweenTime, _tweenDuration;
    private bool _inList;
    private bool _disposed;
    private EventListener? _onScroll, _onScrollEnd;

    /// <summary>The directions the content moves in.</summary>
    public ScrollType scrollType;

    /// <summary>When true the content settles on whole pages of the view's size.</summary>
    public bool pageMode;

    /// <summary>When true the content can be dragged a little past its edges and springs back.</summary>
    public bool bouncebackEffect = UIConfig.defaultScrollBounceEffect;

    /// <summary>When false the pointer cannot drag the content (code and the wheel still can).</summary>
    public bool touchEffect = UIConfig.defaultScrollTouchEffect;

    /// <summary>When false the wheel does not scroll.</summary>
    public bool mouseWheelEnabled = true;

    /// <summary>When true a released drag stops at once instead of gliding.</summary>
    public bool inertiaDisabled;

    /// <summary>Design pixels scrolled per wheel notch.</summary>
    public float scrollStep = UIConfig.defaultScrollStep;

    /// <summary>The fraction of its speed a gliding drag keeps per 1/60 s.</summary>
    public float decelerationRate = UIConfig.defaultScrollDecelerationRate;

    internal ScrollPane(GComponent owner, ScrollType type)
    {
        _owner = owner;
        scrollType = type;
    }

    /// <summary>The scrolling component.</summary>
    public GComponent owner => _owner;

    /// <summary>Raised whenever the position changes.</summary>
    public EventListener onScroll => _onScroll ??= new EventListener(_owner, "onScroll");

    /// <summary>Raised when a drag, glide or animated move has come to rest.</summary>
    public EventListener onScrollEnd => _onScrollEnd ??= new EventListener(_owner, "onScrollEnd");

    /// <summary>The visible width, in design pixels.</summary>
    public float viewWidth => _owner.width;

    /// <summary>The visible height, in design pixels.</summary>
    public float viewHeight => _owner.height;

    /// <summary>The content's width (rounded up to whole pages in page mode).</summary>
    public float contentWidth
    {
        get
        {
            float w = _owner.contentSize.X;
            if (pageMode && viewWidth > 0f && scrollType != ScrollType.Vertical) w = MathF.Max(1f, MathF.Ceiling((w / viewWidth) - 0.001f)) * viewWidth;
            return w;
        }
    }

    /// <summary>The content's height (rounded up to whole pages in page mode).</summary>
    public float contentHeight
    {
        get
        {
            float h = _owner.contentSize.Y;
            if (pageMode && viewHeight > 0f && scrollType != ScrollType.Horizontal) h = MathF.Max(1f, MathF.Ceiling((h / viewHeight) - 0.001f)) * viewHeight;
            return h;
        }
    }

    private float maxX => scrollType == ScrollType.Vertical ? 0f : MathF.Max(0f, contentWidth - viewWidth);

    private float maxY => scrollType == ScrollType.Horizontal ? 0f : MathF.Max(0f, contentHeight - viewHeight);

    /// <summary>The horizontal position, 0 to content width − view width.</summary>
    public float posX
    {
        get => _posX;
        set => SetPosX(value, false);
    }

    /// <summary>The vertical position, 0 to content height − view height.</summary>
    public float posY
    {
        get => _posY;
        set => SetPosY(value, false);
    }

    /// <summary>The horizontal position as a fraction of its range.</summary>
    public float percX
    {
        get => maxX > 0f ? _posX / maxX : 0f;
        set => SetPosX(value * maxX, false);
    }

    /// <summary>The vertical position as a fraction of its range.</summary>
    public float percY
    {
        get => maxY > 0f ? _posY / maxY : 0f;
        set => SetPosY(value * maxY, false);
    }

    /// <summary>True while the pointer is dragging the content.</summary>
    public bool isDragged => _dragging;

    /// <summary>The horizontal page shown (the view's width is a page).</summary>
    public int currentPageX
    {
        get => viewWidth > 0f ? (int)MathF.Round(_posX / viewWidth) : 0;
        set => SetCurrentPageX(value, false);
    }

    /// <summary>The vertical page shown (the view's height is a page).</summary>
    public int currentPageY
    {
        get => viewHeight > 0f ? (int)MathF.Round(_posY / viewHeight) : 0;
        set => SetCurrentPageY(value, false);
    }

    /// <summary>Turns to a horizontal page (clamped to the pages there are), animated over 0.3 s when ani is true.</summary>
    public void SetCurrentPageX(int page, bool ani) => SetPosX(page * viewWidth, ani);

    /// <summary>Turns to a vertical page, animated when ani is true.</summary>
    public void SetCurrentPageY(int page, bool ani) => SetPosY(page * viewHeight, ani);

    /// <summary>Moves to a horizontal position (clamped), animated over 0.3 s when ani is true.</summary>
    public void SetPosX(float value, bool ani) => MoveTo(new Vector2(value, _tweening ? _tweenTo.Y : _posY), ani);

    /// <summary>Moves to a vertical position (clamped), animated over 0.3 s when ani is true.</summary>
    public void SetPosY(float value, bool ani) => MoveTo(new Vector2(_tweening ? _tweenTo.X : _posX, value), ani);

    /// <summary>Scrolls the least needed to show a child whole (or, with setFirst, to put it at the start); in page mode, to its page.</summary>
    public void ScrollToView(GObject obj, bool ani = false, bool setFirst = false)
    {
        _owner.EnsureBoundsCorrect();
        ScrollToView(new Rect(obj.x - (obj.pivotAsAnchor ? obj.pivotX * obj.width : 0f), obj.y - (obj.pivotAsAnchor ? obj.pivotY * obj.height : 0f), obj.width, obj.height), ani, setFirst);
    }

    /// <summary>Scrolls the least needed to show a rectangle of the content.</summary>
    public void ScrollToView(Rect rect, bool ani = false, bool setFirst = false)
    {
        _owner.EnsureBoundsCorrect();
        float tx = _tweening ? _tweenTo.X : _posX, ty = _tweening ? _tweenTo.Y : _posY;
        if (scrollType != ScrollType.Vertical)
        {
            if (pageMode && viewWidth > 0f) tx = MathF.Floor((rect.x + 0.5f) / viewWidth) * viewWidth;
            else tx = Fit(tx, rect.x, rect.width, viewWidth, setFirst);
        }
        if (scrollType != ScrollType.Horizontal)
        {
            if (pageMode && viewHeight > 0f) ty = MathF.Floor((rect.y + 0.5f) / viewHeight) * viewHeight;
            else ty = Fit(ty, rect.y, rect.height, viewHeight, setFirst);
        }
        MoveTo(new Vector2(tx, ty), ani);
    }

    private static float Fit(float pos, float start, float length, float view, bool setFirst)
    {
        if (setFirst) return start;
        if (start < pos) return start;
        if (start + length > pos + view) return length > view ? start : start + length - view;
        return pos;
    }

    /// <summary>Whether any part of a child is inside the view.</summary>
    public bool IsChildInView(GObject obj)
    {
        _owner.EnsureBoundsCorrect();
        return obj.x + obj.width > _posX && obj.x < _posX + viewWidth && obj.y + obj.height > _posY && obj.y < _posY + viewHeight;
    }

    internal Vector2 offset => new(_posX + _overX, _posY + _overY);

    private void MoveTo(Vector2 target, bool ani)
    {
        target = new Vector2(Math.Clamp(target.X, 0f, maxX), Math.Clamp(target.Y, 0f, maxY));
        _inertia = false;
        if (ani)
        {
            StartTween(target, 0.3f);
            return;
        }
        _tweening = false;
        _overX = _overY = 0f;
        SetPos(target.X, target.Y);
    }

    private void StartTween(Vector2 target, float duration)
    {
        _tweening = true;
        _tweenFrom = new Vector2(_posX, _posY);
        _tweenTo = target;
        _tweenOverFrom = new Vector2(_overX, _overY);
        _tweenTime = 0f;
        _tweenDuration = duration;
        Activate();
    }

    private void SetPos(float xv, float yv)
    {
        if (xv == _posX && yv == _posY) return;
        _posX = xv;
        _posY = yv;
        _onScroll?.Call();
    }

    private void Activate()
    {
        if (_inList || _disposed) return;
        _inList = true;
        _active.Add(this);
    }

    internal void OnContentChanged()
    {
        if (_dragging || _tweening) return;
        float cx = Math.Clamp(_posX, 0f, maxX), cy = Math.Clamp(_posY, 0f, maxY);
        if (cx != _posX || cy != _posY) SetPos(cx, cy);
    }

    internal void OnOwnerSizeChanged() => OnContentChanged();

    internal void PointerDown(Vector2 rootPoint)
    {
        _pressed = true;
        _dragging = false;
        _pressPointer = ToLocal(rootPoint);
        _lastPointer = _pressPointer;
        _lastMoveTime = Time.unscaledTime;
        _pressPos = new Vector2(_posX, _posY);
        _velocity = Vector2.Zero;
        if (_tweening || _inertia)
        {
            // Touching a moving list stops it where it is.
            _tweening = false;
            _inertia = false;
            _posX = Math.Clamp(_posX + _overX, 0f, maxX);
            _posY = Math.Clamp(_posY + _overY, 0f, maxY);
            _overX = _overY = 0f;
            _pressPos = new Vector2(_posX, _posY);
        }
    }

    /// <summary>Follows the held pointer; returns true from the moment the movement became a drag.</summary>
    internal bool PointerMove(Vector2 rootPoint)
    {
        if (!_pressed || !touchEffect) return false;
        Vector2 p = ToLocal(rootPoint);
        Vector2 d = p - _pressPointer;
        if (!_dragging)
        {
            float s = UIConfig.touchDragSensitivity;
            bool go = scrollType switch
            {
                ScrollType.Vertical => MathF.Abs(d.Y) > s && (maxY > 0f || bouncebackEffect),
                ScrollType.Horizontal => MathF.Abs(d.X) > s && (maxX > 0f || bouncebackEffect),
                _ => d.Length() > s,
            };
            if (!go) return false;
            _dragging = true;
            _pressPointer = p;
            _lastPointer = p;
            _lastMoveTime = Time.unscaledTime;
            return true;
        }
        float rawX = scrollType == ScrollType.Vertical ? _posX : _pressPos.X - d.X;
        float rawY = scrollType == ScrollType.Horizontal ? _posY : _pressPos.Y - d.Y;
        ApplyDrag(rawX, rawY);
        double now = Time.unscaledTime;
        float dt = (float)(now - _lastMoveTime);
        if (dt > 0f)
        {
            Vector2 v = -(p - _lastPointer) / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.6f);
            _lastMoveTime = now;
            _lastPointer = p;
        }
        return true;
    }

    private void ApplyDrag(float rawX, float rawY)
    {
        float mx = maxX, my = maxY;
        float cx = Math.Clamp(rawX, 0f, mx), cy = Math.Clamp(rawY, 0f, my);
        if (bouncebackEffect)
        {
            _overX = Elastic(rawX - cx, viewWidth);
            _overY = Elastic(rawY - cy, viewHeight);
        }
        else
        {
            _overX = _overY = 0f;
        }
        SetPos(cx, cy);
    }

    private static float Elastic(float over, float view)
    {
        if (over == 0f) return 0f;
        float limit = MathF.Max(1f, view * 0.4f);
        float a = MathF.Abs(over) * 0.5f;
        a = limit * a / (a + limit);
        return over < 0f ? -a : a;
    }

    internal void PointerUp()
    {
        if (!_pressed) return;
        _pressed = false;
        if (!_dragging) return;
        _dragging = false;
        if (Time.unscaledTime - _lastMoveTime > 0.1f) _velocity = Vector2.Zero;
        if (pageMode)
        {
            Vector2 target = new(PageTarget(_posX + _overX, _pressPos.X, viewWidth, _velocity.X, maxX), PageTarget(_posY + _overY, _pressPos.Y, viewHeight, _velocity.Y, maxY));
            StartTween(target, 0.3f);
            return;
        }
        if (_overX != 0f || _overY != 0f)
        {
            StartTween(new Vector2(_posX, _posY), 0.3f);
            return;
        }
        if (!inertiaDisabled && _velocity.LengthSquared() > 50f * 50f)
        {
            if (scrollType == ScrollType.Vertical) _velocity.X = 0f;
            if (scrollType == ScrollType.Horizontal) _velocity.Y = 0f;
            _inertia = true;
            Activate();
            return;
        }
        _onScrollEnd?.Call();
    }

    private static float PageTarget(float pos, float startPos, float page, float velocity, float max)
    {
        if (page <= 0f || max <= 0f) return 0f;
        float startPage = MathF.Round(startPos / page);
        float target;
        if (MathF.Abs(velocity) > 300f) target = startPage + MathF.Sign(velocity);
        else target = MathF.Round(pos / page);
        return Math.Clamp(target * page, 0f, max);
    }

    internal void Wheel(float notches)
    {
        if (!mouseWheelEnabled || notches == 0f) return;
        Vector2 from = _tweening ? _tweenTo : new Vector2(_posX, _posY);
        Vector2 to = scrollType == ScrollType.Horizontal ? new Vector2(from.X - (notches * scrollStep), from.Y) : new Vector2(from.X, from.Y - (notches * scrollStep));
        if (pageMode)
        {
            if (scrollType == ScrollType.Horizontal) to.X = (currentPageX - MathF.Sign(notches)) * viewWidth;
            else to.Y = (currentPageY - MathF.Sign(notches)) * viewHeight;
        }
        to = new Vector2(Math.Clamp(to.X, 0f, maxX), Math.Clamp(to.Y, 0f, maxY));
        _inertia = false;
        StartTween(to, pageMode ? 0.3f : 0.12f);
    }

    private Vector2 ToLocal(Vector2 rootPoint) => _owner.RootToLocal(rootPoint);

    private void Step(float dt)
    {
        if (_disposed) return;
        if (_tweening)
        {
            _tweenTime += dt;
            float k = _tweenDuration > 0f ? Math.Clamp(_tweenTime / _tweenDuration, 0f, 1f) : 1f;
            float e = 1f - ((1f - k) * (1f - k) * (1f - k));
            _overX = _tweenOverFrom.X * (1f - e);
            _overY = _tweenOverFrom.Y * (1f - e);
            Vector2 p = Vector2.Lerp(_tweenFrom, _tweenTo, e);
            SetPos(p.X, p.Y);
            if (k >= 1f)
            {
                _tweening = false;
                _overX = _overY = 0f;
                _onScrollEnd?.Call();
            }
            return;
        }
        if (_inertia && !_pressed)
        {
            float nx = _posX + (_velocity.X * dt), ny = _posY + (_velocity.Y * dt);
            float cx = Math.Clamp(nx, 0f, maxX), cy = Math.Clamp(ny, 0f, maxY);
            _velocity *= MathF.Pow(decelerationRate, dt * 60f);
            if (cx != nx) _velocity.X = 0f;
            if (cy != ny) _velocity.Y = 0f;
            SetPos(cx, cy);
            if (_velocity.LengthSquared() < 20f * 20f)
            {
                _inertia = false;
                _onScrollEnd?.Call();
            }
        }
    }

    internal static void UpdateAll(float dt)
    {
        for (int i = 0; i < _active.Count; i++) _active[i].Step(dt);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            ScrollPane p = _active[i];
            if (p._disposed || !(p._tweening || (p._inertia && !p._pressed)))
            {
                p._inList = false;
                _active.RemoveAt(i);
            }
        }
    }

    internal void Dispose()
    {
        _disposed = true;
        _tweening = false;
        _inertia = false;
    }
}
