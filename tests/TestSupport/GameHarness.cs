using System.Numerics;
using TallyTrail.Game.Scenes;
using TallyTrail.Platform;
using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;

namespace TallyTrail.TestSupport;

/// <summary>How a <see cref="GameHarness"/> starts.</summary>
public sealed class HarnessOptions
{
    /// <summary>The seed of the shared random generator.</summary>
    public int seed = 12345;

    /// <summary>Whether the game's scenes, templates and modules are registered (GameSetup.RegisterAll).</summary>
    public bool registerGame = true;

    /// <summary>The scene loaded at start; null loads none (a test then registers and loads its own).</summary>
    public string? scene = GameSetup.firstScene;

    /// <summary>When true the store is a SQLite file in the harness's data folder; otherwise it lives in memory.</summary>
    public bool fileStore;

    /// <summary>The system language the headless device reports; null takes the machine's.</summary>
    public string? systemLanguage = "English";

    /// <summary>When true the log also goes to stderr; it is always collected in <see cref="GameHarness.log"/>.</summary>
    public bool logToStderr;

    /// <summary>Whether the built-in player drives the game (GameSetup.autoplay, set before the scene loads).</summary>
    public bool autoplay;
}

/// <summary>
/// Runs the real game headless for a test, on an engine of its own: installs headless devices, seeds the
/// generator, registers the game and loads its first scene, then advances frames of 1/60 s on request and
/// injects pointer and key input. Dispose it at the end of the test; harnesses of tests running side by side
/// share nothing.
/// </summary>
public sealed partial class GameHarness : IDisposable
{
    /// <summary>The frame time of <see cref="Step"/>, in seconds.</summary>
    public const float frameSeconds = 1f / 60f;

    private readonly List<string> _log = [];
    private readonly Action<string> _onLine;
    private readonly Engine _engine;
    // The harness's thread runs its engine from construction to Dispose.
    private readonly EngineScope _scope;
    private readonly KeyValueStore? _fileStore;
    private bool _disposed;

    /// <summary>The harness's own engine: the game it runs shares nothing with the tests running beside it.</summary>
    public Engine engine => _engine;

    /// <summary>The headless picture, 540 × 960 pixels.</summary>
    public readonly HeadlessGraphics graphics = new(540, 960);

    /// <summary>The headless audio; <see cref="HeadlessAudio.oneShots"/> lists the one-shot sounds played.</summary>
    public readonly HeadlessAudio audio = new();

    /// <summary>The headless pointer and keys.</summary>
    public readonly HeadlessInput input = new();

    /// <summary>The headless device; <see cref="HeadlessDevice.openedUrls"/> lists the links opened.</summary>
    public readonly HeadlessDevice device;

    /// <summary>A fresh temporary folder for saves, logs and caches, deleted on dispose.</summary>
    public readonly string dataDir;

    /// <summary>Starts a harness with the default options: the game registered and its first scene loaded.</summary>
    public GameHarness() : this(new HarnessOptions()) { }

