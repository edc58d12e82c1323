using System.Globalization;
using System.Numerics;
using System.Text;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

/// <summary>
/// A rebuilt world plays on from its state alone: two worlds that stand alike after different histories (objects
/// made in another order, pooled objects freed elsewhere and brought back) step to the same bits once rebuilt.
/// </summary>
public sealed class WorldHistoryTests
{
    // The scene both worlds end up holding: a ball driven up into a cluster of circles and boxes, off centre, so the
    // solver and the order it meets the shapes in decide where it goes.
    private static readonly Vector2[] s_circles = [new(0.31f, 2f), new(-0.31f, 2f), new(0.02f, 2.6f)];
    private static readonly Vector2[] s_boxes = [new(-0.9f, 4f), new(0.9f, 4.1f), new(0f, 5f)];

    public enum History
    {
        // The scene's objects made in the order the scene lists them.
        Fresh,
        // The same objects made in the opposite order, the ball last.
        Reversed,
        // Objects freed (deactivated) far away and brought back into the scene, as a pool does, among others made new.
        Pooled,
    }

    // A loose ball the driven one pushes about.
    private static CircleCollider2D Circle(string name, Vector2 at)
    {
        Rigidbody2D rb = Ball(name, at, 0.3f);
        rb.freezeRotation = false;
        return rb.sceneObject.GetComponent<CircleCollider2D>()!;
    }

    private static string Play(History history, bool rebuild)
    {
        using var world = new PlatformWorld();
        Engine.current.AddModule(PhysicsModule.instance);
        Rigidbody2D? ball = null;
        // Slot i holds the object at s_circles[i], slot 3 + i the one at s_boxes[i], however it was made.
        var made = new Collider2D[s_circles.Length + s_boxes.Length];
        switch (history)
        {
            case History.Fresh:
                ball = Ball("Ball", new Vector2(0.12f, 0f));
                for (int i = 0; i < s_circles.Length; i++) made[i] = Circle("Circle", s_circles[i]);
                for (int i = 0; i < s_boxes.Length; i++) made[3 + i] = Box("Box", s_boxes[i], new Vector2(1.2f, 0.5f));
                break;
            case History.Reversed:
                for (int i = s_boxes.Length - 1; i >= 0; i--) made[3 + i] = Box("Box", s_boxes[i], new Vector2(1.2f, 0.5f));
                for (int i = s_circles.Length - 1; i >= 0; i--) made[i] = Circle("Circle", s_circles[i]);
                ball = Ball("Ball", new Vector2(0.12f, 0f));
                break;
            case History.Pooled:
            {
                // Earlier objects stand and step elsewhere, then go back to a pool; some are destroyed.
                var pool = new List<Collider2D>();
                for (int i = 0; i < 6; i++) pool.Add(i % 2 == 0 ? Circle("Circle", new Vector2(20f + i, 30f - i)) : Box("Box", new Vector2(-20f - i, 30f + i), new Vector2(1.2f, 0.5f)));
                Rigidbody2D old = Ball("Ball", new Vector2(-20f, 28f));
                Steps(5);
                for (int i = 0; i < pool.Count; i++) pool[i].sceneObject.SetActive(false);
                SceneObject.Destroy(old.sceneObject);
                Steps(1);
                ball = Ball("Ball", new Vector2(0.12f, 0f));
                // Back from the pool: moved while inactive, then activated.
                int circle = 0, box = 0;
                for (int i = pool.Count - 1; i >= 0; i--)
                {
                    Collider2D c = pool[i];
                    bool isCircle = c is CircleCollider2D;
                    if (isCircle ? circle >= 2 : box >= 2) continue;
                    int slot = isCircle ? circle++ : 3 + box++;
                    c.transform.position = new Vector3(isCircle ? s_circles[slot] : s_boxes[slot - 3], 0f);
                    c.sceneObject.SetActive(true);
                    made[slot] = c;
                }
                made[2] = Circle("Circle", s_circles[2]);
                made[5] = Box("Box", s_boxes[2], new Vector2(1.2f, 0.5f));
                break;
            }
        }
        Physics2D.SyncTransforms();
        if (rebuild) Physics2D.RebuildWorld();
        var trace = new StringBuilder();
        Drive(ball!, new Vector2(0f, 6f), 80, step =>
        {
            Vector2 p = ball!.position;
            foreach (Collider2D c in made)
            {
                Vector3 q = c.transform.position;
                trace.Append(q.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(q.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
            }
            trace.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        });
        Assert.True(ball!.position.Y > 1f, "the ball never moved: " + trace);
        return trace.ToString();
    }

    [Theory]
    [InlineData(History.Reversed)]
    [InlineData(History.Pooled)]
    public void A_rebuilt_world_steps_as_a_fresh_one_whatever_came_before(History history)
    {
        string fresh = Play(History.Fresh, rebuild: true);
        Assert.Equal(fresh, Play(history, rebuild: true));
    }

    // Rebuilt in the middle of a push: the bodies keep where they are and how they move, and the touch goes on as
    // one (no exit, no second enter); a pooled object left inactive stays out of the world until it comes back.
    [Fact]
    public void Rebuilding_keeps_poses_velocities_and_ongoing_touches()
    {
        using var world = new PlatformWorld();
        Engine.current.AddModule(PhysicsModule.instance);
        BoxCollider2D wall = Box("Wall", new Vector2(0f, 2f), new Vector2(4f, 0.5f));
        ContactLog log = Log(wall);
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        Rigidbody2D drifter = Ball("Drifter", new Vector2(5f, 0f));
        drifter.velocity = new Vector2(1f, 0.5f);
        BoxCollider2D parked = Box("Parked", new Vector2(0f, 0.8f), Vector2.One);
        parked.sceneObject.SetActive(false);
        Assert.True(DriveUntil(ball, new Vector2(0f, 5f), log, "enter"));
        Steps(1);
        Vector2 at = drifter.position, moving = drifter.velocity;

        Physics2D.RebuildWorld();

        Assert.Equal(at, drifter.position);
        Assert.Equal(moving, drifter.velocity);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 0.8f)));
        Drive(ball, new Vector2(0f, 5f), 5);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        Assert.True(log.Count("stay") >= 5);
        Assert.True(ball.position.Y < 2f - 0.25f, "the ball went through the wall: " + ball.position);
        parked.sceneObject.SetActive(true);
        Assert.Same(parked, Physics2D.OverlapPoint(new Vector2(0f, 0.8f)));
    }
}
