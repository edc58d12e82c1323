using System.Numerics;
using TallyTrail.Platform.Tweens;

namespace TallyTrail.Platform.UI;

/// <summary>The property a transition item animates.</summary>
public enum TransitionActionType
{
    /// <summary>Position (x, y).</summary>
    XY,

    /// <summary>Scale (x, y).</summary>
    Scale,

    /// <summary>Alpha.</summary>
    Alpha,

    /// <summary>Rotation in degrees.</summary>
    Rotation,

    /// <summary>Visibility (a value above 0.5 shows), set at the item's time.</summary>
    Visible,

    /// <summary>Size (width, height).</summary>
    Size,
}

/// <summary>One timed change of a transition: a property of a child (or of the component) from one value to another.</summary>
public sealed class TransitionItem
{
    /// <summary>The child's name, or empty for the component itself.</summary>
    public string targetName = "";

    /// <summary>The property changed.</summary>
    public TransitionActionType type;

    /// <summary>When the change starts, seconds after the transition starts.</summary>
    public float time;

    /// <summary>How long the change takes, in seconds (0: set at once).</summary>
    public float duration;

    /// <summary>Whether <see cref="from"/> is given; without it the change starts from the value the property has then.</summary>
    public bool hasFrom;

    /// <summary>The start value (one-value properties use x).</summary>
    public Vector2 from;

    /// <summary>The end value.</summary>
    public Vector2 to;

    /// <summary>The easing of the change.</summary>
    public Ease ease = Ease.OutQuad;

    internal GObject? target;
    internal Vector2 startValue;
    internal bool started;
    internal bool done;
}