    /// <summary>Starts a harness with the given options.</summary>
    public GameHarness(HarnessOptions options)
    {
        _engine = new Engine("harness");
        _scope = _engine.Enter();
        PlatformLog.toStderr = options.logToStderr;
        _onLine = OnLine;
        PlatformLog.LineWritten += _onLine;

        dataDir = Path.Combine(Path.GetTempPath(), "tallytrail-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        device = new HeadlessDevice(dataDir, options.systemLanguage);
        Engine.current.Install(graphics, audio, input, device);

        if (options.fileStore)
        {
            _fileStore = KeyValueStore.Open(Path.Combine(dataDir, "prefs.db"), PlatformLog.Warning);
            _engine.Register(_fileStore);
            Prefs.Current = _fileStore;
        }

        Rng.Seed(options.seed);
        try
        {
            GameSetup.autoplay = options.autoplay;
            if (options.registerGame) GameSetup.RegisterAll();
            if (options.scene != null) SceneManager.LoadSceneNow(options.scene);
        }
        catch
        {
            // A failing boot must not leave the log subscription and the world behind for the next test.
            Dispose();
            throw;
        }
    }

    /// <summary>Loads a scene at once, as the host loads the first one (for a harness started without a scene).</summary>
    public void LoadScene(string name) => SceneManager.LoadSceneNow(name);

    /// <summary>Every line written to the platform log since the harness started, as "I: text", "W: text" or "E: text".</summary>
    public IReadOnlyList<string> log => _log;

    /// <summary>Toasts on screen now.</summary>
    public IReadOnlyList<Device.Toast> toasts => Device.toasts;

    /// <summary>Frames run since the harness started.</summary>
    public int frame => Time.frameCount;

    /// <summary>Whether any log line contains the text.</summary>
    public bool Logged(string text)
    {
        for (int i = 0; i < _log.Count; i++)
        {
            if (_log[i].Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.current.Frame(frameSeconds);
    }

    /// <summary>Runs as many 1/60 s frames as cover the given seconds (at least one for a positive time).</summary>
    public void StepSeconds(float seconds)
    {
        if (seconds <= 0f) return;
        // The small margin keeps 0.5 s at 30 frames instead of 31 from float rounding.
        Step((int)MathF.Ceiling((seconds * 60f) - 1e-3f));
    }

    /// <summary>Runs one frame of the given length (seconds), as a host with an irregular frame time would.</summary>
    public void StepRaw(float seconds) => Engine.current.Frame(seconds);

    /// <summary>Puts the pointer down at a screen position (pixels, origin top-left); seen from the next frame.</summary>
    public void PointerDown(float x, float y) => input.PointerDown(x, y);

    /// <summary>Moves the pointer to a screen position (pixels); seen from the next frame.</summary>
    public void PointerMove(float x, float y) => input.PointerMove(x, y);

    /// <summary>Releases the pointer; seen from the next frame.</summary>
    public void PointerUp() => input.PointerUp();

    /// <summary>A tap at a screen position: down for one frame, then up for one frame (two frames run).</summary>
    public void Tap(float x, float y)
    {
        input.PointerDown(x, y);
        Step();
        input.PointerUp();
        Step();
    }

    /// <summary>
    /// A drag: down at from for a frame, then moves in even steps that reach to after the given number of
    /// frames, then up for a frame (frames + 2 frames run).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        input.PointerDown(from.X, from.Y);
        Step();
        int n = Math.Max(1, frames);
        for (int i = 1; i <= n; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)n);
            input.PointerMove(p.X, p.Y);
            Step();
        }
        input.PointerUp();
        Step();
    }

    /// <summary>A key press: held for one frame, then released for one frame (two frames run).</summary>
    public void Key(Key k)
    {
        input.SetKey(k, true);
        Step();
        input.SetKey(k, false);
        Step();
    }

    /// <summary>Holds or releases a key; seen from the next frame.</summary>
    public void SetKey(Key k, bool held) => input.SetKey(k, held);

    /// <summary>An action pressed: held for one frame, then released for one frame (two frames run).</summary>
    public void Press(InputAction a)
    {
        input.SetAction(a, true);
        Step();
        input.SetAction(a, false);
        Step();
    }

    /// <summary>An action pressed and released between two frames (a tap shorter than a frame); one frame runs.</summary>
    public void Tap(InputAction a)
    {
        input.TapAction(a);
        Step();
    }

    /// <summary>Holds or releases an action; seen from the next frame.</summary>
    public void SetAction(InputAction a, bool held) => input.SetAction(a, held);

    /// <summary>
    /// The first live object with the name anywhere in the hierarchy (depth first, roots in creation order),
    /// inactive ones included; a name with slashes ("GameEngine/Sounds") is a path from an object found by its
    /// first part. Null when there is none.
    /// </summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        IReadOnlyList<SceneObject> roots = Engine.current.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject? found = FindIn(roots[i], first, slash < 0 ? null : name[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string first, string? rest)
    {
        if (o.isDestroyed) return null;
        if (o.name == first)
        {
            if (rest == null) return o;
            Transform? t = o.transform.Find(rest);
            if (t != null && !t.sceneObject.isDestroyed) return t.sceneObject;
        }
        Transform tr = o.transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            SceneObject? found = FindIn(tr.GetChild(i).sceneObject, first, rest);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The live object with the name; fails the test when there is none.</summary>
    public SceneObject Get(string name) => Find(name) ?? throw new Xunit.Sdk.XunitException("No live object named " + name);

    /// <summary>Every live behaviour (or component interface) of type T, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        Engine.current.FindAll(list);
        return list;
    }

    /// <summary>The first live behaviour of type T, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        List<T> all = FindAll<T>();
        return all.Count > 0 ? all[0] : null;
    }

    private void OnLine(string line)
    {
        lock (_log) _log.Add(line);
    }

    /// <summary>Ends the harness's engine, closes the store and deletes the data folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
