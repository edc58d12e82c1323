namespace TallyTrail.Platform.Scene;

/// <summary>A scene: its name and build index (the order of registration).</summary>
public readonly record struct SceneInfo(string name, int buildIndex);

/// <summary>
/// Scenes registered by name; a scene is a function that builds its objects. Loading is single mode: every
/// object not marked persistent goes, then the new scene is built. A load asked for during a frame takes effect
/// at the end of that frame.
/// </summary>
public static class SceneManager
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<(string name, Action build)> _scenes = [];
        public int _pending = -1;
        public SceneInfo activeScene = new("", -1);
        public Action<SceneInfo>? sceneLoaded;
        public Action<SceneInfo>? sceneUnloaded;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static List<(string name, Action build)> _scenes => S._scenes;
    private static int _pending { get => S._pending; set => S._pending = value; }

    /// <summary>The scene loaded last; buildIndex -1 before any load.</summary>
    public static SceneInfo activeScene { get => S.activeScene; private set => S.activeScene = value; }

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<SceneInfo>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public static event Action<SceneInfo>? sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    /// <summary>Registers a scene; registering a name again replaces its function and keeps its index.</summary>
    public static void Register(string name, Action build)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (_scenes[i].name == name)
            {
                _scenes[i] = (name, build);
                return;
            }
        }
        _scenes.Add((name, build));
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public static bool Exists(string name) => IndexOf(name) >= 0;

    private static int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (_scenes[i].name == name) return i;
        }
        return -1;
    }

    /// <summary>Asks for the named scene to replace the current one at the end of this frame; an unknown name is logged and ignored.</summary>
    public static void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            PlatformLog.Warning("Unknown scene " + name);
            return;
        }
        _pending = i;
    }

    /// <summary>Asks for the scene with that build index; an index out of range is logged and ignored.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            PlatformLog.Warning("Unknown scene index " + buildIndex);
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Loads a scene at once; the host uses it for the first scene before the first frame.</summary>
    public static void LoadSceneNow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException("Unknown scene " + name, nameof(name));
        DoLoad(i);
    }

    internal static void ApplyPendingLoad()
    {
        if (_pending < 0) return;
        int i = _pending;
        _pending = -1;
        DoLoad(i);
    }

    private static void DoLoad(int i)
    {
        SceneInfo old = activeScene;
        World.DestroyNonPersistentRoots();
        if (old.buildIndex >= 0) S.sceneUnloaded?.Invoke(old);
        activeScene = new SceneInfo(_scenes[i].name, i);
        World.BeginBuild();
        try
        {
            _scenes[i].build();
        }
        finally
        {
            World.EndBuild();
        }
        S.sceneLoaded?.Invoke(activeScene);
    }
}
