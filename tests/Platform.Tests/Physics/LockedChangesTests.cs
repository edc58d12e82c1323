/*
 * Checks that switching off, destroying or adding colliders and bodies, often from inside a
 * contact report, reaches the physics by the next step. The tests build a ball and a box, attach
 * ContactLogs, and use onReport to make the change while Simulate is still running. They then step
 * on and compare the logged kinds, the ball's position and point queries. Nothing here ends a
 * frame, so the results rest on the physics steps alone.
 */
using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

/// <summary>What contact handlers change while the world is locked takes effect right after the reports.</summary>
public sealed class LockedChangesTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives each test its two ways of removing an object. A deactivated object reads activeSelf
    /// false at once, while a destroyed one still reads true here because no frame has ended.
    /// </summary>
    private static void Free(SceneObject o, bool destroy)
    {
        if (destroy) SceneObject.Destroy(o);
        else o.SetActive(false);
    }

    // No frame ends between these steps, so a destroyed object would still be in the scene: the physics
    // itself must take it out before its next step.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_block_freed_in_its_own_report_is_gone_before_the_next_step(bool destroy)
    {
        BoxCollider2D box = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.5f));
        ContactLog boxLog = Log(box), ballLog = Log(ball);
        // ContactLog adds its entry before it calls onReport, so the enter that triggers the
        // removal is itself recorded.
        boxLog.onReport = (log, kind) => Free(log.sceneObject, destroy);

        Assert.True(DriveUntil(ball, new Vector2(0f, 5f), boxLog, "enter"));
        // Asked before any further step, so the block must already be out of the queries when
        // Simulate returns.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 2f)));

        Drive(ball, new Vector2(0f, 5f), 20);

        // The block's log stops at its enter: once freed, the object no longer hears the exit that
        // the ball gets.
        Assert.Single(boxLog.entries);
        // The ball heard the contact begin in the same step, and that it ended at the next one.
        Assert.Equal(["enter", "exit"], ballLog.entries.ConvertAll(e => e.kind));
        Assert.True(ball.position.Y > 1.5f, "the freed block still blocked the ball");
        Assert.Equal(destroy, box.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_freed_in_its_own_report_leaves_the_simulation_before_the_next_step(bool destroy)
    {
        BoxCollider2D box = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.5f));
        ContactLog boxLog = Log(box), ballLog = Log(ball);
        ballLog.onReport = (log, kind) => Free(log.sceneObject, destroy);

        Assert.True(DriveUntil(ball, new Vector2(0f, 5f), ballLog, "enter"));
        // The position is kept to show that the five steps below do not move the freed ball. It
        // lies near y 0.75, under the block's face at y 1, so a point query there could find only
        // the ball.
        Vector2 at = ball.position;
        Steps(5);

        Assert.Single(ballLog.entries);
        Assert.Equal(["enter", "exit"], boxLog.entries.ConvertAll(e => e.kind));
        Assert.Null(Physics2D.OverlapPoint(at));
        Assert.Equal(at, ball.position);
    }

    [Fact]
    public void A_collider_switched_on_in_a_report_blocks_from_the_next_step()
    {
        // A trigger gate turns on a wall just above itself when the ball passes in.
        BoxCollider2D gate = Box("Gate", new Vector2(0f, 1f), new Vector2(2f, 0.5f), trigger: true);
        BoxCollider2D wall = Box("Wall", new Vector2(0f, 2.5f), new Vector2(2f, 1f));
        // Switched off before the first step. The wall's object stays active, so its log can
        // report as soon as the collider is enabled.
        wall.enabled = false;
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.4f));
        ContactLog gateLog = Log(gate), wallLog = Log(wall);
        gateLog.onReport = (log, kind) =>
        {
            // The filter matters because onReport also runs for the exit when the ball leaves the
            // gate.
            if (kind == "triggerEnter") wall.enabled = true;
        };

        Drive(ball, new Vector2(0f, 5f), 30);

        Assert.Equal(1, gateLog.Count("triggerEnter"));
        Assert.Equal(1, wallLog.Count("enter"));
        // Thirty free steps would reach y 3.4. The wall's bottom face is at y 2, so a ball of
        // radius 0.25 stops at about 1.75.
        Assert.InRange(ball.position.Y, 1.7f, 1.76f);
    }

    [Fact]
    public void A_collider_disabled_on_its_own_ends_its_contacts_and_lets_the_ball_through()
    {
        BoxCollider2D box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.7f));
        ContactLog boxLog = Log(box), ballLog = Log(ball);
        Drive(ball, new Vector2(0f, 5f), 5);

        box.enabled = false;
        Drive(ball, new Vector2(0f, 5f), 10);

        // Only the collider was disabled and its object is still active, so both sides hear the
        // exit, unlike when the whole object is freed.
        Assert.Equal("exit", ballLog.entries[^1].kind);
        Assert.Equal("exit", boxLog.entries[^1].kind);
        Assert.True(ball.position.Y > 1.2f);

        box.enabled = true;
        // The point lies near the box's top, clear of the ball, so only the box can answer. No
        // step is needed after enabling it.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0f, 2.9f)));
    }

    [Fact]
    public void A_body_added_to_an_object_with_a_collider_takes_the_collider_along()
    {
        var o = new SceneObject("Ball");
        o.AddComponent<CircleCollider2D>().radius = 0.25f;
        Assert.Same(o.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(Vector2.Zero));

        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        Drive(rb, new Vector2(10f, 0f), 10);

        // Ten steps of 10 x 0.02 = 0.2 make 2 units, and the collider added before the body has to
        // travel with it.
        Assert.Equal(2f, rb.position.X, 2);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(o.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(2f, 0f)));
    }

    [Fact]
    public void Destroying_the_body_alone_leaves_its_collider_static_where_it_stood()
    {
        Rigidbody2D rb = Ball("Ball", Vector2.Zero);
        Drive(rb, new Vector2(10f, 0f), 5);
        var circle = rb.GetComponent<CircleCollider2D>()!;

        // Destroys the component, not its object, so the circle lives on. Five steps of 0.2 had
        // carried it to x 1.
        SceneObject.Destroy(rb);
        Steps(3);

        Assert.Null(circle.attachedRigidbody);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(1f, 0f)));
    }
}
