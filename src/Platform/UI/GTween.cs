using System.Numerics;
using TallyTrail.Platform.Tweens;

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
/// One running tween of a UI object's property, on the Platform's tweeners. Tweeners are reused after they
/// finish or are killed, so keep the reference only while it runs.
/// </summary>
public sealed class GTweener
{
    private readonly Tweener _tweener;
    private readonly Action _complete;
    private readonly Action _step;
    private EventCallback0? _onComplete;
    private Action<GTweener>? _onUpdate;

    internal GTweener(Tweener tweener)
    {
        _tweener = tweener;
        _complete = RunComplete;
        _step = RunUpdate;
    }

    /// <summary>The object being animated, or null once the tweener is finished.</summary>
    public GObject? target => _tweener.vectorTarget as GObject;

    /// <summary>The value now (for a one-value property, in x).</summary>
    public Vector2 value => _tweener.vectorValue;

    /// <summary>The property animated.</summary>
    public TweenKind kind => (TweenKind)_tweener.property;

    /// <summary>Seconds of animation (after the delay).</summary>
    public float duration => _tweener.duration;

    /// <summary>Runs the handler once when the tween reaches its end value (not when it is killed without completing).</summary>
    public GTweener OnComplete(EventCallback0 callback)
    {
        _onComplete = callback;
        if (_tweener.active) _tweener.onComplete = _complete;
        return this;
    }

    /// <summary>Runs the handler after each step, with the tweener.</summary>
    public GTweener OnUpdate(Action<GTweener> callback)
    {
        _onUpdate = callback;
        if (_tweener.active) _tweener.onStep = _step;
        return this;
    }

    /// <summary>Sets the easing (quadratic ease-out by default).</summary>
    public GTweener SetEase(Ease ease)
    {
        _tweener.ease = ease;
        return this;
    }

    /// <summary>Waits seconds before starting.</summary>
    public GTweener SetDelay(float seconds)
    {
        _tweener.SetDelay(seconds);
        return this;
    }

    /// <summary>Stops the tween; with complete true it jumps to its end value and runs its completion handler.</summary>
    public void Kill(bool complete = false)
    {
        if (!_tweener.active || !_tweener.ui) return;
        if (complete) _tweener.Complete();
        else _tweener.Release();
    }

    internal GTweener Begin()
    {
        _onComplete = null;
        _onUpdate = null;
        return this;
    }

    private void RunComplete()
    {
        EventCallback0? cb = _onComplete;
        _onComplete = null;
        _onUpdate = null;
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

    private void RunUpdate() => _onUpdate?.Invoke(this);
}

/// <summary>The UI's tweens: started on the Platform's tweeners and advanced by the UI module once per frame.</summary>
public static class GTween
{
    private static readonly Func<Tweener, GTweener> _makeHandle = static t => new GTweener(t);

    internal static GTweener Start(GObject target, TweenKind kind, Vector2 start, Vector2 end, float duration)
    {
        // A new tween of the same property replaces the old one without running its completion, so a fade
        // that was reversed half-way does not later hide what was shown again.
        Tween.KillVector(target, (int)kind, complete: false);
        Tweener t = Tween.StartVector(target, (int)kind, start, end, duration);
        t.ease = Ease.OutQuad;
        t.unscaled = true;
        return t.Handle(_makeHandle).Begin();
    }

    /// <summary>Whether the object has a running tween (of a kind, when given).</summary>
    public static bool IsTweening(GObject target, TweenKind? kind = null) => Tween.IsTweeningVector(target, kind is TweenKind k ? (int)k : -1);

    /// <summary>Stops the object's tweens; with complete true they jump to their end values and run their completion handlers.</summary>
    public static void Kill(GObject target, bool complete = false) => Tween.KillVector(target, -1, complete);

    internal static void Update(float unscaledDt, float scaledDt) => Tween.UpdateUI(unscaledDt, scaledDt);

    internal static int activeCount => Tween.uiActiveCount;
}
