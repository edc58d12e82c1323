namespace TallyTrail.Platform.Tweens;

/// <summary>
/// Names one started tween. Its setters chain (<c>Tween.ScaleBy(t, by, 0.05f).SetLoops(2, LoopType.Yoyo)</c>);
/// once the tween has finished or been killed the handle is stale and every call on it does nothing. The default
/// handle names no tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tweener? _tween;
    private readonly int _generation;

    internal TweenHandle(Tweener tween)
    {
        _tween = tween;
        _generation = tween.generation;
    }

    private Tweener? live => _tween != null && _tween.generation == _generation && _tween.active ? _tween : null;

    /// <summary>True until the tween finishes or is killed (a paused tween is still active).</summary>
    public bool isActive => live != null;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool isPlaying => live is { paused: false };

    /// <summary>Sets the number of plays (1 by default, 0 reads as 1, -1 or less repeats forever) and how each play after the first begins.</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (live is Tweener t)
        {
            t.loops = loops < 0 ? -1 : loops;
            t.loopType = loopType;
        }
        return this;
    }

    /// <summary>Sets the easing curve of each play (linear by default).</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (live is Tweener t) t.ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the tween starts; ignored once it has started.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        live?.SetDelay(seconds);
        return this;
    }

    /// <summary>With true the tween follows unscaled time and keeps running while the time scale is 0; scaled by default.</summary>
    public TweenHandle SetUpdate(bool unscaled)
    {
        if (live is Tweener t) t.unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the tween reaches its end or is killed with completion; not when killed plainly or when its target is destroyed.</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (live is Tweener t) t.onComplete = action;
        return this;
    }

    /// <summary>Holds the tween where it is.</summary>
    public TweenHandle Pause()
    {
        if (live is Tweener t) t.paused = true;
        return this;
    }

    /// <summary>Resumes a paused tween.</summary>
    public TweenHandle Play()
    {
        if (live is Tweener t) t.paused = false;
        return this;
    }

    /// <summary>Stops the tween; with complete it first jumps to its end and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (live is not Tweener t) return;
        if (complete) t.Complete();
        else t.Release();
    }

    /// <summary>Same tween, same use.</summary>
    public bool Equals(TweenHandle other) => _tween == other._tween && _generation == other._generation;

    /// <summary>Same tween, same use.</summary>
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    /// <summary>Hash of the tween and its use.</summary>
    public override int GetHashCode() => HashCode.Combine(_tween, _generation);

    /// <summary>Same tween, same use.</summary>
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    /// <summary>Not the same tween or use.</summary>
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
