using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace TallyTrail.Platform.Physics;

/// <summary>A circle collider, centred on <see cref="Collider2D.offset"/>; its radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private const float minRadius = 0.001f;

    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (scaled with it).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Vector2 HalfExtents(Vector2 absScale)
    {
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Y), minRadius);
        return new Vector2(r, r);
    }

    internal override Shape CreateShape(in ShapePlacement p) => new CircleShape(p.halfExtents.X, 1f) { Position = p.center.ToAether() };

    internal override bool Reshape(Shape shape, ref DistanceProxy proxy, in ShapePlacement p) => ShapeReshape.Circle(shape, ref proxy, p);

    internal override Bounds2D BoundsAt(Vector2 center, float angle, Vector2 halfExtents) =>
        new(center - halfExtents, center + halfExtents);
}
