using System.Numerics;

namespace TallyTrail.Platform.Physics;

/// <summary>The result of a line cast; converts to true when something was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    /// <summary>The collider hit, or null when nothing was.</summary>
    public Collider2D? collider { get; }

    /// <summary>Where the line met the collider's surface, in world units.</summary>
    public Vector2 point { get; }

    /// <summary>The surface normal at the hit (unit length); the reverse of the line's direction when the line starts inside the collider.</summary>
    public Vector2 normal { get; }

    /// <summary>Distance from the start of the line to the hit, in world units.</summary>
    public float distance { get; }

    /// <summary>Distance from the start as a fraction of the line's length, 0..1.</summary>
    public float fraction { get; }

    /// <summary>The hit collider's transform, or null.</summary>
    public Scene.Transform? transform => collider?.transform;

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
