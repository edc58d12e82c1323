using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>The property a UI tween animates.</summary>
public enum TweenKind
{
    /// <summary>Alpha.</summary>
    Fade,

    /// <summary>Position.</summary>
    Move,

    /// <summary>Scale.</summary>
    Scale,

    /// <summary>Size.</summary>
    Size,

    /// <summary>Rotation.</summary>
    Rotate,
}

/// <summary>
/// One running tween of a UI object's property. Tweeners are reused after they finish or are killed, so keep
/// the reference only while it runs.
/// </summary>
public sealed class GTweener
{
    internal GObject? _target;
    internal TweenKind _kind;
    internal Vector2 _start, _end;
    internal float _duration, _delay, _elapsed;
    internal EaseType _ease = EaseType.QuadOut;
    internal bool _ignoreTimeScale = true;
    internal bool _killed;
    internal EventCallback0? _onComplete;
    internal Action<GTweener>? _onUpdate;

    /// <summary>The object being animated, or null once the tweener is finished.</summary>
    public GObject? target => _target;

    /// <summary>The value now (for a one-value property, in x).</summary>
    public Vector2 value { get; private set; }

    /// <summary>The property animated.</summary>
    public TweenKind kind => _kind;

    /// <summary>Seconds of animation (after the delay).</summary>
    public float duration => _duration;

    /// <summary>Runs the handler once when the tween reaches its end value (not when it is killed without completing).</summary>
    public GTweener OnComplete(EventCallback0 callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Runs the handler after each step, with the tweener.</summary>
    public GTweener OnUpdate(Action<GTweener> callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Sets the easing (quadratic ease-out by default).</summary>
    public GTweener SetEase(EaseType ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Waits seconds before starting.</summary>
    public GTweener SetDelay(float seconds)
    {
        _delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>False makes the tween follow scaled game time (true by default: it runs while the game is paused).</summary>
    public GTweener SetIgnoreEngineTimeScale(bool value)
    {
        _ignoreTimeScale = value;
        return this;
    }

    /// <summary>Stops the tween; with complete true it jumps to its end value and runs its completion handler.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed || _target == null) return;
        if (complete)
        {
            _elapsed = _delay + _duration;
            Apply(1f);
            _killed = true;
            Complete();
        }
        else
        {
            _killed = true;
        }
    }

    internal void Apply(float progress)
    {
        float e = progress >= 1f ? 1f : EaseManager.Evaluate(_ease, progress);
        Vector2 v = _start + ((_end - _start) * e);
        value = v;
        GObject? t = _target;
        if (t == null || t.isDisposed) return;
        switch (_kind)
        {
            case TweenKind.Fade: t.alpha = v.X; break;
            case TweenKind.Move: t.SetXY(v.X, v.Y); break;
            case TweenKind.Scale: t.SetScale(v.X, v.Y); break;
            case TweenKind.Size: t.SetSize(v.X, v.Y); break;
            case TweenKind.Rotate: t.rotation = v.X; break;
        }
    }

    internal void Complete()
    {
        EventCallback0? cb = _onComplete;
        _onComplete = null;
        if (cb == null) return;
        try
        {
            cb();
        }
        catch (Exception e)
        {
            PlatformLog.Error("Tween completion failed: " + e);
        }
    }

    /// <summary>Advances by the frame's time; returns false once finished.</summary>
    internal bool Step(float unscaledDt, float scaledDt)
    {
        if (_killed) return false;
        if (_target == null || _target.isDisposed) return false;
        _elapsed += _ignoreTimeScale ? unscaledDt : scaledDt;
        float t = _elapsed - _delay;
        if (t < 0f) return true;
        float p = _duration > 0f ? t / _duration : 1f;
        if (p >= 1f)
        {
            Apply(1f);
            _onUpdate?.Invoke(this);
            _killed = true;
            Complete();
            return false;
        }
        Apply(p);
        _onUpdate?.Invoke(this);
        return true;
    }

    internal void Clear()
    {
        _target = null;
        _onComplete = null;
        _onUpdate = null;
        _killed = false;
        _elapsed = 0f;
        _delay = 0f;
        _ease = EaseType.QuadOut;
        _ignoreTimeScale = true;
    }
}

/// <summary>The running UI tweens; the UI module advances them once per frame.</summary>
public static class GTween
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<GTweener> _active = [];
        public readonly Stack<GTweener> _free = new();
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;


    private static List<GTweener> _active => S._active;
    private static Stack<GTweener> _free => S._free;

    internal static GTweener Start(GObject target, TweenKind kind, Vector2 start, Vector2 end, float duration)
    {
        // A new tween of the same property replaces the old one without running its completion, so a fade
        // that was reversed half-way does not later hide what was shown again.
        for (int i = 0; i < _active.Count; i++)
        {
            GTweener a = _active[i];
            if (a._target == target && a._kind == kind && !a._killed) a._killed = true;
        }
        GTweener t = _free.Count > 0 ? _free.Pop() : new GTweener();
        t.Clear();
        t._target = target;
        t._kind = kind;
        t._start = start;
        t._end = end;
        t._duration = MathF.Max(0f, duration);
        _active.Add(t);
        return t;
    }

    /// <summary>Whether the object has a running tween (of a kind, when given).</summary>
    public static bool IsTweening(GObject target, TweenKind? kind = null)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            GTweener a = _active[i];
            if (a._target == target && !a._killed && (kind == null || a._kind == kind)) return true;
        }
        return false;
    }

    /// <summary>Stops the object's tweens; with complete true they jump to their end values and run their completion handlers.</summary>
    public static void Kill(GObject target, bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            GTweener a = _active[i];
            if (a._target == target && !a._killed) a.Kill(complete);
        }
    }

    internal static void Update(float unscaledDt, float scaledDt)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++) _active[i].Step(unscaledDt, scaledDt);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            GTweener t = _active[i];
            if (!t._killed && t._target != null && !t._target.isDisposed) continue;
            _active.RemoveAt(i);
            t.Clear();
            _free.Push(t);
        }
    }

    internal static int activeCount => _active.Count;
}
