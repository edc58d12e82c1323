using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

/// <summary>
/// Pooled blocks, food, bars and balls are switched off and on all through a run, often with a new size, so
/// doing it must allocate nothing once the pools are warm, and every cycle must still end the touching pair
/// and start a fresh one.
/// </summary>
public sealed class ToggleAllocationTests : IDisposable
{
    private const int warmupCycles = 30, measuredCycles = 200;

    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Toggle
    {
        BlockCollider,
        BallCollider,
        BallObject,
        BlockObject,
        BlockMovedWhileOff,
        BlockSwitchedOffInItsReport,
        FoodObject,
        BarResizedWhileOff,
        BarResizedWhileOn,
        BallRescaledWhileOff,
        BallRadiusChanged,
    }

    /// <summary>Counts reports without allocating, and can switch a collider off from inside one.</summary>
    private sealed class Counter : Behaviour
    {
        public int enters, exits, triggerEnters, triggerExits;
        public Collider2D? switchOffAtNextStay;

        protected internal override void OnCollisionEnter2D(Collision2D collision) => enters++;

        protected internal override void OnCollisionStay2D(Collision2D collision)
        {
            if (switchOffAtNextStay == null) return;
            switchOffAtNextStay.enabled = false;
            switchOffAtNextStay = null;
        }

        protected internal override void OnCollisionExit2D(Collision2D collision) => exits++;

        protected internal override void OnTriggerEnter2D(Collider2D other) => triggerEnters++;

        protected internal override void OnTriggerExit2D(Collider2D other) => triggerExits++;
    }

    private sealed class Rig
    {
        public readonly BoxCollider2D block;
        public readonly BoxCollider2D food;
        public readonly Rigidbody2D ball;
        public readonly CircleCollider2D circle;
        public readonly Counter ballReports;

        /// <summary>The side that stays switched on: an object switched off hears nothing, not even its exits.</summary>
        public readonly Counter observer;
        private readonly Toggle _toggle;
        private int _cycle, _steps;

        public Rig(Toggle toggle)
        {
            _toggle = toggle;
            // The ball is pushed up into the bottom face (y = 1) of a 2 x 2 block, or sits inside a food trigger.
            bool food = toggle == Toggle.FoodObject;
            block = Box("Block", new Vector2(0f, food ? 10f : 2f), new Vector2(2f, 2f));
            this.food = Box("Food", new Vector2(0f, food ? 0.7f : -10f), new Vector2(1f, 1f), trigger: true);
            ball = Ball("Ball", new Vector2(0f, 0.7f));
            circle = ball.GetComponent<CircleCollider2D>()!;
            circle.friction = 0f;
            ballReports = ball.sceneObject.AddComponent<Counter>();
            Counter blockReports = block.sceneObject.AddComponent<Counter>();
            bool ballSide = toggle is Toggle.BallCollider or Toggle.BallObject or Toggle.BallRescaledWhileOff or Toggle.BallRadiusChanged;
            observer = ballSide ? blockReports : ballReports;
            Step();
        }

        public void Step()
        {
            // A slight sway, as the head's, keeps the ball from falling asleep against the face, which would
            // pause its reports.
            // The pull back to the middle undoes the drift of the sways lost while the ball is switched off.
            float sway = ((_steps++ & 1) == 0 ? 0.3f : -0.3f) - (ball.position.X * 5f);
            ball.velocity = new Vector2(sway, _toggle == Toggle.FoodObject ? 0f : 2f);
            Physics2D.Simulate(dt);
        }