/// <summary>
/// A named animation of a component: timed changes of its children's (or its own) position, scale, alpha,
/// rotation, size and visibility, played once, a number of times, or until stopped. It runs in unscaled time
/// unless told otherwise.
/// </summary>
public sealed class Transition
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<Transition> _playing = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<Transition> _playing => S._playing;

    private readonly List<TransitionItem> _items = [];
    private readonly GComponent _owner;
    private bool _playing2;
    private bool _paused;
    private float _elapsed;
    private float _delay;
    private int _timesLeft;
    private float _totalDuration;
    private EventCallback0? _onComplete;
    private bool _inList;

    /// <summary>The transition's name.</summary>
    public string name;

    /// <summary>Whether it starts by itself when the component is made.</summary>
    public bool autoPlay;

    /// <summary>How many times it plays by itself or by <see cref="Play()"/> (-1: until stopped).</summary>
    public int autoPlayTimes = 1;

    /// <summary>Seconds to wait before an automatic start.</summary>
    public float autoPlayDelay;

    /// <summary>Multiplies the speed.</summary>
    public float timeScale = 1f;

    /// <summary>When false it follows scaled game time.</summary>
    public bool ignoreEngineTimeScale = true;

    internal Transition(GComponent owner, string name)
    {
        _owner = owner;
        this.name = name;
    }

    /// <summary>The component it belongs to.</summary>
    public GComponent owner => _owner;

    /// <summary>True from a play until it ends or is stopped.</summary>
    public bool playing => _playing2;

    /// <summary>The changes, in order.</summary>
    public IReadOnlyList<TransitionItem> items => _items;

    /// <summary>Adds a change (before playing).</summary>
    public void AddItem(TransitionItem item)
    {
        _items.Add(item);
        _totalDuration = MathF.Max(_totalDuration, item.time + item.duration);
    }

    /// <summary>Plays <see cref="autoPlayTimes"/> times.</summary>
    public void Play() => Play(autoPlayTimes, 0f, null);

    /// <summary>Plays once and calls back at the end.</summary>
    public void Play(EventCallback0 onComplete) => Play(1, 0f, onComplete);

    /// <summary>Plays times times (-1: until stopped) after a delay in seconds, and calls back at the end.</summary>
    public void Play(int times, float delay, EventCallback0? onComplete)
    {
        if (_playing2) Stop(true, false);
        // A pulse or glow that would go on until stopped is motion the player asked to be spared.
        if (times < 0 && Motion.reduced) return;
        if (times == 0) times = 1;
        _timesLeft = times;
        _delay = MathF.Max(0f, delay);
        _elapsed = 0f;
        _onComplete = onComplete;
        _paused = false;
        _playing2 = true;
        ResolveTargets();
        BeginLoop();
        if (!_inList)
        {
            _inList = true;
            _playing.Add(this);
        }
        if (_delay <= 0f) Advance(0f);
    }

    /// <summary>Stops, leaving every change at its end value, without calling back.</summary>
    public void Stop() => Stop(true, false);

    /// <summary>Stops; setToComplete moves every change to its end value, processCallback runs the completion handler.</summary>
    public void Stop(bool setToComplete, bool processCallback)
    {
        if (!_playing2) return;
        _playing2 = false;
        if (setToComplete)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                TransitionItem it = _items[i];
                if (!it.done) ApplyItem(it, 1f);
            }
        }
        EventCallback0? cb = _onComplete;
        _onComplete = null;
        if (processCallback) Call(cb);
    }

    /// <summary>Pauses or resumes a playing transition.</summary>
    public void SetPaused(bool paused) => _paused = paused;

    private void ResolveTargets()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            TransitionItem it = _items[i];
            it.target = it.targetName.Length == 0 ? _owner : _owner.GetChild(it.targetName);
        }
    }

    private void BeginLoop()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            TransitionItem it = _items[i];
            it.started = false;
            it.done = false;
        }
    }

    private void Advance(float dt)
    {
        if (!_playing2 || _paused) return;
        _elapsed += dt * timeScale;
        float t = _elapsed - _delay;
        if (t < 0f) return;
        for (int i = 0; i < _items.Count; i++)
        {
            TransitionItem it = _items[i];
            if (it.done || t < it.time) continue;
            float p = it.duration > 0f ? (t - it.time) / it.duration : 1f;
            ApplyItem(it, MathF.Min(1f, p));
        }
        if (t < _totalDuration) return;
        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft == 0)
        {
            _playing2 = false;
            EventCallback0? cb = _onComplete;
            _onComplete = null;
            Call(cb);
            return;
        }
        // The next loop starts where this one overran, so a repeated animation keeps its rhythm.
        _delay = 0f;
        _elapsed = _totalDuration > 0f ? t - _totalDuration : 0f;
        BeginLoop();
        if (_totalDuration > 0f) Advance(0f);
    }

    private static void ApplyItem(TransitionItem it, float p)
    {
        GObject? target = it.target;
        if (target == null || target.isDisposed)
        {
            it.done = true;
            return;
        }
        if (!it.started)
        {
            it.started = true;
            it.startValue = it.hasFrom ? it.from : Read(target, it.type);
        }
        float e = p >= 1f ? 1f : Easing.Evaluate(it.ease, p);
        Vector2 v = it.startValue + ((it.to - it.startValue) * e);
        switch (it.type)
        {
            case TransitionActionType.XY: target.SetXY(v.X, v.Y); break;
            case TransitionActionType.Scale: target.SetScale(v.X, v.Y); break;
            case TransitionActionType.Alpha: target.alpha = v.X; break;
            case TransitionActionType.Rotation: target.rotation = v.X; break;
            case TransitionActionType.Size: target.SetSize(v.X, v.Y); break;
            case TransitionActionType.Visible: target.visible = it.to.X > 0.5f; break;
        }
        if (p >= 1f) it.done = true;
    }

    private static Vector2 Read(GObject o, TransitionActionType type) => type switch
    {
        TransitionActionType.XY => o.xy,
        TransitionActionType.Scale => o.scale,
        TransitionActionType.Alpha => new Vector2(o.alpha, 0f),
        TransitionActionType.Rotation => new Vector2(o.rotation, 0f),
        TransitionActionType.Size => o.size,
        _ => new Vector2(o.visible ? 1f : 0f, 0f),
    };

    private static void Call(EventCallback0? cb)
    {
        if (cb == null) return;
        try
        {
            cb();
        }
        catch (Exception e)
        {
            PlatformLog.Error("Transition completion failed: " + e);
        }
    }

    internal static void UpdateAll(float unscaledDt, float scaledDt)
    {
        int n = _playing.Count;
        for (int i = 0; i < n; i++)
        {
            Transition t = _playing[i];
            if (t._owner.isDisposed) t._playing2 = false;
            else t.Advance(t.ignoreEngineTimeScale ? unscaledDt : scaledDt);
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            Transition t = _playing[i];
            if (t._playing2) continue;
            t._inList = false;
            _playing.RemoveAt(i);
        }
    }
}
