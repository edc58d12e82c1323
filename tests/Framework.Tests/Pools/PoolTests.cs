/*
 * Checks the generic pool's rules with plain objects. Obtain hands out the element freed first, or
 * makes a new one when none is queued; Free puts an element back, or passes it to FreeDYMax once
 * the queue holds max elements. Two hooks report reuse and return, and a recording subclass counts
 * creations and drops so that each path can be told apart.
 */
using TallyTrail.Framework.Pools;
using Xunit;

namespace TallyTrail.Framework.Tests.Pools;

/// <summary>The generic pool, with plain objects (no world needed).</summary>
public sealed class PoolTests
{
    private sealed class Item
    {
    }

    /// <summary>A pool that records what it was asked to drop.</summary>
    private sealed class RecordingPool(int max) : Pool<Item>("test", 4, max)
    {
        public readonly List<Item?> dropped = [];
        public int made;

        public override Item NewObject()
        {
            made++;
            return new Item();
        }

        /// <summary>
        /// Records the element instead of disposing of it, so a test can see exactly which one was
        /// turned away.
        /// </summary>
        public override void FreeDYMax(Item? obj) => dropped.Add(obj);
    }

    [Fact]
    public void An_empty_pool_makes_a_new_element_without_the_obtain_hook()
    {
        var pool = new RecordingPool(10);
        var obtained = new List<Item>();
        pool.ObtianSucessEvent = obtained.Add;

        Item a = pool.Obtain();
        Assert.Equal(1, pool.made);
        // The hook reports reuse only: a newly made element comes back without it, so setup placed
        // in the hook would miss new elements.
        Assert.Empty(obtained);
        Assert.NotNull(a);
    }

    [Fact]
    public void A_stocked_pool_hands_out_the_oldest_freed_element_through_the_hook()
    {
        var pool = new RecordingPool(10);
        var obtained = new List<Item>();
        var freed = new List<(Item?, bool)>();
        pool.ObtianSucessEvent = obtained.Add;
        pool.FreeSucessEvent = (o, s) => freed.Add((o, s));
        // Both are obtained before either is freed, which forces two separate elements; made still
        // being 2 at the end shows that the later calls reused them.
        Item a = pool.Obtain(), b = pool.Obtain();

        pool.Free(a, false);
        pool.Free(b, true);
        Assert.Equal([(a, false), (b, true)], freed);

        Assert.Same(a, pool.Obtain());
        Assert.Same(b, pool.Obtain());
        Assert.Equal([a, b], obtained);
        Assert.Equal(2, pool.made);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(50)]
    public void A_free_into_a_full_queue_goes_to_FreeDYMax_without_the_free_hook(int max)
    {
        var pool = new RecordingPool(max);
        int hooks = 0;
        pool.FreeSucessEvent = (_, _) => hooks++;
        var items = new List<Item>();
        // Takes one element more than the queue can hold. With max 1, two are made: the first is
        // queued with a hook call and the second is dropped without one. With max 0 the single
        // element is dropped.
        for (int i = 0; i <= max; i++) items.Add(pool.Obtain());
        foreach (Item it in items) pool.Free(it, false);

        Assert.Equal(max, pool.freeCount);
        Assert.Equal(max, hooks);
        Assert.Equal([items[^1]], pool.dropped);
    }

    [Fact]
    public void Freeing_null_calls_the_hook_but_queues_nothing()
    {
        var pool = new RecordingPool(10);
        var freed = new List<Item?>();
        pool.FreeSucessEvent = (o, _) => freed.Add(o);
        // Null reaches the hook, so a handler must accept it, but it takes no place in the queue
        // and cannot be handed out later.
        pool.Free(null, false);
        Assert.Equal([null], freed);
        Assert.Equal(0, pool.freeCount);
    }

    [Fact]
    public void A_reflection_pool_makes_default_objects_and_has_no_upper_bound_by_default()
    {
        var pool = new ReflectionPool<Item>("P", 2);
        Assert.Equal(int.MaxValue, pool.max);
        Assert.Equal("P", pool.poolName);
        var made = new List<Item>();
        // All 100 are taken before any is freed, so they are distinct. Keeping every one shows
        // that the 2 passed above is not a limit.
        for (int i = 0; i < 100; i++) made.Add(pool.Obtain());
        foreach (Item it in made) pool.Free(it);
        Assert.Equal(100, pool.freeCount);
        Assert.Same(made[0], pool.Obtain());

        var bounded = new ReflectionPool<Item>("B", 2, 3);
        Assert.Equal(3, bounded.max);
    }
}
