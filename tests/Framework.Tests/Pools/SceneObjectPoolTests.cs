/*
 * Checks the pool of scene objects and the registry that finds a pool by name or by an object it
 * made. Templates come from registered resources, Obtain gives a clone or an object freed earlier,
 * and Free deactivates it, parks it far away or destroys it when the queue is full. An object may
 * be freed through its pool or through the registry, and the tests use both. Destruction and scene
 * loads need a Step before they show.
 */
using System.Numerics;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Pools;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;
using PlatformEngine = TallyTrail.Platform.Engine;
using PoolRegistry = TallyTrail.Framework.Pools.Pools;

namespace TallyTrail.Framework.Tests.Pools;

public sealed class SceneObjectPoolTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });

    private sealed class Resettable : Behaviour, IPoolable
    {
        public int resets;

        /// <summary>
        /// Counts calls, so a test can tell no reset, one reset and a repeated one apart.
        /// </summary>
        public void Reset() => resets++;
    }

    public SceneObjectPoolTests()
    {
        // Ball is active and carries the component that counts resets; Hidden is inactive, which
        // shows whether a clone follows its template.
        Resources.Register("Prefabs/Ball", () =>
        {
            var o = new SceneObject("Ball");
            o.AddComponent<Resettable>();
            return o;
        });
        Resources.Register("Prefabs/Hidden", () =>
        {
            var o = new SceneObject("Hidden");
            o.SetActive(false);
            return o;
        });
        // Both scenes build nothing, so the pool tests start without objects of a scene's own.
        SceneManager.Register("Play", () => { });
        SceneManager.Register("Other", () => { });
        _h.LoadScene("Play");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The name is the registry's key: a second call with the same name returns the first pool and
    /// ignores the other arguments, so a test that needs other limits must set them on its first
    /// call.
    /// </summary>
    private static SceneObjectPool Make(string name = "P_ball", int max = 50, string template = "Prefabs/Ball") =>
        PoolRegistry.Create(name, Resources.Load(template)!, 20, max);

    [Theory]
    [InlineData("Prefabs/Ball", true)]
    [InlineData("Prefabs/Hidden", false)]
    public void A_new_object_is_a_live_clone_active_as_its_template_and_known_to_the_registry(string template, bool active)
    {
        SceneObjectPool pool = Make(template: template);
        SceneObject o = pool.Obtain();
        Assert.Contains(o, PlatformEngine.current.roots);
        Assert.Equal(active, o.activeSelf);
        Assert.Same(pool, PoolRegistry.PoolOf(o));
    }

    [Fact]
    public void Freeing_deactivates_and_obtaining_hands_the_same_object_back_active()
    {
        SceneObjectPool pool = Make();
        SceneObject a = pool.Obtain();
        SceneObject b = pool.Obtain();
        // One object is freed while active and the other already inactive; both must come back
        // active, whatever their state was when freed.
        b.SetActive(false);

        PoolRegistry.Free(a, false);
        pool.Free(b, false);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.Equal(2, pool.freeCount);

        Assert.Same(a, pool.Obtain());
        Assert.Same(b, pool.Obtain());
        Assert.True(a.activeSelf);
        Assert.True(b.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_beyond_max_is_destroyed_and_forgotten_and_logged_only_in_debug(bool debug)
    {
        LG.Debug = debug;
        SceneObjectPool pool = Make(max: 50);
        var objects = new List<SceneObject>();
        // All 51 are obtained before the first free, otherwise the pool would hand the same object
        // out again. The first 50 fill the queue and the last is the one too many.
        for (int i = 0; i < 51; i++) objects.Add(pool.Obtain());
        foreach (SceneObject o in objects) pool.Free(o, false);

        SceneObject extra = objects[^1];
        Assert.Equal(50, pool.freeCount);
        Assert.False(extra.activeSelf);
        // The registry forgets the object during Free, while its destruction shows only after the
        // Step below.
        Assert.Null(PoolRegistry.PoolOf(extra));
        _h.Step();
        Assert.True(extra.isDestroyed);
        // Compares presence of the line with the flag, so one assertion covers both rows: written
        // with debug on, absent with it off.
        Assert.Equal(debug, _h.log.Contains("I: 超过连接池Max,FreeDYMax : Ball"));

        // Only the destroyed one left the registry.
        Assert.Same(pool, PoolRegistry.PoolOf(objects[0]));
    }

    [Fact]
    public void Creating_a_pool_again_by_name_returns_the_first_one_unchanged()
    {
        SceneObjectPool first = Make("P_block", max: 50);
        // Template, size and limit all differ from the first call, so any of them being taken over
        // would show in the assertions.
        SceneObjectPool again = PoolRegistry.Create("P_block", Resources.Load("Prefabs/Hidden")!, 5, 7);
        Assert.Same(first, again);
        Assert.Equal(50, again.max);
        Assert.Equal("Ball", again.template.name);
    }

    [Fact]
    public void Freeing_an_object_no_pool_made_does_nothing_and_logs_nothing()
    {
        Make();
        var stranger = new SceneObject("Stranger");
        // Counted beforehand so that only lines added by the two frees matter, not what setup may
        // have written.
        int lines = _h.log.Count;
        PoolRegistry.Free(stranger, false);
        PoolRegistry.Free(null, false);
        _h.Step();
        Assert.True(stranger.activeSelf);
        Assert.False(stranger.isDestroyed);
        Assert.Equal(lines, _h.log.Count);
    }

    [Fact]
    public void Screen_out_frees_park_objects_further_out_each_time_and_leave_them_active()
    {
        SceneObjectPool pool = Make();
        SceneObject a = pool.Obtain(), b = pool.Obtain();
        // A screen-out free moves the object instead of deactivating it. The first goes to -1000
        // on each axis and the next to -1010, so parked objects do not share a place; freeing
        // through the registry continues the same steps.
        pool.Free(a, true);
        PoolRegistry.Free(b, true);

        Assert.Equal(new Vector3(-1000f, -1000f, -1000f), a.transform.position);
        Assert.Equal(new Vector3(-1010f, -1010f, -1010f), b.transform.position);
        Assert.True(a.activeSelf);
        Assert.True(b.activeSelf);
        Assert.Equal(2, pool.freeCount);
    }

    /// <summary>
    /// The two ways an object can be missing: a null reference, or a reference to an object that
    /// was destroyed after it was obtained.
    /// </summary>
    public enum Absent
    {
        Null,
        Destroyed,
    }

    [Theory]
    [InlineData(Absent.Null, false)]
    [InlineData(Absent.Destroyed, false)]
    [InlineData(Absent.Null, true)]
    public void Freeing_an_absent_object_is_always_logged_and_queues_nothing(Absent kind, bool debug)
    {
        LG.Debug = debug;
        SceneObjectPool pool = Make();
        SceneObject? o = null;
        if (kind == Absent.Destroyed)
        {
            o = pool.Obtain();
            SceneObject.Destroy(o);
            // Lets the destruction take effect before the free, so the pool meets an object that
            // is really gone.
            _h.Step();
        }
        pool.Free(o, false);
        // Expected with debug off too, unlike the line for a full pool, so this warning does not
        // depend on LG.Debug.
        Assert.Contains("W: Free obj is null", _h.log);
        Assert.Equal(0, pool.freeCount);
    }

    [Fact]
    public void A_parent_collects_freed_objects_keeping_their_world_position()
    {
        SceneObjectPool pool = Make();
        var holder = new SceneObject("Holder");
        // The holder is moved off the origin on purpose. If the local position were kept, the
        // object at (1, 2, 0) would land at (6, 7, 0) once attached.
        holder.transform.position = new Vector3(5f, 5f, 0f);
        pool.parent = holder.transform;
        SceneObject o = pool.Obtain();
        o.transform.position = new Vector3(1f, 2f, 0f);

        pool.Free(o, false);
        Assert.Same(holder.transform, o.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), o.transform.position);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_reset_call_reaches_the_poolable_component_only_when_asked_for(bool useReset, int expected)
    {
        SceneObjectPool pool = Make();
        // Set before the free, which is where the reset reaches the component; the row with false
        // shows that the call is left out unless asked for.
        pool.isUseRestCall = useReset;
        SceneObject o = pool.Obtain();
        pool.Free(o, false);
        Assert.Equal(expected, o.GetComponent<Resettable>()!.resets);
    }

    [Fact]
    public void Objects_taken_by_a_scene_load_are_never_handed_out_again()
    {
        SceneObjectPool pool = Make();
        SceneObject parked = pool.Obtain();
        // The object now waits in the queue, and the scene load below destroys it there, which
        // leaves a dead entry at the front.
        pool.Free(parked, false);

        SceneManager.LoadScene("Other");
        _h.Step();
        Assert.True(parked.isDestroyed);

        // Obtain must pass over the dead entry and make a new clone; handing out the front of the
        // queue unchecked would return a destroyed object.
        SceneObject fresh = pool.Obtain();
        Assert.NotSame(parked, fresh);
        Assert.False(fresh.isDestroyed);
        Assert.True(fresh.activeSelf);
        // After that Obtain the registry no longer knows the dead object, while the new one leads
        // to the same pool, which stays usable across scenes.
        Assert.Null(PoolRegistry.PoolOf(parked));
        Assert.Same(pool, PoolRegistry.PoolOf(fresh));
    }
}
