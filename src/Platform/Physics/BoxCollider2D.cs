using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace TallyTrail.Platform.Physics;

/// <summary>A rectangle collider, centred on <see cref="Collider2D.offset"/> and turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    // The library cannot build a polygon thinner than this (world units).
    private const float minHalfExtent = 0.001f;

    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units (scaled with it); negative values count as positive.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override Vector2 HalfExtents(Vector2 absScale) =>
        Vector2.Max(new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * absScale * 0.5f, new Vector2(minHalfExtent));

    internal override Shape CreateShape(in ShapePlacement p)
    {
        Vertices v = PolygonTools.CreateRectangle(p.halfExtents.X, p.halfExtents.Y, p.center.ToAether(), p.angle);
        return new PolygonShape(v, 1f);
    }

    internal override bool Reshape(Shape shape, ref DistanceProxy proxy, in ShapePlacement p) => ShapeReshape.Rectangle(shape, ref proxy, p);

    internal override Bounds2D BoundsAt(Vector2 center, float angle, Vector2 halfExtents)
    {
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        var e = new Vector2((c * halfExtents.X) + (s * halfExtents.Y), (s * halfExtents.X) + (c * halfExtents.Y));
        return new Bounds2D(center - e, center + e);
    }
}
