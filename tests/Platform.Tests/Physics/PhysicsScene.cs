using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Tests.Physics;

/// <summary>Builds small physics scenes and steps them one fixed step at a time.</summary>
internal static class PhysicsScene
{
    public const float dt = 0.02f;

    public static BoxCollider2D Box(string name, Vector2 center, Vector2 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(center, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A dynamic ball without gravity and with continuous collision, as the game's head is.</summary>
    public static Rigidbody2D Ball(string name, Vector2 center, float radius = 0.25f, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(center, 0f);
        o.AddComponent<CircleCollider2D>().radius = radius;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        rb.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        return rb;
    }

    public static ContactLog Log(Component c) => c.sceneObject.AddComponent<ContactLog>();

    /// <summary>Steps n times, driving the body at a constant velocity before each step (as a movement controller does).</summary>
    public static void Drive(Rigidbody2D rb, Vector2 velocity, int steps, Action<int>? afterStep = null)
    {
        for (int i = 0; i < steps; i++)
        {
            rb.velocity = velocity;
            Physics2D.Simulate(dt);
            afterStep?.Invoke(i);
        }
    }

    /// <summary>Drives the body until the log has a report of this kind; false when none came within the steps.</summary>
    public static bool DriveUntil(Rigidbody2D rb, Vector2 velocity, ContactLog log, string kind, int maxSteps = 60)
    {
        for (int i = 0; i < maxSteps && log.Count(kind) == 0; i++)
        {
            rb.velocity = velocity;
            Physics2D.Simulate(dt);
        }
        return log.Count(kind) > 0;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Physics2D.Simulate(dt);
    }
}

/// <summary>Records the contact and trigger reports its object receives, with the step they came in.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly record struct Entry(string kind, string other, int contacts, Vector2 normal, Vector2 point, float separation, Vector2 relativeVelocity);

    public readonly List<Entry> entries = [];
    public Action<ContactLog, string>? onReport;

    public int Count(string kind) => entries.FindAll(e => e.kind == kind).Count;

    public Entry First(string kind) => entries.Find(e => e.kind == kind);

    private void Add(string kind, Collision2D c)
    {
        ContactPoint2D p = c.contactCount > 0 ? c.GetContact(0) : default;
        entries.Add(new Entry(kind, c.collider.name, c.contactCount, p.normal, p.point, p.separation, c.relativeVelocity));
        onReport?.Invoke(this, kind);
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision) => Add("enter", collision);

    protected internal override void OnCollisionStay2D(Collision2D collision) => Add("stay", collision);

    protected internal override void OnCollisionExit2D(Collision2D collision) => Add("exit", collision);

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        entries.Add(new Entry("triggerEnter", other.name, 0, default, default, 0f, default));
        onReport?.Invoke(this, "triggerEnter");
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        entries.Add(new Entry("triggerExit", other.name, 0, default, default, 0f, default));
        onReport?.Invoke(this, "triggerExit");
    }
}
