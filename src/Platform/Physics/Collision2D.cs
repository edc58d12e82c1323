using System.Numerics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// A contact between two solid colliders as seen by one of them. The physics world reuses these objects from
/// step to step: read what you need inside the report and do not keep the object.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[2];

    internal Collision2D()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; private set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody2D? rigidbody { get; private set; }

    /// <summary>The receiver's body, or null when its collider is static.</summary>
    public Rigidbody2D? otherRigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject sceneObject => collider.sceneObject;

    /// <summary>The other collider's object (the name gameplay code knows from other engines).</summary>
    public SceneObject gameObject => collider.sceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>Velocity of the other body relative to the receiver's at the start of the step, in world units per second.</summary>
    public Vector2 relativeVelocity { get; private set; }

    /// <summary>Number of contact points: 1 or 2 while touching, 0 in an exit report.</summary>
    public int contactCount { get; private set; }

    /// <summary>The contact point at index 0..contactCount-1.</summary>
    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    internal void Set(Collider2D receiver, Collider2D other, Vector2 relativeVelocity)
    {
        collider = other;
        otherCollider = receiver;
        rigidbody = other._rigidbody;
        otherRigidbody = receiver._rigidbody;
        this.relativeVelocity = relativeVelocity;
        contactCount = 0;
    }

    internal void AddContact(Vector2 point, Vector2 normal, float separation)
    {
        _contacts[contactCount++] = new ContactPoint2D(point, normal, separation, collider, otherCollider);
    }
}
