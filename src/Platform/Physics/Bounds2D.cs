using System.Numerics;

namespace TallyTrail.Platform.Physics;

/// <summary>An axis-aligned box in world units, y up.</summary>
/// <param name="min">The lower-left corner, in world units.</param>
/// <param name="max">The upper-right corner, in world units.</param>
public readonly record struct Bounds2D(Vector2 min, Vector2 max)
{
    /// <summary>The middle of the box, in world units.</summary>
    public Vector2 center => (min + max) * 0.5f;

    /// <summary>Width and height, in world units.</summary>
    public Vector2 size => max - min;

    /// <summary>Half the size, in world units.</summary>
    public Vector2 extents => (max - min) * 0.5f;

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds2D other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y;
}