        /// <summary>Off for a step (or changed), back on (with the change the case makes), then three steps touching.</summary>
        public void Cycle()
        {
            bool odd = (_cycle++ & 1) == 1;
            switch (_toggle)
            {
                case Toggle.BlockCollider: block.enabled = false; break;
                case Toggle.BallCollider: circle.enabled = false; break;
                case Toggle.BallObject: ball.sceneObject.SetActive(false); break;
                case Toggle.BlockObject:
                case Toggle.BlockMovedWhileOff:
                case Toggle.BarResizedWhileOff:
                    block.sceneObject.SetActive(false);
                    break;
                case Toggle.BlockSwitchedOffInItsReport: ballReports.switchOffAtNextStay = block; break;
                case Toggle.FoodObject: food.sceneObject.SetActive(false); break;
                case Toggle.BarResizedWhileOn: block.size = new Vector2(odd ? 3f : 2f, 2f); break;
                case Toggle.BallRescaledWhileOff: ball.sceneObject.SetActive(false); break;
                case Toggle.BallRadiusChanged: circle.radius = odd ? 0.3f : 0.25f; break;
            }
            Step();
            ballReports.switchOffAtNextStay = null;
            switch (_toggle)
            {
                case Toggle.BlockCollider: block.enabled = true; break;
                case Toggle.BallCollider: circle.enabled = true; break;
                case Toggle.BallObject: ball.sceneObject.SetActive(true); break;
                case Toggle.BlockObject: block.sceneObject.SetActive(true); break;
                case Toggle.BlockMovedWhileOff:
                    block.transform.position = new Vector3(odd ? 0.5f : 0f, 2f, 0f);
                    block.sceneObject.SetActive(true);
                    break;
                case Toggle.BlockSwitchedOffInItsReport: block.enabled = true; break;
                case Toggle.FoodObject: food.sceneObject.SetActive(true); break;
                case Toggle.BarResizedWhileOff:
                    // A pooled bar comes back with another width; its bottom face stays at y = 1.
                    block.size = new Vector2(odd ? 3f : 2f, 2f);
                    block.sceneObject.SetActive(true);
                    break;
                case Toggle.BallRescaledWhileOff:
                    // As a pooled ball comes back at the template's scale and is then shrunk by the snake.
                    ball.transform.localScale = odd ? Vector3.One : new Vector3(0.8f, 0.8f, 0.8f);
                    ball.sceneObject.SetActive(true);
                    break;
            }
            for (int i = 0; i < 3; i++) Step();
        }
    }

    [Theory]
    [InlineData(Toggle.BlockCollider)]
    [InlineData(Toggle.BallCollider)]
    [InlineData(Toggle.BallObject)]
    [InlineData(Toggle.BlockObject)]
    [InlineData(Toggle.BlockMovedWhileOff)]
    [InlineData(Toggle.BlockSwitchedOffInItsReport)]
    [InlineData(Toggle.FoodObject)]
    [InlineData(Toggle.BarResizedWhileOff)]
    [InlineData(Toggle.BarResizedWhileOn)]
    [InlineData(Toggle.BallRescaledWhileOff)]
    [InlineData(Toggle.BallRadiusChanged)]
    public void Switching_off_and_on_across_steps_allocates_nothing_and_restarts_the_contact(Toggle toggle)
    {
        var rig = new Rig(toggle);
        // One frame runs the first-frame callbacks, as the game does before anything is switched.
        _world.Step();
        for (int i = 0; i < warmupCycles; i++) rig.Cycle();
        Counter r = rig.observer;
        int enters = r.enters + r.triggerEnters, exits = r.exits + r.triggerExits;

        int cycles = 0;
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < measuredCycles; i++) rig.Cycle();
            cycles += measuredCycles;
        });

        Assert.Equal(0L, allocated);
        // Every cycle ended the touching pair and began a fresh one.
        Assert.Equal(cycles, r.enters + r.triggerEnters - enters);
        Assert.Equal(cycles, r.exits + r.triggerExits - exits);
        if (toggle != Toggle.FoodObject)
        {
            // Still held at the block's bottom face, whatever its last size.
            Assert.InRange(rig.ball.position.Y + rig.circle.bounds.extents.Y, 0.98f, 1.01f);
        }
    }
}
