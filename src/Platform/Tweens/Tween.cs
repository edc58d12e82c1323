using System.Numerics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Tweens;

/// <summary>
/// Starts, pauses and kills tweens, and advances them once per frame (through <see cref="TweenModule"/>; the
/// UI's tweens, which run on the same tweeners and pool, advance in the UI's pass of the frame).
/// Tween objects are pooled: starting and running tweens allocates nothing once the pool has grown to the
/// number running at once. Tweens on the same transform run side by side; none replaces another. Tweens
/// started during a frame's advance begin with the next one.
/// </summary>
public static class Tween
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Tweener> _running = [];
        public readonly Stack<Tweener> _free = new();
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<Tweener> _running => S._running;
    private static Stack<Tweener> _free => S._free;

    /// <summary>Scene tweens started and not yet finished or killed (the UI's are counted apart).</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                if (_running[i].active && !_running[i].ui) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Adds by to the transform's local scale over duration seconds. It adds only its own change each frame, so
    /// it blends with other tweens running on the same scale; with Yoyo loops an even number of plays gives back
    /// exactly what it took.
    /// </summary>
    public static TweenHandle ScaleBy(Transform target, Vector3 by, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweener t = Take(TweenKind.ScaleBy, target, duration);
        t.InitScaleBy(by);
        return new TweenHandle(t);
    }

    /// <summary>
    /// Moves the transform's local position from where it is when the tween starts through the points (local
    /// units), along straight segments at a speed that is constant for a linear ease, over duration seconds.
    /// The points are copied; a restarting loop begins again at the start position.
    /// </summary>
    public static TweenHandle LocalPath(Transform target, ReadOnlySpan<Vector3> points, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweener t = Take(TweenKind.LocalPath, target, duration);
        t.InitPath(points);
        return new TweenHandle(t);
    }

    /// <summary>Same as the span overload; the array is copied and may be reused at once.</summary>
    public static TweenHandle LocalPath(Transform target, Vector3[] points, float duration) => LocalPath(target, points.AsSpan(), duration);

    /// <summary>Moves the transform's local x from its value when the tween starts to to (local units) over duration seconds.</summary>
    public static TweenHandle LocalMoveX(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweener t = Take(TweenKind.LocalMoveX, target, duration);
        t.InitMoveX(to);
        return new TweenHandle(t);
    }

    /// <summary>
    /// Tweens any float: reads the start from getter when the tween starts and hands each new value to setter,
    /// ending at to after duration seconds. Pass cached delegates so a frame allocates nothing.
    /// </summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tweener t = Take(TweenKind.Float, null, duration);
        t.InitFloat(getter, setter, to);
        return new TweenHandle(t);
    }

    /// <summary>Starts a vector tween for the UI (advanced by <see cref="UpdateUI"/>), from a value to another over duration seconds.</summary>
    internal static Tweener StartVector(ITweenTarget target, int property, Vector2 from, Vector2 to, float duration)
    {
        Tweener t = Take(TweenKind.Vector, null, duration);
        t.InitVector(target, property, from, to);
        return t;
    }

    /// <summary>Whether a target has an active vector tween (of one property, or of any when property is negative).</summary>
    internal static bool IsTweeningVector(ITweenTarget target, int property)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            Tweener t = _running[i];
            if (t.active && t.vectorTarget == target && (property < 0 || t.property == property)) return true;
        }
        return false;
    }

    /// <summary>Stops a target's vector tweens (of one property, or all when negative); with complete each jumps to its end and calls back.</summary>
    internal static void KillVector(ITweenTarget target, int property, bool complete)
    {
        // Tweens that completion callbacks start are appended past n and survive this kill.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Tweener t = _running[i];
            if (!t.active || t.vectorTarget != target || (property >= 0 && t.property != property)) continue;
            if (complete) t.Complete();
            else t.Release();
        }
    }

    /// <summary>Active UI tweens.</summary>
    internal static int uiActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                if (_running[i].active && _running[i].ui) n++;
            }
            return n;
        }
    }

    /// <summary>Advances the UI's tweens by the frame's unscaled or scaled seconds, as each asks, and recycles the finished ones.</summary>
    internal static void UpdateUI(float unscaledDt, float scaledDt)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Tweener t = _running[i];
            if (t.active && t.ui) t.Step(t.unscaled ? unscaledDt : scaledDt);
        }
        Recycle();
    }

    /// <summary>Kills every tween on the transform; with complete each first jumps to its end and calls its callback. Returns how many were killed.</summary>
    public static int Kill(Transform? target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        // Tweens that completion callbacks start are appended past n and survive this kill.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Tweener t = _running[i];
            if (!t.active || t.target != target) continue;
            killed++;
            if (complete) t.Complete();
            else t.Release();
        }
        return killed;
    }

    /// <summary>Kills every scene and UI tween; completion callbacks are not called.</summary>
    public static void KillAll()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].active) _running[i].Release();
        }
    }

    /// <summary>Pauses every tween on the transform; returns how many.</summary>
    public static int Pause(Transform? target) => SetPaused(target, true);

    /// <summary>Resumes every paused tween on the transform; returns how many.</summary>
    public static int Play(Transform? target) => SetPaused(target, false);

    /// <summary>Whether any tween is active on the transform.</summary>
    public static bool IsTweening(Transform? target)
    {
        if (target == null) return false;
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].active && _running[i].target == target) return true;
        }
        return false;
    }

    /// <summary>Grows the pool so that count tweens can start without allocating.</summary>
    public static void Prewarm(int count)
    {
        for (int i = _free.Count + _running.Count; i < count; i++) _free.Push(new Tweener());
        if (_running.Capacity < count) _running.Capacity = count;
    }

    /// <summary>Advances every tween by this frame's scaled or unscaled time and recycles the finished ones.</summary>
    public static void Update()
    {
        float scaled = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Tweener t = _running[i];
            if (t.active && !t.ui) t.Step(t.unscaled ? unscaled : scaled);
        }
        Recycle();
    }

    private static int SetPaused(Transform? target, bool paused)
    {
        if (target == null) return 0;
        int count = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Tweener t = _running[i];
            if (!t.active || t.target != target) continue;
            t.paused = paused;
            count++;
        }
        return count;
    }

    private static Tweener Take(TweenKind kind, Transform? target, float duration)
    {
        Tweener t = _free.Count > 0 ? _free.Pop() : new Tweener();
        t.Init(kind, target, duration);
        _running.Add(t);
        return t;
    }

    // Keeps the running order, which decides who writes last when two absolute tweens drive one value.
    private static void Recycle()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            Tweener t = _running[r];
            if (t.active) _running[w++] = t;
            else _free.Push(t);
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
