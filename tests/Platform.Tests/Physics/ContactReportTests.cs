using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

public sealed class ContactReportTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    // The ball sits below the box and is pushed up into its bottom face. Seen by the box, the normal points
    // from the ball into the box: up, (0, 1). Seen by the ball it points from the box into the ball: down.
    // The library always keeps the box as its first fixture; creating either one first must not matter.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_pushed_into_a_box_bottom_reports_the_bottom_normal_on_every_step(bool boxFirst)
    {
        BoxCollider2D box;
        Rigidbody2D ball;
        if (boxFirst)
        {
            box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
            ball = Ball("Ball", Vector2.Zero);
        }
        else
        {
            ball = Ball("Ball", Vector2.Zero);
            box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        }
        ContactLog boxLog = Log(box), ballLog = Log(ball);
        int enterStep = -1;
        var staysPerStep = new List<int>();
        Drive(ball, new Vector2(0f, 5f), 30, step =>
        {
            if (enterStep < 0 && boxLog.Count("enter") == 1) enterStep = step;
            staysPerStep.Add(boxLog.Count("stay"));
        });

        Assert.True(enterStep >= 0, "no contact began");
        Assert.Equal(1, boxLog.Count("enter"));
        Assert.Equal(0, boxLog.Count("exit"));
        // A stay on every step after the one the contact began in, while the ball keeps pushing.
        for (int s = enterStep; s < staysPerStep.Count; s++) Assert.Equal(s - enterStep, staysPerStep[s]);

        foreach (ContactLog.Entry e in boxLog.entries)
        {
            Assert.Equal("Ball", e.other);
            Assert.True(e.contacts >= 1);
            Assert.Equal(0f, e.normal.X, 3);
            Assert.Equal(1f, e.normal.Y, 3);
            Assert.Equal(1f, e.point.Y, 1);
            Assert.InRange(e.separation, -0.03f, 0.01f);
        }
        foreach (ContactLog.Entry e in ballLog.entries)
        {
            Assert.Equal("Box", e.other);
            Assert.Equal(-1f, e.normal.Y, 3);
        }
        // The box is static, the ball came up at 5 per second: seen by the box the ball approaches upwards.
        Assert.Equal(5f, boxLog.First("enter").relativeVelocity.Y, 2);
        Assert.Equal(-5f, ballLog.First("enter").relativeVelocity.Y, 2);
        // Blocked at the bottom face (y = 1) less its radius.
        Assert.InRange(ball.position.Y, 0.7f, 0.76f);
        Assert.Equal(ball.position.Y, ball.transform.position.Y);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_ball_against_a_box_side_reports_a_side_normal(float direction)
    {
        BoxCollider2D box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(-3f * direction, 2f));
        ContactLog boxLog = Log(box);

        Drive(ball, new Vector2(5f * direction, 0f), 40);

        Assert.Equal(1, boxLog.Count("enter"));
        ContactLog.Entry e = boxLog.entries[^1];
        Assert.Equal(direction, e.normal.X, 3);
        Assert.Equal(0f, e.normal.Y, 3);
        Assert.InRange(MathF.Abs(ball.position.X), 1.24f, 1.3f);
    }

    [Fact]
    public void Moving_apart_ends_the_contact_once_and_the_exit_has_no_points()
    {
        BoxCollider2D box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.7f));
        ContactLog boxLog = Log(box), ballLog = Log(ball);

        Drive(ball, new Vector2(0f, 2f), 5);
        Drive(ball, new Vector2(0f, -5f), 10);

        Assert.Equal(1, boxLog.Count("enter"));
        Assert.Equal(1, boxLog.Count("exit"));
        Assert.Equal(1, ballLog.Count("exit"));
        Assert.Equal("exit", boxLog.entries[^1].kind);
        Assert.Equal(0, boxLog.entries[^1].contacts);
    }

    [Fact]
    public void A_trigger_reports_entering_and_leaving_once_and_does_not_block()
    {
        BoxCollider2D food = Box("Food", new Vector2(0f, 2f), new Vector2(2f, 2f), trigger: true);
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ContactLog foodLog = Log(food), ballLog = Log(ball);

        Drive(ball, new Vector2(0f, 5f), 50);

        Assert.Equal(["triggerEnter", "triggerExit"], foodLog.entries.ConvertAll(e => e.kind));
        Assert.Equal(["triggerEnter", "triggerExit"], ballLog.entries.ConvertAll(e => e.kind));
        Assert.Equal("Ball", foodLog.entries[0].other);
        Assert.Equal("Food", ballLog.entries[0].other);
        Assert.Equal(5f, ball.position.Y, 1);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body_and_both_objects_hear_its_contacts()
    {
        BoxCollider2D box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        var parent = new SceneObject("Snake");
        parent.transform.position = new Vector3(0f, -1f, 0f);
        var rb = parent.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        var child = new SceneObject("Head");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        child.AddComponent<CircleCollider2D>().radius = 0.25f;
        ContactLog parentLog = parent.AddComponent<ContactLog>(), childLog = child.AddComponent<ContactLog>();

        Drive(rb, new Vector2(0f, 5f), 30);

        Assert.Equal(1, childLog.Count("enter"));
        Assert.Equal(1, parentLog.Count("enter"));
        Assert.Same(rb, child.GetComponent<CircleCollider2D>()!.attachedRigidbody);
        Assert.Null(box.attachedRigidbody);
        // The child's circle stops at the box bottom (y = 1): the body's origin is one unit below it.
        Assert.InRange(rb.position.Y, -0.3f, -0.24f);
        Assert.InRange(child.transform.position.Y, 0.7f, 0.76f);
    }

    [Fact]
    public void Reports_reach_a_behaviour_even_while_it_is_disabled()
    {
        BoxCollider2D box = Box("Box", new Vector2(0f, 2f), new Vector2(2f, 2f));
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.7f));
        ContactLog boxLog = Log(box);
        boxLog.enabled = false;

        Drive(ball, new Vector2(0f, 5f), 3);

        Assert.Equal(1, boxLog.Count("enter"));
    }
}
