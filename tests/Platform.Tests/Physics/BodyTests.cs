/*
 * Checks how a physics body, its scene transform and its collider stay in agreement as frames and
 * fixed steps go by. Physics advances in 0.02 s steps while frames may have another length, so a
 * body's own position and the drawn transform can rightly differ between steps. World.Step runs
 * frames of a chosen length to bring out that difference, while Steps advances by whole physics
 * steps. Code may move either side, the transform or the body, and the tests follow the change to
 * the other side, to queries and to contacts.
 */
using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly PlatformWorld _world = new();

    /// <summary>
    /// The world is created by the field initialiser, which runs before this body, so an engine is
    /// already current here.
    /// </summary>
    public BodyTests() => Engine.current.AddModule(PhysicsModule.instance);

    public void Dispose() => _world.Dispose();

    // Frames of 0.03 s: the first runs one 0.02 s step and leaves half a step in the accumulator.
    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.interpolation = RigidbodyInterpolation2D.Interpolate;
        ball.velocity = new Vector2(10f, 0f);

        _world.Step(1, 0.03f);

        // One step at 10 units/s is 10 × 0.02 = 0.2. The remaining 0.01 s is half a step, so the
        // transform is drawn halfway from 0 to 0.2, at 0.1.
        Assert.Equal(0.2f, ball.position.X, 3);
        Assert.Equal(0.5f, Time.fixedAlpha, 3);
        Assert.Equal(0.1f, ball.transform.position.X, 3);

        for (int i = 0; i < 5; i++)
        {
            _world.Step(1, 0.03f);
            // Velocity is constant, so the step before the last is always 0.2 behind, also in
            // frames that run two steps.
            float previous = ball.position.X - 0.2f;
            Assert.Equal(previous + (0.2f * Time.fixedAlpha), ball.transform.position.X, 3);
        }
    }

    [Fact]
    public void A_body_without_interpolation_shows_its_last_step()
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.velocity = new Vector2(10f, 0f);

        _world.Step(3, 0.03f);

        // Compared without tolerance: the transform must hold the stepped position itself, not a
        // blend.
        Assert.Equal(ball.position.X, ball.transform.position.X);
        Assert.True(ball.position.X > 0.5f);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.None)]
    [InlineData(RigidbodyInterpolation2D.Interpolate)]
    public void Moving_the_transform_from_code_teleports_the_body(RigidbodyInterpolation2D interpolation)
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.interpolation = interpolation;
        ball.velocity = new Vector2(10f, 0f);
        _world.Step(3, 0.03f);

        ball.transform.position = new Vector3(50f, -1.5f, 0f);
        _world.Step(1, 0.03f);

        // The frame runs at most two steps, so the ball may travel up to 0.4 from where it was
        // put. Blending with the position before the move would land far below 50.
        Assert.InRange(ball.position.X, 50f, 50.5f);
        Assert.Equal(-1.5f, ball.position.Y, 4);
        Assert.InRange(ball.transform.position.X, 50f, 50.5f);
        // The query must find the collider at the new place too, so the shape has moved along with
        // the reported position.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(ball.position));
    }

    // A kinematic body with no shape placed by code every frame (a snake's ball) has nothing to solve and stays
    // asleep; one with a velocity, or with a shape, wakes as before.
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_kinematic_body_moved_by_its_transform_sleeps_only_when_still_and_shapeless(bool withVelocity, bool withShape, bool awake)
    {
        var o = new SceneObject("Marker");
        if (withShape) o.AddComponent<CircleCollider2D>().radius = 0.25f;
        Rigidbody2D body = o.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.interpolation = RigidbodyInterpolation2D.Interpolate;
        // 20 frames of 0.03 s at 5 units/s could cover 3 units; the check at the end asks only for
        // more than 1.
        if (withVelocity) body.velocity = new Vector2(0f, 5f);
        for (int i = 1; i <= 20; i++)
        {
            // Only x is placed by code. y is written back as it was last drawn, so upward movement
            // has to survive being placed every frame.
            o.transform.position = new Vector3(i, o.transform.position.Y, 0f);
            _world.Step(1, 0.03f);
            Assert.Equal(i, body.position.X, 4);
            Assert.Equal(i, o.transform.position.X, 4);
            Assert.Equal(awake, body.IsAwake());
        }
        // The moving one kept its velocity through every placement.
        if (withVelocity) Assert.True(body.position.Y > 1f, "the kinematic body stopped moving");
        else Assert.Equal(0f, body.position.Y, 4);
    }

    [Fact]
    public void Setting_the_physical_position_moves_the_transform_once_the_frame_places_it()
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.interpolation = RigidbodyInterpolation2D.Interpolate;

        ball.position = new Vector2(3f, 4f);
        Assert.Equal(new Vector2(3f, 4f), ball.position);
        // Far shorter than a physics step, so no step runs and it is the frame itself that carries
        // the body's position to the transform.
        _world.Step(1, 0.001f);

        Assert.Equal(new Vector3(3f, 4f, 0f), ball.transform.position);
    }

    // The ball comes to rest on the platform and falls asleep; moving the platform away must not leave it
    // floating on a contact that no longer exists.
    [Theory]
    [InlineData(RigidbodyType2D.Static, false)]
    [InlineData(RigidbodyType2D.Kinematic, false)]
    [InlineData(RigidbodyType2D.Kinematic, true)]
    public void A_platform_moved_away_by_code_leaves_no_stale_contact(RigidbodyType2D platformType, bool byBodyPosition)
    {
        // The platform's top is at 0.25, and the ball's centre comes to rest about 0.25 above
        // that, at 0.5.
        BoxCollider2D platform = Box("Platform", Vector2.Zero, new Vector2(4f, 0.5f));
        Rigidbody2D? platformBody = null;
        if (platformType != RigidbodyType2D.Static)
        {
            // In the static case the collider stays without a body of its own.
            platformBody = platform.sceneObject.AddComponent<Rigidbody2D>();
            platformBody.bodyType = platformType;
        }
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.6f));
        ball.gravityScale = 1f;
        ContactLog log = Log(ball);
        // 120 steps are 2.4 s, time enough to drop the short distance, settle and, on the static
        // platform, fall asleep.
        Steps(120);
        Assert.Equal(1, log.Count("enter"));
        Assert.InRange(ball.position.Y, 0.49f, 0.51f);
        if (platformType == RigidbodyType2D.Static) Assert.False(ball.IsAwake());

        // The platform can leave by either route, through its body or its transform, and both must
        // end the contact and set the ball falling.
        if (byBodyPosition) platformBody!.position = new Vector2(20f, 0f);
        else platform.transform.position = new Vector3(20f, 0f, 0f);
        // 0.6 s of free fall is about 1.8 units, which takes the ball from 0.5 to well below zero.
        Steps(30);

        Assert.Equal(1, log.Count("exit"));
        Assert.True(ball.position.Y < 0f, "the ball still rests on the platform that left");
    }

    [Fact]
    public void MovePosition_reaches_the_target_in_one_step_and_pushes_what_is_in_the_way()
    {
        BoxCollider2D pusher = Box("Pusher", Vector2.Zero, Vector2.One);
        Rigidbody2D body = pusher.sceneObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // The pusher's right face starts at 0.5, just short of the ball. After the move it is at
        // 1.0, so the ball's centre has to end up beyond 1.
        Rigidbody2D ball = Ball("Ball", new Vector2(0.8f, 0f));

        body.MovePosition(new Vector2(0.5f, 0f));
        Steps(1);

        Assert.Equal(0.5f, body.position.X, 3);
        // The move lasts for a single step and leaves no velocity behind; the five further steps
        // confirm that the body stays at its target.
        Assert.Equal(Vector2.Zero, body.velocity);
        Steps(5);
        Assert.Equal(0.5f, body.position.X, 3);
        Assert.True(ball.position.X > 1f, "the ball was not pushed");
    }

    // A thin bar and a ball moving 6 world units per step: a discrete body passes through between two steps;
    // a continuous one stops at the bar's face and reports the contact.
    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, false)]
    [InlineData(CollisionDetectionMode2D.Continuous, true)]
    public void Continuous_collision_stops_a_fast_body_at_a_thin_bar(CollisionDetectionMode2D mode, bool blocked)
    {
        BoxCollider2D bar = Box("Bar", new Vector2(3f, 0f), new Vector2(0.1f, 4f));
        Rigidbody2D ball = Ball("Ball", Vector2.Zero, 0.1f);
        ball.collisionDetectionMode = mode;
        ContactLog log = Log(bar);

        // 300 units/s × 0.02 s is 6 units per step, so the first step alone goes from 0 to beyond
        // the bar at 3.
        Drive(ball, new Vector2(300f, 0f), 3);

        Assert.Equal(blocked, ball.position.X < 3f);
        Assert.Equal(blocked ? 1 : 0, log.Count("enter"));
        if (blocked)
        {
            // The bar's near face is at 3 − 0.05 = 2.95. Less the ball's radius of 0.1, its centre
            // should stop at about 2.85.
            Assert.InRange(ball.position.X, 2.8f, 2.86f);
            Assert.InRange(log.First("enter").separation, -0.03f, 0.01f);
        }
    }

    [Theory]
    [InlineData(1f, -9.81f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -4.905f)]
    [InlineData(-1f, 9.81f)]
    public void Gravity_scale_multiplies_the_world_gravity(float scale, float expectedVelocityY)
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.gravityScale = scale;

        // 50 steps are one second, so the speed reached equals the acceleration: at scale 0.5 that
        // is −4.905.
        Steps(50);

        Assert.Equal(expectedVelocityY, ball.velocity.Y, 1);
    }

    [Fact]
    public void A_body_out_of_the_simulation_neither_moves_nor_collides_and_keeps_its_velocity()
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        ball.velocity = new Vector2(5f, 0f);

        ball.simulated = false;
        Steps(10);
        Assert.Equal(0f, ball.position.X);
        // While out of the simulation the body is hidden from queries as well as from movement.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

        ball.simulated = true;
        Steps(10);
        // The velocity set before the pause still applies: 10 steps × 0.02 s × 5 units/s = 1.
        Assert.Equal(1f, ball.position.X, 2);
    }

    [Fact]
    public void A_body_that_turns_writes_its_rotation_and_a_frozen_one_keeps_it()
    {
        Rigidbody2D spinner = Ball("Spinner", Vector2.Zero);
        // Has to be cleared for this ball to turn; the other one keeps the setting and ignores its
        // angular velocity.
        spinner.freezeRotation = false;
        spinner.angularVelocity = 90f;
        Rigidbody2D frozen = Ball("Frozen", new Vector2(5f, 0f));
        frozen.transform.rotation = 30f;
        frozen.angularVelocity = 90f;

        Steps(50);

        Assert.InRange(spinner.transform.rotation, 80f, 90f);
        Assert.Equal(30f, frozen.rotation, 3);
        Assert.Equal(30f, frozen.transform.rotation, 3);
    }

    [Fact]
    public void A_pooled_object_reactivated_elsewhere_starts_there()
    {
        Rigidbody2D ball = Ball("Ball", Vector2.Zero);
        SceneObject o = ball.sceneObject;
        o.SetActive(false);
        // Moved while inactive, so the body must take its position from the transform when it is
        // switched on again.
        o.transform.position = new Vector3(7f, 7f, 0f);
        o.SetActive(true);
        Steps(1);

        Assert.Equal(new Vector2(7f, 7f), ball.position);
        // The old place must be empty: no shape may stay behind where the object was deactivated.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }
}
