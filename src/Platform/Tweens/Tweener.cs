using System.Numerics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Tweens;

internal enum TweenKind
{
    ScaleBy,
    LocalPath,
    LocalMoveX,
    Float,
    Vector,
}

/// <summary>Something whose two-number properties a tween drives (the UI's objects: alpha, position, scale, size, rotation).</summary>
internal interface ITweenTarget
{
    /// <summary>True once the target is gone; its tweens then stop without their callbacks.</summary>
    bool tweenTargetGone { get; }

    /// <summary>Sets the property to the value (a one-number property reads x).</summary>
    void SetTweenValue(int property, Vector2 value);
}

/// <summary>
/// One running tween. Instances are pooled by <see cref="Tween"/>; the generation changes on every kill so a
/// handle to an earlier use reads as dead.
/// </summary>
internal sealed class Tweener
{
    internal int generation;
    internal bool active;
    internal bool paused;
    internal TweenKind kind;
    internal Transform? target;
    internal float duration;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;
    internal Action? onComplete;

    // Vector tweens (the UI's): the target and its property, the start and end given when the tween was made,
    // the value last applied, a callback after every step, and whether the UI's pass advances it.
    internal ITweenTarget? vectorTarget;
    internal int property;
    internal Vector2 vectorValue;
    internal Action? onStep;
    internal bool ui;
    private Vector2 _vectorFrom, _vectorTo;
    private float _uiDelay;
    private object? _handle;

    private bool _started;
    private float _delayLeft;
    private float _elapsed;

    // Relative scale: the change asked for and how much of it this tween has put on the transform so far.
    // Applying only the difference each frame is what lets two such tweens on one transform add up.
    private Vector3 _by;
    private Vector3 _applied;

    private float _from;
    private float _to;
    private Func<float>? _getter;
    private Action<float>? _setter;

    // Path: point 0 is the start position, taken when the tween starts; _cumulative[i] is the length up to point i.
    private Vector3[] _path = new Vector3[4];
    private float[] _cumulative = new float[4];
    private int _pathCount;

    internal void Init(TweenKind kind, Transform? target, float duration)
    {
        this.kind = kind;
        this.target = target;
        this.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        active = true;
        paused = false;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        unscaled = false;
        onComplete = null;
        vectorTarget = null;
        onStep = null;
        ui = false;
        _started = false;
        _delayLeft = 0f;
        _elapsed = 0f;
        _applied = Vector3.Zero;
        _pathCount = 0;
    }

    internal void InitScaleBy(Vector3 by) => _by = by;

    internal void InitMoveX(float to) => _to = to;

    internal void InitFloat(Func<float> getter, Action<float> setter, float to)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    internal void InitVector(ITweenTarget target, int property, Vector2 from, Vector2 to)
    {
        vectorTarget = target;
        this.property = property;
        _vectorFrom = from;
        _vectorTo = to;
        vectorValue = from;
        ui = true;
        _uiDelay = 0f;
    }

    /// <summary>The one handle object of this pooled tweener, made on first use (so handing it out allocates nothing after that).</summary>
    internal T Handle<T>(Func<Tweener, T> make) where T : class => (T)(_handle ??= make(this));

    internal void InitPath(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length + 1;
        if (_path.Length < n)
        {
            int size = Math.Max(n, _path.Length * 2);
            _path = new Vector3[size];
            _cumulative = new float[size];
        }
        points.CopyTo(_path.AsSpan(1));
        _pathCount = n;
    }

    internal void SetDelay(float seconds)
    {
        float s = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        if (ui) _uiDelay = s;
        else if (!_started) _delayLeft = s;
    }

    /// <summary>Advances by dt seconds; returns once the tween has finished or stopped.</summary>
    internal void Step(float dt)
    {
        if (TargetGone())
        {
            Release();
            return;
        }
        if (paused) return;
        if (ui)
        {
            StepUI(dt);
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started) Begin();
        _elapsed += dt;
        if (duration <= 0f || (loops >= 0 && _elapsed >= duration * Math.Max(loops, 1)))
        {
            Apply(FinalValue());
            onStep?.Invoke();
            Finish();
            return;
        }
        // Endless loops keep their clock within two plays so float precision holds over long sessions.
        if (loops < 0 && _elapsed >= 2f * duration) _elapsed %= 2f * duration;
        int cycle = (int)(_elapsed / duration);
        float t = (_elapsed - (cycle * duration)) / duration;
        bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        Apply(Easing.Evaluate(ease, backwards ? 1f - t : t));
        onStep?.Invoke();
    }

