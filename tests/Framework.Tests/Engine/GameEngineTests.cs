/*
 * Checks the root object that carries the framework: its creation on first read, its life across
 * scene loads, the frame-rate overlay, the debug log and the cached fields of BaseBehaviour. The
 * harness starts with no game and no scene, so a root appears only when a test reads
 * GameEngine.inst or GlobalPools. Much of the state is static, such as the overlay flag, colour
 * and factory, so tests set it before they first read inst. Scene changes and destruction take
 * effect on the next Step, which is why a Step stands between such a call and its assertion.
 */
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;
using PlatformEngine = TallyTrail.Platform.Engine;

namespace TallyTrail.Framework.Tests.Engine;

public sealed class GameEngineTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });

    public GameEngineTests()
    {
        // The order of registration matters: A gets index 0 and B index 1, which the load by index
        // and the numbers in the logged scene lines rely on.
        SceneManager.Register("A", () => new SceneObject("A.Thing"));
        SceneManager.Register("B", () => new SceneObject("B.Thing"));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Keeps sibling order, so comparing with a list also checks that Sounds comes before
    /// GlobalPools.
    /// </summary>
    private static List<string> ChildNames(SceneObject o)
    {
        var names = new List<string>();
        for (int i = 0; i < o.transform.childCount; i++) names.Add(o.transform.GetChild(i).sceneObject.name);
        return names;
    }

    /// <summary>
    /// Skips destroyed objects, so a dead root still in the list would not be counted beside its
    /// replacement.
    /// </summary>
    private int RootsNamed(string name)
    {
        int n = 0;
        foreach (SceneObject r in PlatformEngine.current.roots)
        {
            if (r.name == name && !r.isDestroyed) n++;
        }
        return n;
    }

    [Fact]
    public void The_first_read_of_inst_makes_the_root_with_its_children_and_later_reads_make_nothing()
    {
        // Proves that nothing made the root beforehand, so what follows is the work of the read on
        // the next line.
        Assert.Empty(PlatformEngine.current.roots);
        GameEngine engine = GameEngine.inst;

        SceneObject root = engine.sceneObject;
        Assert.Equal("GameEngine", root.name);
        Assert.Null(root.transform.parent);
        Assert.Equal(["Sounds", "GlobalPools"], ChildNames(root));
        Assert.Same(root.transform.Find("GlobalPools"), GameEngine.GlobalPools);
        Assert.True(root.persistent);
        // Making the root also sets these process-wide values: a target of 60 frames a second and
        // a screen that stays awake.
        Assert.Equal(60, Time.targetFrameRate);
        Assert.True(Screen.neverSleep);

        Assert.Same(engine, GameEngine.inst);
        Assert.Same(GameEngine.GlobalPools, GameEngine.GlobalPools);
        // An explicit call with the root already present must leave it as it is; the two Single
        // assertions would catch a second one.
        GameEngine.InitGameEngine();
        Assert.Single(PlatformEngine.current.roots);
        Assert.Single(_h.FindAll<GameEngine>());
    }

    [Fact]
    public void Reading_GlobalPools_first_makes_the_root_too()
    {
        // No read of inst comes first, so the pools' getter has to make the root itself before it
        // can return the child.
        Transform pools = GameEngine.GlobalPools;
        Assert.Equal("GlobalPools", pools.sceneObject.name);
        Assert.Same(GameEngine.inst.transform, pools.parent);
    }

    [Fact]
    public void The_root_survives_scene_loads_and_a_destroyed_root_is_made_afresh_on_the_next_read()
    {
        _h.LoadScene("A");
        GameEngine engine = GameEngine.inst;
        GameEngine.LoadScene("B");
        _h.Step();
        Assert.Equal("B", SceneManager.activeScene.name);
        Assert.Null(_h.Find("A.Thing"));
        Assert.Same(engine, GameEngine.inst);
        Assert.NotNull(_h.Find("GameEngine/Sounds"));

        // Index 0 is A, the first scene registered, so this goes back from B and tests the
        // overload that takes a number.
        engine.LoadScene(0);
        _h.Step();
        Assert.Equal("A", SceneManager.activeScene.name);
        Assert.Same(engine, GameEngine.inst);

        // Kept so that the test can tell a renewed pools transform from the dead one. A cached
        // reference that outlived its root would fail the checks below.
        Transform oldPools = GameEngine.GlobalPools;
        SceneObject.Destroy(engine.sceneObject);
        _h.Step();
        Assert.True(oldPools.sceneObject.isDestroyed);

        GameEngine fresh = GameEngine.inst;
        Assert.NotSame(engine, fresh);
        Assert.False(GameEngine.GlobalPools.sceneObject.isDestroyed);
        Assert.NotSame(oldPools, GameEngine.GlobalPools);
        Assert.Equal(["Sounds", "GlobalPools"], ChildNames(fresh.sceneObject));
        // Fresh and old root share a name; the count of 1 shows that the old one no longer stands
        // beside it.
        Assert.Equal(1, RootsNamed("GameEngine"));
    }

    [Fact]
    public void A_root_first_read_inside_a_scene_build_is_reachable_at_once_and_wakes_with_the_scene()
    {
        // Filled while the scene is still being built, then compared with a later read to show
        // that both give the same root.
        GameEngine? during = null;
        SceneManager.Register("Lazy", () =>
        {
            new SceneObject("Early");
            during = GameEngine.inst;
        });
        _h.LoadScene("Lazy");
        Assert.NotNull(during);
        Assert.Same(during, GameEngine.inst);
        Assert.Equal(1, RootsNamed("GameEngine"));
        // Being reachable is not enough: a delivered event shows that the root also gets its frame
        // updates.
        AssertBusDelivers(during!);
    }

    /// <summary>
    /// Registers a listener, sends one event and steps one frame. The count reaches 1 only if the
    /// given world has a live root that updates the bus, and a second root updating it would still
    /// find the queue empty.
    /// </summary>
    private void AssertBusDelivers(GameEngine root)
    {
        int got = 0;
        G.RegisterEvent("E_Test", _ => got++);
        G.SendEvent("E_Test", 1);
        _h.Step();
        Assert.Equal(1, got);
        Assert.False(root.sceneObject.isDestroyed);
    }

    /// <summary>
    /// Each row holds the calls to make, the flag expected and the colour expected. In the fourth
    /// row white is set first and the one-argument call then puts black back, so that overload does
    /// not keep an earlier colour; in the fifth, switching off with white still stores white.
    /// </summary>
    public static TheoryData<Action, bool, Color> ShowFpsCalls => new()
    {
        { () => GameEngine.ShowFPS(true), true, Color.black },
        { () => GameEngine.ShowFPS(false), false, Color.black },
        { () => GameEngine.ShowFPS(true, new Color(0f, 0f, 1f, 1f)), true, new Color(0f, 0f, 1f, 1f) },
        { () => { GameEngine.ShowFPS(true, Color.white); GameEngine.ShowFPS(true); }, true, Color.black },
        { () => { GameEngine.ShowFPS(true); GameEngine.ShowFPS(false, Color.white); }, false, Color.white },
    };

    [Theory]
    [MemberData(nameof(ShowFpsCalls))]
    public void ShowFPS_with_one_argument_ends_black_and_with_two_ends_with_the_colour(Action calls, bool flag, Color colour)
    {
        // Green and off are the values before any call. Black in a result therefore comes from
        // ShowFPS and not from the starting state.
        Assert.Equal(Color.green, GameEngine.FPSColor);
        Assert.False(GameEngine.isShowFPS);
        calls();
        Assert.Equal(flag, GameEngine.isShowFPS);
        Assert.Equal(colour, GameEngine.FPSColor);
    }

    /// <summary>
    /// Stands in the overlay's place and copies the colour in Awake, which shows that the colour is
    /// already set when the factory attaches the component.
    /// </summary>
    private sealed class Overlay : Behaviour
    {
        public Color colourAtStart;

        protected override void Awake() => colourAtStart = GameEngine.FPSColor;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_overlay_is_attached_on_the_roots_first_frame_only_when_switched_on(bool show, bool attached)
    {
        var madeOn = new List<SceneObject>();
        GameEngine.fpsOverlayFactory = root =>
        {
            madeOn.Add(root);
            return root.AddComponent<Overlay>();
        };
        GameEngine.ShowFPS(show);
        GameEngine engine = GameEngine.inst;
        // Making the root does not call the factory yet; that waits for the first frame.
        Assert.Empty(madeOn);

        // Three frames, yet the list may hold one entry at most, so a factory called on each frame
        // would fail here.
        _h.Step(3);
        Assert.Equal(attached ? [engine.sceneObject] : [], madeOn);
        Overlay? overlay = engine.GetComponent<Overlay>();
        Assert.Equal(attached, overlay != null);
        if (overlay != null) Assert.Equal(Color.black, overlay.colourAtStart);

        // Switching it on later attaches nothing: the decision is taken on the first frame.
        GameEngine.ShowFPS(true);
        _h.Step();
        Assert.Equal(attached ? 1 : 0, madeOn.Count);
    }

    [Fact]
    public void Without_an_overlay_factory_switching_it_on_attaches_nothing()
    {
        GameEngine.ShowFPS(true);
        GameEngine engine = GameEngine.inst;
        _h.Step();
        // GetComponents fills the list it is given. The engine as its sole entry means that no
        // overlay was added.
        var behaviours = new List<Behaviour>();
        engine.sceneObject.GetComponents(behaviours);
        Assert.Equal([engine], behaviours);
    }

    [Fact]
    public void With_debug_on_the_root_logs_its_life_and_the_scene_changes_in_their_exact_words()
    {
        // Debug goes on before the root is made, otherwise the lines about its creation would be
        // missing from the log.
        GameEngine.SetDebug(true);
        _h.LoadScene("A");
        GameEngine engine = GameEngine.inst;
        _h.Step();
        GameEngine.LoadScene("B");
        _h.Step();
        SceneObject.Destroy(engine.sceneObject);
        _h.Step();

        // The load of A leaves no line because the root did not exist yet. The change to B leaves
        // two, the release of A with index 0 and the finished load of B with index 1.
        Assert.Equal(
            ["I: GameEngine.InitGameEngine...", "I: BindComponents..", "I: OnSetupEngineConfig ....GameEngine",
             "I: Scene场景已释放  :0->A", "I: Scene场景加载完成  :1->B", "I: GameEngine.OnDestroy.."],
            _h.log);
    }

    [Fact]
    public void With_debug_off_the_root_logs_nothing()
    {
        GameEngine.SetDebug(false);
        _h.LoadScene("A");
        GameEngine engine = GameEngine.inst;
        _h.Step();
        GameEngine.LoadScene("B");
        _h.Step();
        SceneObject.Destroy(engine.sceneObject);
        _h.Step();
        Assert.Empty(_h.log);
    }

    [Theory]
    [InlineData(true, new[] { "I: hello", "W: careful" })]
    [InlineData(false, new string[0])]
    public void LG_writes_at_its_level_only_while_debug_is_on(bool debug, string[] expected)
    {
        LG.Debug = debug;
        LG.i("hello");
        LG.w("careful");
        Assert.Equal(expected, _h.log);
    }

    private sealed class Cached : BaseBehaviour
    {
        public Transform? transformSeen;
        public SceneObject? objectSeen;
        public int wakes;

        /// <summary>
        /// Copies the two cached fields at the moment the hook runs. Had the base class filled them
        /// after the hook, both copies would be null.
        /// </summary>
        protected override void OnAWake()
        {
            wakes++;
            transformSeen = _transform;
            objectSeen = _gameObject;
        }
    }

    [Fact]
    public void A_base_behaviour_has_its_transform_and_object_cached_before_its_creation_hook()
    {
        var o = new SceneObject("Cached");
        Cached c = o.AddComponent<Cached>();
        // AddComponent has already run the hook once when it returns, so no Step is needed here.
        Assert.Equal(1, c.wakes);
        Assert.Same(o.transform, c.transformSeen);
        Assert.Same(o, c.objectSeen);
    }
}
