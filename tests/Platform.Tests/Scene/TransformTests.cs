/*
 * Checks that world and local values agree through a chain of parents, that a transform can change
 * parent without moving, that cycles are refused and that object ids do not repeat. Chain builds
 * the nested G, P and C transforms for the tests that need a hierarchy, and Near compares vectors
 * with a tolerance. xUnit creates a new instance of the class for each test case, so each case
 * gets its own PlatformWorld, made before the body runs and disposed after it.
 */
using System.Numerics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Allows a distance under 0.0001, because turning and scaling floats leaves rounding error
    /// that exact equality would reject. A NaN component fails the check, since the comparison is
    /// then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Parents are attached with false before the local values are set, so those values count
    /// relative to the parent. C keeps its default local values and starts at P's origin.
    /// </summary>
    private static (Transform grand, Transform parent, Transform child) Chain(float gx, float gy, float grot, float gscale, float px, float py, float prot, float pscale)
    {
        var g = new SceneObject("G").transform;
        g.localPosition = new Vector3(gx, gy, 0f);
        g.localRotation = grot;
        g.localScale = new Vector3(gscale, gscale, 1f);
        var p = new SceneObject("P").transform;
        p.SetParent(g, false);
        p.localPosition = new Vector3(px, py, 0f);
        p.localRotation = prot;
        p.localScale = new Vector3(pscale, pscale, 1f);
        var c = new SceneObject("C").transform;
        c.SetParent(p, false);
        return (g, p, c);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(3f, -2f, 90f, 2f, 1f, 1f, 0f, 1f)]
    [InlineData(-5f, 4f, 30f, 0.5f, 2f, -1f, -45f, 3f)]
    [InlineData(1f, 1f, 180f, 1.5f, -3f, 2f, 270f, 0.25f)]
    public void World_and_local_positions_round_trip_under_rotated_scaled_parents(float gx, float gy, float grot, float gscale, float px, float py, float prot, float pscale)
    {
        (Transform g, Transform p, Transform c) = Chain(gx, gy, grot, gscale, px, py, prot, pscale);
        var world = new Vector3(7f, -3f, 0f);

        c.position = world;
        Near(world, c.position);
        Near(world, p.TransformPoint(c.localPosition));
        Near(c.localPosition, p.InverseTransformPoint(world));

        c.rotation = 12f;
        Assert.Equal(12f, c.rotation, 3);
        // Turns add up along the chain, so the local angle is the world angle less both parents'
        // angles. With 30 and -45 that is 12 - 30 + 45 = 27; with 180 and 270 it is -438, so the
        // result is expected unwrapped.
        Assert.Equal(12f - grot - prot, c.localRotation, 3);
        Assert.Equal(gscale * pscale, c.lossyScale.X, 4);

        // Re-parenting with the world kept does not move, turn or resize the object.
        Vector3 before = c.position;
        c.SetParent(g, true);
        Near(before, c.position);
        Assert.Equal(12f, c.rotation, 3);
        Assert.Equal(gscale * pscale, c.lossyScale.X, 4);
        // Without a parent the local scale is the world scale, which is why localScale is compared
        // from here on.
        c.SetParent(null, true);
        Near(before, c.position);
        Assert.Equal(12f, c.rotation, 3);
        Assert.Equal(gscale * pscale, c.localScale.X, 4);
    }

    [Fact]
    public void A_child_follows_its_parent_turning_about_the_parents_origin()
    {
        (_, Transform p, Transform c) = Chain(0f, 0f, 0f, 1f, 2f, 0f, 0f, 1f);
        c.localPosition = new Vector3(1f, 0f, 0f);
        Near(new Vector3(3f, 0f, 0f), c.position);

        p.localRotation = 90f;
        // The local offset (1, 0) turns by 90 degrees into (0, 1) and is added to the parent's
        // position (2, 0).
        Near(new Vector3(2f, 1f, 0f), c.position);

        p.localScale = new Vector3(2f, 3f, 1f);
        // Scale applies in the parent's own axes, before its rotation: local x of 1 becomes 2 units along world y.
        Near(new Vector3(2f, 2f, 0f), c.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor_and_Find_follows_paths()
    {
        (Transform g, Transform p, Transform c) = Chain(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f);
        // C is a grandchild of G, so this would close a loop through P, not just a direct parent
        // and child pair.
        Assert.Throws<InvalidOperationException>(() => g.SetParent(c));
        Assert.Same(c, g.Find("P/C"));
        Assert.Same(p, g.Find("P"));
        Assert.Null(g.Find("P/X"));
        // Each path segment is looked up among direct children only, so the grandchild C is not
        // found without "P/".
        Assert.Null(g.Find("C"));
    }

    [Fact]
    public void Instance_ids_are_unique_among_live_objects()
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < 100; i++) Assert.True(ids.Add(new SceneObject("o" + i).instanceId));
    }
}
