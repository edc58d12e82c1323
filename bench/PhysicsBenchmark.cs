using System.Diagnostics;
using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Bench;

/// <summary>
/// One physics step in a course like the game's: a continuous, interpolated ball climbing at 6 world units
/// per second and swaying sideways through 40 rows of 5 static blocks (200) with 50 food triggers in the
/// gaps. It pushes into block bottoms, slides along their faces, passes through triggers, and is put back at
/// the bottom when it reaches the top. Every block, trigger and the ball have a behaviour that receives the
/// reports, so the step includes their delivery.
/// Options: --steps N (measured steps, default 20000); --warmup-ms N (default 2000: long enough for the JIT to
/// finish optimising); --library-continuous (also run the physics library's own continuous pass, which our
/// layer switches off, to see what it allocates).
/// </summary>
public static class PhysicsBenchmark
{
    private const float dt = 0.02f;
    private const int rows = 40, columns = 5;
    private const float rowSpacing = 5f, startY = -2f;

    private sealed class Receiver : Behaviour
    {
        public static long enters, stays, exits, triggers;

        protected override void OnCollisionEnter2D(Collision2D collision) => enters++;

        protected override void OnCollisionStay2D(Collision2D collision)
        {
            // Read the point as a handler would.
            if (collision.contactCount > 0 && collision.GetContact(0).normal.Y > 2f) stays--;
            stays++;
        }

        protected override void OnCollisionExit2D(Collision2D collision) => exits++;

        protected override void OnTriggerEnter2D(Collider2D other) => triggers++;
    }

    public static int Run(string[] args)
    {
        int steps = Option(args, "--steps", 20000);
        int warmupMs = Option(args, "--warmup-ms", 2000);
        bool libraryContinuous = Array.IndexOf(args, "--library-continuous") >= 0;

        BenchEngine.Fresh();
        PlatformLog.toStderr = false;
        Rigidbody2D ball = Build(out int boxes, out int triggers);
        if (libraryContinuous) nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;

        int step = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmupMs) Step(ball, step++);
        int warmup = step;
        Receiver.enters = Receiver.stays = Receiver.exits = Receiver.triggers = 0;

        var m = new Measurement(steps);
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(ball, step++);
            m.Add(Stopwatch.GetTimestamp() - t0);
        }
        m.AddBytes(GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
        int gcs = GC.CollectionCount(0) - gcBefore;

        Console.WriteLine($"physics: one step, 1 moving circle, {boxes} static boxes, {triggers} triggers ({steps} steps after {warmup} warm-up steps{(libraryContinuous ? ", with the library's continuous pass" : "")})");
        Console.WriteLine($"  median {m.Percentile(50):F1} us, p99 {m.Percentile(99):F1} us, mean {m.mean:F1} us, max {m.Percentile(100):F1} us");
        Console.WriteLine($"  allocated {m.bytesPerRun:F2} bytes per step, gen0 collections {gcs}");
        Console.WriteLine($"  reports per step: stay {(double)Receiver.stays / steps:F2}, enter {(double)Receiver.enters / steps:F3}, exit {(double)Receiver.exits / steps:F3}, trigger {(double)Receiver.triggers / steps:F3}");
        Engine.current.Dispose();
        return 0;
    }

    private static void Step(Rigidbody2D ball, int step)
    {
        // What the head's controller does in its physics-step call: sway towards a moving target, climb.
        float t = step * dt;
        ball.velocity = new Vector2(5f * MathF.Sin(t * 2.3f), 6f);
        if (ball.position.Y > startY + (rows * rowSpacing) + 2f) ball.position = new Vector2(0f, startY);
        Physics2D.Simulate(dt);
    }

    private static Rigidbody2D Build(out int boxes, out int triggers)
    {
        var blocksRoot = new SceneObject("Blocks");
        boxes = triggers = 0;
        for (int r = 0; r < rows; r++)
        {
            float y = startY + 3f + (r * rowSpacing);
            // Odd rows are shifted half a column, so a ball coming up a gap meets the next row's block.
            float shift = (r & 1) == 0 ? 0f : 1f;
            for (int c = 0; c < columns; c++)
            {
                var o = new SceneObject("Block");
                o.transform.SetParent(blocksRoot.transform, false);
                o.transform.localPosition = new Vector3(-4f + (c * 2f) + shift, y, 0f);
                o.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 1.2f);
                o.AddComponent<Receiver>();
                boxes++;
            }
            if (triggers < 50 && r % 4 != 3)
            {
                for (int k = 0; k < 2 && triggers < 50; k++)
                {
                    var f = new SceneObject("Food");
                    f.transform.SetParent(blocksRoot.transform, false);
                    f.transform.localPosition = new Vector3(-3f + (k * 4f) + shift, y + 2.5f, 0f);
                    var circle = f.AddComponent<CircleCollider2D>();
                    circle.radius = 0.3f;
                    circle.isTrigger = true;
                    f.AddComponent<Receiver>();
                    triggers++;
                }
            }
        }

        var head = new SceneObject("Head");
        head.transform.position = new Vector3(0f, startY, 0f);
        head.AddComponent<CircleCollider2D>().radius = 0.2f;
        head.AddComponent<Receiver>();
        var rb = head.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        return rb;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
