using System.Diagnostics;
using System.Runtime.CompilerServices;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Platform;

/// <summary>
/// One running game: its frame loop, the host's devices and the state of every subsystem (world and scenes,
/// physics, input, time, routines, tweens, the store, the UI root), each kept in the engine's slots. A host (the
/// window, a test, the headless runner, the service verifying a run) creates one, enters it on its thread with
/// <see cref="Enter"/>, installs its devices with <see cref="Install"/>, loads the first scene and calls
/// <see cref="Frame"/> once per frame. The static API (<see cref="Time"/>, <see cref="Input"/>, the physics
/// queries, the UI root) reads the engine entered on the calling thread.
/// </summary>
/// <remarks>
/// The hand-off rule: an engine is current only on a thread that entered it, inside the scope
/// <see cref="Enter"/> returns, which puts back what was current before. Nothing inherits an engine: a thread,
/// task, timer or pool job started by engine code sees none, so work that leaves the main thread holds the
/// engine it was made for and enters it there. Creating an engine does not make it current; using one that has
/// ended, or one not entered on the calling thread, throws at once with its name. The subsystems that hold
/// something to close are opened in a stated order (the constructor's, then the modules and subsystems the
/// host adds) and closed in reverse by <see cref="Dispose"/>.
/// </remarks>
public sealed class Engine : IDisposable
{
    // The engine the calling thread entered; the hot path of every static API is this one read.
    [ThreadStatic] private static Engine? t_current;

    private static int s_slotCount;
    private static int s_made;

    private readonly List<IEngineModule> _modules = [];
    // Opened in order, closed in reverse.
    private readonly List<IDisposable> _lifecycle = [];
    private readonly object _slotGate = new();
    private object?[] _slots = new object?[Math.Max(64, Volatile.Read(ref s_slotCount) + 16)];
    private bool? _pendingPause;
    private bool _paused;
    private volatile bool _disposed;
    private int _ending;
    private int _jobs;
    private readonly object _jobGate = new();

    /// <summary>
    /// Creates an engine with headless devices, current nowhere until a thread enters it. Opens, in this order,
    /// the log (closed last, so every other subsystem's closing lines still reach it), the store and the
    /// simulated ad networks; the name (default "engine N") is what its errors call it.
    /// </summary>
    public Engine(string? name = null)
    {
        this.name = name ?? "engine " + Interlocked.Increment(ref s_made).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlatformLog.Open(this);
        Prefs.Open(this);
        SimulatedNetworks.Open(this);
    }

    /// <summary>The engine's name, as its errors give it.</summary>
    public string name { get; }

    /// <summary>Whether <see cref="Dispose"/> has ended the engine; an ended engine cannot be entered or used.</summary>
    public bool disposed => _disposed;

    /// <summary>Whether the calling thread is inside a scope of this engine.</summary>
    public bool isEntered => ReferenceEquals(t_current, this);

