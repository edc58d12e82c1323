/*
 * Checks how SceneManager swaps scenes: when a requested load happens, what survives it and in
 * which order callbacks arrive. The constructor registers two scenes through builder delegates and
 * subscribes to the load and unload notices. Those notices and the Recorder callbacks go into one
 * event list, so their relative order can be asserted. LoadSceneNow builds a scene at once to set
 * a test up, while LoadScene takes effect at the end of the next stepped frame.
 */
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Scene;

public sealed class SceneLoadTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public SceneLoadTests()
    {
        // Registration order sets the build index: First becomes 0 and Second 1, which the tests
        // use as literals.
        SceneManager.Register("First", () =>
        {
            new SceneObject("First.Thing").AddComponent<Recorder>();
            var keeper = new SceneObject("Keeper");
            keeper.AddComponent<Recorder>();
            var child = new SceneObject("Keeper.Child");
            child.transform.SetParent(keeper.transform, false);
            child.AddComponent<Recorder>();
            // Called on the child, yet the whole tree under Keeper must survive a load, so
            // persistence applies to the root.
            SceneObject.DontDestroyOnLoad(child);
        });
        SceneManager.Register("Second", () => new SceneObject("Second.Thing").AddComponent<Recorder>());
        SceneManager.sceneLoaded += s => _world.events.Add("loaded " + s.name + "#" + s.buildIndex);
        SceneManager.sceneUnloaded += s => _world.events.Add("unloaded " + s.name + "#" + s.buildIndex);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Checks the roots in order, then looks below each. Null means that no root, persistent ones
    /// included, leads to such an object.
    /// </summary>
    private SceneObject? Find(string name)
    {
        foreach (SceneObject root in Engine.current.roots)
        {
            if (root.name == name) return root;
            Transform? t = root.transform.Find(name);
            if (t != null) return t.sceneObject;
        }
        return null;
    }

    [Fact]
    public void A_single_mode_load_replaces_the_scene_keeps_persistent_roots_and_notifies_in_order()
    {
        SceneManager.LoadSceneNow("First");
        SceneObject keeper = Find("Keeper")!;
        // Lets the first scene run its Start calls now, so that they are gone from the list once
        // it is cleared.
        _world.Step();
        _world.events.Clear();

        SceneManager.LoadScene("Second");
        // The request alone changes nothing; the old scene stays until the frame is stepped.
        Assert.NotNull(Find("First.Thing"));

        _world.StepMarked("load frame");

        // Second.Thing shows no Start here, because it is built after the frame's updates. Its
        // Start belongs to the next frame, as checked below.
        List<string> e = _world.EventsSince("load frame", "FixedUpdate");
        // The old scene still runs its frame; at the end it is torn down, reported, then the new one is built.
        Assert.Equal(
            ["First.Thing.Update", "Keeper.Update", "Keeper.Child.Update",
             "First.Thing.LateUpdate", "Keeper.LateUpdate", "Keeper.Child.LateUpdate",
             "First.Thing.OnDisable", "First.Thing.OnDestroy", "unloaded First#0",
             "Second.Thing.Awake", "Second.Thing.OnEnable", "loaded Second#1"],
            e);
        Assert.Null(Find("First.Thing"));
        Assert.Same(keeper, Find("Keeper"));
        Assert.False(keeper.isDestroyed);
        Assert.NotNull(keeper.transform.Find("Keeper.Child"));
        Assert.Equal(new SceneInfo("Second", 1), SceneManager.activeScene);

        // The persistent object keeps running in the new scene, without a second Start.
        _world.StepMarked("next");
        Assert.DoesNotContain("Keeper.Start", _world.EventsSince("next"));
        Assert.Contains("Keeper.Update", _world.EventsSince("next"));
        Assert.Contains("Second.Thing.Start", _world.EventsSince("next"));
    }

    [Fact]
    public void Loading_by_build_index_and_reloading_the_same_scene_rebuild_it()
    {
        SceneManager.LoadSceneNow("Second");
        SceneObject first = Find("Second.Thing")!;
        // Index 1 is the scene already active. The load must still tear it down and build new
        // objects.
        SceneManager.LoadScene(1);
        _world.Step();
        SceneObject second = Find("Second.Thing")!;
        Assert.NotSame(first, second);
        Assert.True(first.isDestroyed);
        // The filter also catches "unloaded", which contains "loaded", and drops the Recorder
        // callbacks.
        Assert.Equal(["loaded Second#1", "unloaded Second#1", "loaded Second#1"], _world.events.FindAll(static x => x.Contains("loaded", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A null name selects the overload by index. With two scenes registered, 7 is past the end and
    /// -2 is below the start.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -2)]
    public void An_unknown_scene_is_logged_and_ignored(string? name, int index)
    {
        SceneManager.LoadSceneNow("First");
        if (name != null) SceneManager.LoadScene(name);
        else SceneManager.LoadScene(index);
        _world.Step();
        Assert.Equal("First", SceneManager.activeScene.name);
        Assert.NotNull(Find("First.Thing"));
        Assert.Contains(_world.log, l => l.StartsWith("W: Unknown scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second request replaces the first instead of queuing behind it, even though it names the
    /// scene that is already active.
    /// </summary>
    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins()
    {
        SceneManager.LoadSceneNow("First");
        SceneManager.LoadScene("Second");
        SceneManager.LoadScene("First");
        _world.Step();
        Assert.Equal("First", SceneManager.activeScene.name);
        Assert.Null(Find("Second.Thing"));
    }
}
