/*
 * Checks that scale, offset and rotation from the transforms reach the collider shapes, including
 * scale inherited from a parent. The tests set up transforms, let the physics pick them up through
 * SyncTransforms, a step or the creation of the collider, and then compare bounds with point and
 * circle queries or with where a driven ball stops.
 */
using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

public sealed class ScaleTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_box_follows_its_parents_scale_and_rebuilds_when_it_changes()
    {
        var root = new SceneObject("Blocks");
        root.transform.position = new Vector3(0f, 2f, 0f);
        root.transform.localScale = new Vector3(2f, 2f, 1f);
        BoxCollider2D box = Box("Block", Vector2.Zero, Vector2.One);
        // Passing false keeps the local position at zero, so the box lands on the parent's (0, 2)
        // and doubles to span y 1 to 3.
        box.transform.SetParent(root.transform, false);
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        Physics2D.SyncTransforms();

        Assert.Equal(new Vector2(-1f, 1f), box.bounds.min);
        Assert.Equal(new Vector2(1f, 3f), box.bounds.max);
        Drive(ball, new Vector2(0f, 5f), 30);
        Assert.InRange(ball.position.Y, 0.7f, 0.76f);

        root.transform.localScale = Vector3.One;
        // No sync is called here: the steps themselves pick up the new scale. The box shrinks to y
        // 1.5 to 2.5, so the ball rises from about 0.75 to 1.25.
        Drive(ball, new Vector2(0f, 5f), 30);

        Assert.InRange(ball.position.Y, 1.2f, 1.26f);
        Assert.Equal(new Vector2(0.5f, 0.5f), box.bounds.extents);
    }

    /// <summary>
    /// The factor is the larger absolute scale, so (-2, 1) gives 0.5 x 2 = 1 and the shape stays a
    /// circle.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 1.5f)]
    [InlineData(-2f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    public void A_circle_radius_scales_with_the_larger_axis(float sx, float sy, float expected)
    {
        var o = new SceneObject("Ball");
        o.transform.localScale = new Vector3(sx, sy, 1f);
        var circle = o.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;

        Assert.Equal(expected, circle.bounds.extents.X, 5);
        // Tiny probes 0.01 inside and outside the edge show that queries use the same radius as
        // the bounds.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(expected - 0.01f, 0f), 0.001f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(expected + 0.01f, 0f), 0.001f));
    }

    [Fact]
    public void An_offset_and_a_rotation_place_the_box_in_the_world()
    {
        BoxCollider2D box = Box("Bar", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
        box.offset = new Vector2(1f, 0f);
        box.transform.localScale = new Vector3(2f, 1f, 1f);
        box.transform.rotation = 90f;
        Physics2D.SyncTransforms();

        // Offset (1, 0) scaled by 2 and turned a quarter: the box is centred at (1, 2), 0.2 wide and 4 tall.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1f, 3.9f)));
        // The turned bar covers only x 0.9 to 1.1, so 1.2 misses; unturned, it would have covered
        // that x.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.2f, 2f)));
        Assert.Equal(1f, box.bounds.center.X, 4);
        Assert.Equal(2f, box.bounds.center.Y, 4);
        Assert.Equal(4f, box.bounds.size.Y, 4);
    }
}
