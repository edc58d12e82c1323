using System.Diagnostics;
using System.Runtime.CompilerServices;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform;

/// <summary>
/// One running game: its frame loop, the host's devices and the state of every subsystem (world and scenes,
/// physics, input, time, routines, tweens, the store, the UI root), each kept in the engine's slots. A host (the
/// window, a test, the headless runner) creates one, installs its devices with <see cref="Install"/>, loads the
/// first scene and calls <see cref="Frame"/> once per frame. The static API (<see cref="Time"/>,
/// <see cref="Input"/>, the physics queries, the UI root) reads the engine current on the calling thread.
/// </summary>
public sealed class Engine : IDisposable
{
    // The thread's engine: set by the constructor and by every frame, so the hot path reads a thread static.
    [ThreadStatic] private static Engine? t_current;

    // The engine of the logical flow: threads, tasks and timers started by engine code inherit it, so a
    // download's continuation or a decode thread logs into and reports to the engine that started it.
    private static readonly AsyncLocal<Engine?> s_flow = new();

    private static int s_slotCount;

    private readonly List<IEngineModule> _modules = [];
    private readonly object _slotGate = new();
    private object?[] _slots = new object?[Math.Max(64, Volatile.Read(ref s_slotCount) + 16)];
    private bool? _pendingPause;
    private bool _paused;
    private bool _disposed;

    /// <summary>Creates an engine with headless devices and makes it current on this thread.</summary>
    public Engine()
    {
        MakeCurrent();
    }

    /// <summary>The engine current on this thread (or inherited by its flow); throws when there is none.</summary>
    public static Engine current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // A thread keeps the last engine it ran; once that one is ended, the flow's engine is the one meant.
            Engine? e = t_current;
            return e != null && !e._disposed ? e : CurrentFromFlow();
        }
    }

    /// <summary>The engine current on this thread, or null when none was made current here.</summary>
    public static Engine? currentOrNull
    {
        get
        {
            Engine? e = t_current;
            return e != null && !e._disposed ? e : s_flow.Value;
        }
    }

    private static Engine CurrentFromFlow() =>
        s_flow.Value ?? throw new InvalidOperationException("No engine is current on this thread: the host or the test creates one first.");

    /// <summary>Makes this engine the one the static API reads on the calling thread and the flows it starts.</summary>
    public void MakeCurrent()
    {
        t_current = this;
        if (!ReferenceEquals(s_flow.Value, this)) s_flow.Value = this;
    }

    /// <summary>Makes an engine (or none) current on a thread that works for it, such as an SDK's callback thread.</summary>
    public static void BindThread(Engine? engine)
    {
        t_current = engine;
        s_flow.Value = engine;
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Slot<T>(int slot) where T : class, new()
    {
        object?[] slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is object o) return Unsafe.As<T>(o);
        return MakeSlot<T>(slot);
    }

    private T MakeSlot<T>(int slot) where T : class, new()
    {
        lock (_slotGate)
        {
            object?[] slots = Grow(slot);
            if (slots[slot] is T existing) return existing;
            var made = new T();
            slots[slot] = made;
            return made;
        }
    }

    internal T? Peek<T>(int slot) where T : class
    {
        object?[] slots = _slots;
        return (uint)slot < (uint)slots.Length ? Unsafe.As<T>(slots[slot]) : null;
    }

    internal void Put(int slot, object? value)
    {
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

    /// <summary>Work finished on background threads, run at the start of each frame (a few items per frame).</summary>
    public MainThreadQueue mainThreadQueue { get; } = new();

    /// <summary>Whether frames draw; headless runs without a picture may turn it off.</summary>
    public bool drawEnabled = true;

    /// <summary>Installs the host's devices; any argument left null keeps the current one.</summary>
    public void Install(IGraphics? graphics = null, IAudio? audio = null, IInputSource? input = null, IDevice? device = null)
    {
        if (graphics != null) this.graphics = graphics;
        if (audio != null) this.audio = audio;
        if (input != null) this.input = input;
        if (device != null) this.device = device;
    }

    /// <summary>Adds a module to the frame, after those already added; adding it again does nothing.</summary>
    public void AddModule(IEngineModule module)
    {
        if (!_modules.Contains(module)) _modules.Add(module);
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

    /// <summary>Runs one frame of rawSeconds of wall time (clamped), in the documented order.</summary>
    public void Frame(float rawSeconds)
    {
        if (!ReferenceEquals(t_current, this)) MakeCurrent();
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

    /// <summary>Draws the world, the UI and the overlays as they stand, running nothing else (a paused replay's picture).</summary>
    public void Redraw()
    {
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

    /// <summary>Live behaviours of type T, in creation order (for tests and tools; allocates nothing beyond the list given).</summary>
    public void FindAll<T>(List<T> results) where T : class => World.FindAll(results);

    /// <summary>The live root objects.</summary>
    public IReadOnlyList<SceneObject> roots => World.roots;

    /// <summary>Running routines (for tests and tools).</summary>
    public int runningRoutines => RoutineRunner.runningCount;

    /// <summary>
    /// Ends the engine: every module and slot that holds something to close (a store, a callback thread) is
    /// told, and the engine stops being current on this thread.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine? was = t_current;
        MakeCurrent();
        try
        {
            object?[] slots = _slots;
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is IDisposable d)
                {
                    try
                    {
                        d.Dispose();
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                    {
                        Console.Error.WriteLine("W: engine state did not close cleanly: " + e.Message);
                    }
                }
            }
        }
        finally
        {
            if (ReferenceEquals(was, this)) was = null;
            t_current = was;
            if (ReferenceEquals(s_flow.Value, this)) s_flow.Value = was;
        }
    }
}
