using System.Globalization;
using TallyTrail.Framework.Events;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Engine;

/// <summary>
/// The root object "GameEngine": made on first use, never placed in a scene, and kept across every scene load
/// with its children "Sounds" and "GlobalPools". It drives the event bus each frame and runs the routines of the
/// static services.
/// </summary>
public sealed class GameEngine : Behaviour
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public GameEngine? m_instance;
        public Transform? _GlobalPools;
        public Color _fpsColor = Color.green;
        public bool isShowFPS;
        public Func<SceneObject, Behaviour?>? fpsOverlayFactory;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static GameEngine? m_instance { get => S.m_instance; set => S.m_instance = value; }
    private static Transform? _GlobalPools { get => S._GlobalPools; set => S._GlobalPools = value; }
    private static Color _fpsColor { get => S._fpsColor; set => S._fpsColor = value; }

    /// <summary>Whether the frames-per-second overlay is attached to the root on its first frame.</summary>
    public static bool isShowFPS { get => S.isShowFPS; set => S.isShowFPS = value; }

    /// <summary>
    /// Makes the frames-per-second overlay on the given root object; set by the overlay itself. While it is
    /// null no overlay is attached, even with <see cref="isShowFPS"/> on.
    /// </summary>
    public static Func<SceneObject, Behaviour?>? fpsOverlayFactory { get => S.fpsOverlayFactory; set => S.fpsOverlayFactory = value; }

    /// <summary>The root behaviour; makes the root first when there is no live one.</summary>
    public static GameEngine inst
    {
        get
        {
            if (!IsAlive) InitGameEngine();
            return m_instance!;
        }
    }

    /// <summary>The transform of the root's child "GlobalPools"; makes the root first when there is no live one.</summary>
    public static Transform GlobalPools
    {
        get
        {
            if (!IsAlive) InitGameEngine();
            return _GlobalPools!;
        }
    }

    /// <summary>The overlay's text colour, read by the overlay when it starts.</summary>
    public static Color FPSColor => _fpsColor;

    private static bool IsAlive => m_instance != null && !m_instance.sceneObject.isDestroyed;

    /// <summary>Makes the root and its children once; does nothing while a live root exists.</summary>
    public static void InitGameEngine()
    {
        if (IsAlive) return;
        LG.i("GameEngine.InitGameEngine...");
        var root = new SceneObject("GameEngine");
        // Awake sets it too; setting it here as well keeps the root reachable when it is made inside a scene
        // build, where Awake waits for the build to end.
        m_instance = root.AddComponent<GameEngine>();

        var sounds = new SceneObject("Sounds");
        sounds.transform.SetParent(root.transform, false);
        sounds.AddComponent<Utils.Sounds>();

        var pools = new SceneObject("GlobalPools");
        pools.transform.SetParent(root.transform, false);
        _GlobalPools = pools.transform;

        SceneObject.DontDestroyOnLoad(root);
    }

    /// <summary>Switches the overlay on or off and sets its colour to opaque black.</summary>
    public static void ShowFPS(bool flag)
    {
        isShowFPS = flag;
        _fpsColor = Color.black;
    }

    /// <summary>Switches the overlay on or off with the given text colour.</summary>
    public static void ShowFPS(bool flag, Color color)
    {
        ShowFPS(flag);
        _fpsColor = color;
    }

    /// <summary>Turns the diagnostic log on or off.</summary>
    public static void SetDebug(bool debug) => LG.Debug = debug;

    /// <summary>Loads the named scene in single mode at the end of this frame; persistent objects survive.</summary>
    public static void LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Loads the scene with that build index in single mode at the end of this frame.</summary>
    public void LoadScene(int level) => SceneManager.LoadScene(level);

    /// <summary>Subscribes the scene-loaded and scene-unloaded log handlers (once, however often it is called).</summary>
    public void BindComponents()
    {
        LG.i("BindComponents..");
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        m_instance = this;
        Screen.neverSleep = true;
        BindComponents();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (LG.Debug) LG.i("OnSetupEngineConfig ...." + sceneObject.name);
        if (isShowFPS) fpsOverlayFactory?.Invoke(sceneObject);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Unscaled, so queued events are still delivered while the game is paused with a time scale of 0.
        CEventManager.Instance.Update(Time.unscaledDeltaTime);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        LG.i("GameEngine.OnDestroy..");
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (LG.Debug) LG.i("Scene场景加载完成  :" + scene.buildIndex.ToString(CultureInfo.InvariantCulture) + "->" + scene.name);
    }

    private void OnSceneUnloaded(SceneInfo scene)
    {
        if (LG.Debug) LG.i("Scene场景已释放  :" + scene.buildIndex.ToString(CultureInfo.InvariantCulture) + "->" + scene.name);
    }
}
