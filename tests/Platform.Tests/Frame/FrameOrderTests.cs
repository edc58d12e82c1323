/*
 * Steps a small world frame by frame and checks the exact order of lifecycle calls, routines and
 * drawing. Recorder behaviours write entries such as "A.Awake" into the shared list _world.events.
 * A test drops a marker string into that list, steps, and reads back what followed it with
 * EventsSince; StepMarked does the marking and stepping in one call. Hooks such as onUpdate let a
 * test spawn, destroy or start routines in the middle of a pass. The checks compare whole
 * sequences, so an added or reordered lifecycle call shows up as a failure.
 */
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Frame;

public sealed class FrameOrderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own world and an empty event log, and Dispose ends that world afterwards.
    /// </summary>
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The parent is set before the Recorder is added, so the behaviour already sits in its final
    /// hierarchy when it wakes. The object's name becomes the prefix of its log entries.
    /// </summary>
    private static Recorder Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        return o.AddComponent<Recorder>();
    }

    /// <summary>
    /// LoadSceneNow runs the build callback before it returns, so a test can check the wake-up
    /// order straight after this call without stepping a frame.
    /// </summary>
    private void LoadScene(Action build)
    {
        SceneManager.Register("Test", build);
        SceneManager.LoadSceneNow("Test");
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_build_and_each_pass_runs_in_creation_order()
    {
        LoadScene(() =>
        {
            Make("A");
            Make("B");
            Make("C");
            // Logged from inside the build: it comes out ahead of "A.Awake" only if waking is held
            // back until the callback has returned.
            _world.events.Add("build done");
        });

        Assert.Equal(
            ["build done", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"],
            _world.events);

        // The first frame runs no fixed step and the second runs one, so FixedUpdate appears only
        // after the "frame 2" marker, ahead of that frame's Updates.
        _world.StepMarked("frame 1");
        _world.StepMarked("frame 2");

        // Start comes before the first Update of anyone, and every LateUpdate after every Update.
        Assert.Equal(
            ["A.Start", "B.Start", "C.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
             "frame 2", "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"],
            _world.EventsSince("frame 1"));
    }

    [Fact]
    public void A_behaviour_created_at_runtime_wakes_at_once_and_starts_on_the_next_frame()
    {
        // Outside a scene build nothing holds the wake-up back: adding the component runs Awake
        // and OnEnable at once, while Start waits for a frame.
        Recorder a = Make("A");
        Assert.Equal(["A.Awake", "A.OnEnable"], _world.events);
        _world.StepMarked("frame 1");
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], _world.EventsSince("frame 1"));
        Assert.True(a.isActiveAndEnabled);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Pass
    {
        FixedUpdate,
        Update,
        LateUpdate,
    }

    [Theory]
    [InlineData(Pass.FixedUpdate)]
    [InlineData(Pass.Update)]
    [InlineData(Pass.LateUpdate)]
    public void An_object_created_during_a_pass_joins_at_the_next_frame(Pass pass)
    {
        Recorder a = Make("A");
        bool made = false;
        void Spawn(Recorder r)
        {
            // The hook fires on each call of its pass, twice in one frame for FixedUpdate, so the
            // flag keeps it to a single "New" object.
            if (made) return;
            made = true;
            Make("New");
        }
        switch (pass)
        {
            case Pass.FixedUpdate: a.onFixedUpdate = Spawn; break;
            case Pass.Update: a.onUpdate = Spawn; break;
            default: a.onLateUpdate = Spawn; break;
        }

        // 0.04 s frames run two fixed steps each, so a creation in the first step would show in the second.
        _world.events.Add("frame 1");
        _world.Step(1, 0.04f);
        List<string> first = _world.EventsSince("frame 1");
        Assert.Contains("New.Awake", first);
        Assert.DoesNotContain("New.Start", first);
        Assert.DoesNotContain("New.FixedUpdate", first);
        Assert.DoesNotContain("New.Update", first);
        Assert.DoesNotContain("New.LateUpdate", first);

        _world.events.Add("frame 2");
        _world.Step(1, 0.04f);
        List<string> second = _world.EventsSince("frame 2");
        // Find returns the first entry of the new object, so this also proves that Start precedes
        // its first FixedUpdate.
        Assert.Equal("New.Start", second.Find(static e => e.StartsWith("New.", StringComparison.Ordinal)));
        Assert.Contains("New.Update", second);
        Assert.Contains("New.LateUpdate", second);
    }

    [Fact]
    public void An_object_destroyed_during_Update_finishes_the_frame_and_goes_at_its_end()
    {
        Recorder a = Make("A");
        Recorder b = Make("B");
        SceneObject child = Make("B child", b.transform).sceneObject;
        // Uses up the Start calls, so that the frame under test logs only updates and the
        // teardown.
        _world.Step();
        a.onUpdate = _ => SceneObject.Destroy(b.sceneObject);

        // FixedUpdate entries are filtered out below, since fixed steps don't matter here. In the
        // teardown OnDisable runs parent first, but OnDestroy runs child first.
        _world.StepMarked("frame");

        // B is after A in creation order, so it still updates in the frame of the request; then the whole
        // subtree is disabled and destroyed after drawing.
        Assert.Equal(
            ["A.Update", "B.Update", "B child.Update", "A.LateUpdate", "B.LateUpdate", "B child.LateUpdate",
             "B.OnDisable", "B child.OnDisable", "B child.OnDestroy", "B.OnDestroy"],
            _world.EventsSince("frame", "FixedUpdate"));
        Assert.True(b.sceneObject.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.DoesNotContain(b.sceneObject, Engine.current.roots);

        // Without this the hook would ask again to destroy B, which is already gone.
        a.onUpdate = null;
        _world.StepMarked("after");
        Assert.Equal(["A.Update", "A.LateUpdate"], _world.EventsSince("after", "FixedUpdate"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_stops_its_routines_and_reactivating_does_not_revive_them()
    {
        Recorder parent = Make("P");
        Recorder child = Make("C", parent.transform);
        int ticks = 0;
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        child.StartRoutine(Count());
        _world.Step(3);
        // StartRoutine runs the body up to its first yield, which gives 1, and each of the three
        // frames resumes it once: 1 + 3 = 4.
        Assert.Equal(4, ticks);

        _world.events.Add("off");
        parent.sceneObject.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], _world.EventsSince("off"));
        Assert.False(child.sceneObject.activeInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent, which is why
        // reactivating the parent is enough to enable it again.
        Assert.True(child.sceneObject.activeSelf);

        _world.StepMarked("inactive frame");
        Assert.Empty(_world.EventsSince("inactive frame"));
        Assert.Equal(4, ticks);
        // The routine is removed, not paused, which is why ticks is still 4 after the reactivation
        // below.
        Assert.Equal(0, Engine.current.runningRoutines);

        _world.events.Add("on");
        parent.sceneObject.SetActive(true);
        _world.Step(2);
        Assert.Equal(["P.OnEnable", "C.OnEnable"], _world.EventsSince("on").GetRange(0, 2));
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_behaviour_added_to_an_inactive_object_wakes_and_starts_only_once_it_is_activated()
    {
        var o = new SceneObject("Late");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        // Not even Awake is logged over these two frames, because the object was inactive when the
        // component was added.
        _world.Step(2);
        Assert.Empty(_world.events);

        o.SetActive(true);
        _world.StepMarked("frame");
        Assert.Equal(["Late.Awake", "Late.OnEnable"], _world.events.GetRange(0, 2));
        Assert.Equal(["Late.Start", "Late.Update", "Late.LateUpdate"], _world.EventsSince("frame", "FixedUpdate"));
    }

    [Fact]
    public void Drawing_comes_after_the_late_calls_and_end_of_frame_waits_after_drawing()
    {
        // The probe writes to the same list as the recorders, so drawing and behaviour calls land
        // in one sequence.
        var module = new DrawProbe(_world.events);
        Engine.current.AddModule(module);
        Recorder a = Make("A");
        System.Collections.IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.instance;
            _world.events.Add("end of frame");
        }
        a.onUpdate = r =>
        {
            // Clears the hook from within, so that only one routine is started however many frames
            // run.
            r.onUpdate = null;
            r.StartRoutine(AtEnd());
        };

        _world.StepMarked("frame");

        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate", "draw", "end of frame", "module end of frame"], _world.EventsSince("frame"));
    }

    private sealed class DrawProbe(List<string> events) : IEngineModule
    {
        public void OnDrawOverlay(IGraphics g) => events.Add("draw");

        public void OnEndOfFrame() => events.Add("module end of frame");
    }
}