    // The UI's clock counts its delay inside the elapsed time and ends a play at progress 1, as UI tweens always
    // have: another rounding would move the frame a fade ends on, and with it what the game does next.
    private void StepUI(float dt)
    {
        _elapsed += dt;
        float t = _elapsed - _uiDelay;
        if (t < 0f) return;
        if (!_started) Begin();
        float p = duration > 0f ? t / duration : 1f;
        if (p >= 1f)
        {
            Apply(1f);
            onStep?.Invoke();
            Finish();
            return;
        }
        Apply(Easing.Evaluate(ease, p));
        onStep?.Invoke();
    }

    /// <summary>Jumps to where the tween ends (for endless loops: the end of the current play), then finishes.</summary>
    internal void Complete()
    {
        if (TargetGone())
        {
            Release();
            return;
        }
        if (!_started) Begin();
        float value;
        if (loops >= 0 || duration <= 0f) value = FinalValue();
        else value = loopType == LoopType.Yoyo && ((int)(_elapsed / duration) & 1) == 1 ? 0f : 1f;
        Apply(value);
        Finish();
    }

    /// <summary>Stops without a callback.</summary>
    internal void Release()
    {
        active = false;
        generation++;
        target = null;
        vectorTarget = null;
        onComplete = null;
        onStep = null;
        _getter = null;
        _setter = null;
    }

    private bool TargetGone() => kind switch
    {
        TweenKind.Float => false,
        TweenKind.Vector => vectorTarget == null || vectorTarget.tweenTargetGone,
        _ => target == null || target.sceneObject.isDestroyed,
    };

    private void Finish()
    {
        Action? callback = onComplete;
        Release();
        callback?.Invoke();
    }

    private float FinalValue() => loopType == LoopType.Yoyo && loops >= 0 && (Math.Max(loops, 1) & 1) == 0 ? 0f : 1f;

    private void Begin()
    {
        _started = true;
        switch (kind)
        {
            case TweenKind.LocalMoveX:
                _from = target!.localPosition.X;
                break;
            case TweenKind.Float:
                _from = _getter!();
                break;
            case TweenKind.LocalPath:
                _path[0] = target!.localPosition;
                _cumulative[0] = 0f;
                for (int i = 1; i < _pathCount; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_path[i - 1], _path[i]);
                break;
        }
    }

    private void Apply(float value)
    {
        switch (kind)
        {
            case TweenKind.ScaleBy:
            {
                Vector3 wanted = _by * value;
                target!.localScale += wanted - _applied;
                _applied = wanted;
                break;
            }
            case TweenKind.LocalMoveX:
            {
                Vector3 p = target!.localPosition;
                p.X = _from + ((_to - _from) * value);
                target.localPosition = p;
                break;
            }
            case TweenKind.LocalPath:
                target!.localPosition = PathPoint(value);
                break;
            case TweenKind.Float:
                _setter!(_from + ((_to - _from) * value));
                break;
            case TweenKind.Vector:
                vectorValue = _vectorFrom + ((_vectorTo - _vectorFrom) * value);
                vectorTarget!.SetTweenValue(property, vectorValue);
                break;
        }
    }

    /// <summary>The point at a fraction of the path's length; eases that overshoot stop at the ends.</summary>
    private Vector3 PathPoint(float fraction)
    {
        int last = _pathCount - 1;
        float length = _cumulative[last];
        if (last == 0 || length <= 0f) return _path[last];
        float d = Math.Clamp(fraction, 0f, 1f) * length;
        int i = 1;
        while (i < last && _cumulative[i] < d) i++;
        float segment = _cumulative[i] - _cumulative[i - 1];
        float u = segment > 0f ? (d - _cumulative[i - 1]) / segment : 1f;
        return Vector3.Lerp(_path[i - 1], _path[i], u);
    }
}
