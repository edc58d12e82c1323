using System.Numerics;

namespace TallyTrail.Platform.Physics;

/// <summary>One point of a contact, as seen by the object receiving the report.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, float separation, Collider2D collider, Collider2D otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The contact point in world units (midway between the two surfaces).</summary>
    public Vector2 point { get; }

    /// <summary>Unit normal pointing from the other collider into the receiver's collider.</summary>
    public Vector2 normal { get; }

    /// <summary>Distance between the surfaces along the normal, in world units; negative when they overlap.</summary>
    public float separation { get; }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; }
}
