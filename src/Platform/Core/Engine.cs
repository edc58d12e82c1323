using System.Diagnostics;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform;

/// <summary>
/// The frame loop and the host's devices. A host (the window, a test, the headless runner) installs its devices
/// with <see cref="Install"/>, loads the first scene and calls <see cref="Frame"/> once per frame.
/// </summary>
public static class Engine
{
    private static readonly List<IEngineModule> _modules = [];
    private static bool? _pendingPause;
    private static bool _paused;

    /// <summary>Drawing; headless until a host installs another.</summary>
    public static IGraphics graphics { get; private set; } = new HeadlessGraphics();

    /// <summary>Sound; headless until a host installs another.</summary>
    public static IAudio audio { get; private set; } = new HeadlessAudio();

    /// <summary>Pointer and keys; null reads as nothing pressed.</summary>
    public static IInputSource? input { get; private set; }

    /// <summary>Device services.</summary>
    public static IDevice device { get; private set; } = new HeadlessDevice(Path.Combine(Path.GetTempPath(), "tallytrail"));

    /// <summary>Stopwatch ticks the last frame spent before drawing (input, physics, updates, routines).</summary>
    public static long lastUpdateTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent drawing.</summary>
    public static long lastDrawTicks { get; private set; }

    /// <summary>Whether frames draw; headless runs without a picture may turn it off.</summary>
    public static bool drawEnabled = true;

    /// <summary>Installs the host's devices; any argument left null keeps the current one.</summary>
    public static void Install(IGraphics? graphics = null, IAudio? audio = null, IInputSource? input = null, IDevice? device = null)
    {
        if (graphics != null) Engine.graphics = graphics;
        if (audio != null) Engine.audio = audio;
        if (input != null) Engine.input = input;
        if (device != null) Engine.device = device;
    }

    /// <summary>Adds a module to the frame, after those already added; adding it again does nothing.</summary>
    public static void AddModule(IEngineModule module)
    {
        if (!_modules.Contains(module)) _modules.Add(module);
    }

    /// <summary>The first module of type T, or null.</summary>
    public static T? GetModule<T>() where T : class, IEngineModule
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            if (_modules[i] is T t) return t;
        }
        return null;
    }

    /// <summary>Whether the behaviours were last told that the application is paused.</summary>
    public static bool applicationPaused => _paused;

    /// <summary>Tells the behaviours, at the start of the next frame, that the application was paused or resumed.</summary>
    public static void SetApplicationPaused(bool paused) => _pendingPause = paused;

    /// <summary>Runs one frame of rawSeconds of wall time (clamped), in the documented order.</summary>
    public static void Frame(float rawSeconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame(rawSeconds);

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
    public static void Redraw()
    {
        if (drawEnabled) Draw();
    }

    private static void Draw()
    {
        Camera? cam = Camera.main;
        graphics.BeginFrame(cam?.backgroundColor ?? Color.black);
        if (cam != null) WorldRenderer.Draw(graphics, cam);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnDrawScreen(graphics);
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnDrawOverlay(graphics);
        graphics.EndFrame();
    }

    /// <summary>Live behaviours of type T, in creation order (for tests and tools; allocates nothing beyond the list given).</summary>
    public static void FindAll<T>(List<T> results) where T : class => World.FindAll(results);

    /// <summary>The live root objects.</summary>
    public static IReadOnlyList<SceneObject> roots => World.roots;

    /// <summary>Running routines (for tests and tools).</summary>
    public static int runningRoutines => RoutineRunner.runningCount;

    internal static void ResetPlatform()
    {
        for (int i = 0; i < _modules.Count; i++) _modules[i].OnReset();
        _modules.Clear();
        World.Reset();
        RoutineRunner.Reset();
        SceneManager.Reset();
        Resources.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Clock.Reset();
        Camera.Reset();
        WorldRenderer.Reset();
        WorldDrawable.ResetSerials();
        SpriteAtlas.Reset();
        SortingLayers.Reset();
        Device.Reset();
        SceneObject.ResetIds();
        Storage.Prefs.Reset();
        Settings.Reset();
        _pendingPause = null;
        _paused = false;
        drawEnabled = true;
        graphics = new HeadlessGraphics();
        audio = new HeadlessAudio();
        input = null;
        device = new HeadlessDevice(Path.Combine(Path.GetTempPath(), "tallytrail"));
    }
}