    /// <summary>The engine entered on this thread; throws when there is none, or when it has ended.</summary>
    public static Engine current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            Engine? e = t_current;
            if (e == null || e._disposed) ThrowNotCurrent(e);
            return e;
        }
    }

    /// <summary>The engine entered on this thread, or null when none is (or the one entered has ended).</summary>
    public static Engine? currentOrNull
    {
        get
        {
            Engine? e = t_current;
            return e != null && !e._disposed ? e : null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowNotCurrent(Engine? e)
    {
        if (e != null) throw e.Ended();
        throw new InvalidOperationException("No engine is current on this thread: the host, the test or the job enters one first (using var scope = engine.Enter()).");
    }

    private ObjectDisposedException Ended() =>
        new(name, "The engine '" + name + "' has ended; nothing more runs in it.");

    /// <summary>
    /// Makes this engine current on the calling thread until the returned scope is disposed, which puts back the
    /// engine (or none) that was current before. Throws when the engine has ended.
    /// </summary>
    public EngineScope Enter()
    {
        if (_disposed) throw Ended();
        Engine? previous = t_current;
        t_current = this;
        return new EngineScope(this, previous);
    }

    /// <summary>
    /// Enters the engine as <see cref="Enter"/> does, or returns false (and enters nothing) when it has ended:
    /// for a job that may outlive its engine and then has nowhere to deliver its work.
    /// </summary>
    public bool TryEnter(out EngineScope scope)
    {
        if (_disposed)
        {
            scope = default;
            return false;
        }
        scope = Enter();
        return true;
    }

    internal static void Leave(Engine engine, Engine? previous)
    {
        Debug.Assert(ReferenceEquals(t_current, engine), "engine scopes ended out of order");
        t_current = previous;
    }

    // An instance call from a thread that did not enter the engine would act on another engine's statics.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckEntered()
    {
        if (!ReferenceEquals(t_current, this) || _disposed) ThrowNotEntered();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowNotEntered()
    {
        if (_disposed) throw Ended();
        throw new InvalidOperationException("The engine '" + name + "' is not entered on this thread" +
            (t_current != null ? " (the engine '" + t_current.name + "' is)" : "") + ": enter it first (using var scope = engine.Enter()).");
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Slot<T>(int slot) where T : class, new()
    {
        object?[] slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is object o) return Unsafe.As<T>(o);
        return MakeSlot<T>(slot, open: false);
    }

    // Made on first use for plain state; a subsystem that holds something to close is made only by Open, in
    // the engine's stated order, so it is never left out of the lifecycle or closed in an order of chance.
    private T MakeSlot<T>(int slot, bool open) where T : class, new()
    {
        if (_disposed) throw Ended();
        lock (_slotGate)
        {
            object?[] slots = Grow(slot);
            if (slots[slot] is T existing) return existing;
            var made = new T();
            if (made is IDisposable d)
            {
                if (!open)
                {
                    d.Dispose();
                    throw new InvalidOperationException(typeof(T).FullName + " holds something to close: it is opened with the engine, in its stated order, not on first use.");
                }
                _lifecycle.Add(d);
            }
            slots[slot] = made;
            return made;
        }
    }

    internal T Open<T>(int slot) where T : class, new() => MakeSlot<T>(slot, open: true);

    internal T? Peek<T>(int slot) where T : class
    {
        if (_disposed) throw Ended();
        object?[] slots = _slots;
        return (uint)slot < (uint)slots.Length ? Unsafe.As<T>(slots[slot]) : null;
    }

    internal void Put(int slot, object? value)
    {
        if (_disposed) throw Ended();
        lock (_slotGate) Grow(slot)[slot] = value;
    }

    private object?[] Grow(int slot)
    {
        object?[] slots = _slots;
        if (slot < slots.Length) return slots;
        Array.Resize(ref slots, Math.Max(slot + 16, slots.Length * 2));
        Volatile.Write(ref _slots, slots);
        return slots;
    }

    /// <summary>
    /// Adds a subsystem the host opened (a device, a store it owns) to the engine's lifecycle, after everything
    /// opened before it: it is disposed with the engine, before those. Entered thread only.
    /// </summary>
    public void Register(IDisposable subsystem)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        CheckEntered();
        lock (_slotGate)
        {
            if (!_lifecycle.Contains(subsystem)) _lifecycle.Add(subsystem);
        }
    }

    /// <summary>Drawing; headless until the host installs another.</summary>
    public IGraphics graphics { get; private set; } = new HeadlessGraphics();

    /// <summary>Sound; headless until the host installs another.</summary>
    public IAudio audio { get; private set; } = new HeadlessAudio();

    /// <summary>Pointer and keys; null reads as nothing pressed.</summary>
    public IInputSource? input { get; private set; }

    /// <summary>Device services.</summary>
    public IDevice device { get; private set; } = new HeadlessDevice(Path.Combine(Path.GetTempPath(), "tallytrail"));

    /// <summary>Stopwatch ticks the last frame spent before drawing (input, physics, updates, routines).</summary>
    public long lastUpdateTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent drawing.</summary>
    public long lastDrawTicks { get; private set; }

    /// <summary>
    /// Work finished on background threads, run at the start of each frame (a few items per frame). A job posts
    /// to the queue of the engine it holds, from any thread; once the engine has ended the queue refuses.
    /// </summary>
    public MainThreadQueue mainThreadQueue { get; } = new();

    /// <summary>Whether frames draw; headless runs without a picture may turn it off.</summary>
    public bool drawEnabled = true;

    /// <summary>Installs the host's devices; any argument left null keeps the current one. Entered thread only.</summary>
    public void Install(IGraphics? graphics = null, IAudio? audio = null, IInputSource? input = null, IDevice? device = null)
    {
        CheckEntered();
        if (graphics != null) this.graphics = graphics;
        if (audio != null) this.audio = audio;
        if (input != null) this.input = input;
        if (device != null) this.device = device;
    }

    /// <summary>
    /// Adds a module to the frame, after those already added; adding it again does nothing. A module that holds
    /// something to close joins the lifecycle in the same order. Entered thread only.
    /// </summary>
    public void AddModule(IEngineModule module)
    {
        CheckEntered();
        if (_modules.Contains(module)) return;
        _modules.Add(module);
        if (module is IDisposable d) Register(d);
    }

    /// <summary>The first module of type T, or null.</summary>
    public T? GetModule<T>() where T : class, IEngineModule
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            if (_modules[i] is T t) return t;
        }
        return null;
    }

    /// <summary>Whether the behaviours were last told that the application is paused.</summary>
    public bool applicationPaused => _paused;

    /// <summary>Tells the behaviours, at the start of the next frame, that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused) => _pendingPause = paused;

    /// <summary>Runs one frame of rawSeconds of wall time (clamped), in the documented order. Entered thread only.</summary>
    public void Frame(float rawSeconds)
    {
        CheckEntered();
        long t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame(rawSeconds);

        // 0. Work handed over by background threads (decoded pictures) joins before anything reads it.
        mainThreadQueue.RunPending();

        // 1. Input.
        Input.Sample(input);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnInput();
        if (_pendingPause is bool p)
        {
            _pendingPause = null;
            if (p != _paused)
            {
                _paused = p;
                World.RunApplicationPause(p);
            }
        }

        // 2. First-frame calls.
        World.RunStarts();

        // 3. Physics steps.
        int steps = Time.TakeSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.inFixedStep = true;
            World.RunFixedUpdate();
            for (int i = 0; i < _modules.Count; i++) _modules[i].OnPhysicsStep(Time.fixedDeltaTime);
            Time.inFixedStep = false;
            Time.StepDone();
        }
        float alpha = Time.fixedAlpha;
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnAfterPhysics(alpha);

        // 4. Per-frame calls.
        World.RunUpdate();

        // 5. Routines, then timers and tweens.
        RoutineRunner.ResumeFrame();
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnUpdate();
        audio.Update();

        // 6. Late calls.
        World.RunLateUpdate();
        long t1 = Stopwatch.GetTimestamp();

        // 7. Drawing.
        if (drawEnabled) Draw();
        long t2 = Stopwatch.GetTimestamp();

        // 8. End of frame.
        RoutineRunner.ResumeEndOfFrame();
        World.ProcessDestroys();
        SceneManager.ApplyPendingLoad();
        Device.ExpireToasts();
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnEndOfFrame();
        long t3 = Stopwatch.GetTimestamp();
        lastUpdateTicks = (t1 - t0) + (t3 - t2);
        lastDrawTicks = t2 - t1;
    }

    /// <summary>Draws the world, the UI and the overlays as they stand, running nothing else (a paused replay's picture). Entered thread only.</summary>
    public void Redraw()
    {
        CheckEntered();
        if (drawEnabled) Draw();
    }

    private void Draw()
    {
        Camera? cam = Camera.main;
        graphics.BeginFrame(cam?.backgroundColor ?? Color.black);
        if (cam != null) WorldRenderer.Draw(graphics, cam);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnDrawScreen(graphics);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnDrawOverlay(graphics);
        graphics.EndFrame();
    }

    /// <summary>Live behaviours of type T, in creation order (for tests and tools; allocates nothing beyond the list given). Entered thread only.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        CheckEntered();
        World.FindAll(results);
    }

    /// <summary>The live root objects. Entered thread only.</summary>
    public IReadOnlyList<SceneObject> roots
    {
        get
        {
            CheckEntered();
            return World.roots;
        }
    }

    /// <summary>Running routines (for tests and tools). Entered thread only.</summary>
    public int runningRoutines
    {
        get
        {
            CheckEntered();
            return RoutineRunner.runningCount;
        }
    }

    /// <summary>Jobs made for this engine that have not finished (a download, a decode, a parse on another thread).</summary>
    public int jobsRunning => Volatile.Read(ref _jobs);

    /// <summary>Counts a job made for this engine as running, from the thread that makes it; pair with <see cref="JobEnded"/>.</summary>
    public void JobStarted() => Interlocked.Increment(ref _jobs);

    /// <summary>Counts a job of <see cref="JobStarted"/> as finished, from any thread (its last act).</summary>
    public void JobEnded()
    {
        if (Interlocked.Decrement(ref _jobs) != 0) return;
        lock (_jobGate) Monitor.PulseAll(_jobGate);
    }

    /// <summary>Waits until no job made for the engine is running, at most timeout; false when time ran out. Any thread.</summary>
    public bool WaitForJobs(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_jobGate)
        {
            while (Volatile.Read(ref _jobs) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_jobGate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>
    /// Ends the engine, from any thread: its queue stops taking work, then every subsystem in its lifecycle is
    /// closed in the reverse of the order it was opened (the modules and the host's subsystems, the ad networks'
    /// threads, the store, the log last), with the engine entered so their last lines reach its log. After
    /// that every use of it throws.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ending, 1) != 0) return;
        mainThreadQueue.Close();
        IDisposable[] order;
        lock (_slotGate) order = [.. _lifecycle];
        using (Enter())
        {
            for (int i = order.Length - 1; i >= 0; i--)
            {
                try
                {
                    order[i].Dispose();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    Console.Error.WriteLine("W: " + name + ": " + order[i].GetType().Name + " did not close cleanly: " + e.Message);
                }
            }
        }
        _disposed = true;
    }

}
