using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// Gives a detached fixture's shape, and the distance proxy built from it, a new size and place without
/// allocating. Blocks squash as they are hit and pooled bars and balls come back at another size, and
/// building a new fixture for each costs a shape, its vertex lists and a proxy array every time.
/// </summary>
internal static class ShapeReshape
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_vertices")]
    private static extern ref Vertices PolygonVertices(PolygonShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_normals")]
    private static extern ref Vertices PolygonNormals(PolygonShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ComputeProperties")]
    private static extern void ComputeProperties(PolygonShape shape);

    /// <summary>Moves and resizes a circle; false when the shape or proxy is not one this can reuse.</summary>
    public static bool Circle(Shape shape, ref DistanceProxy proxy, in ShapePlacement p)
    {
        if (shape is not CircleShape circle) return false;
        AVector2[] pv = ProxyVertices(ref proxy);
        if (pv is not { Length: 1 }) return false;
        AVector2 center = p.center.ToAether();
        // Both setters recompute the mass data.
        circle.Radius = p.halfExtents.X;
        circle.Position = center;
        pv[0] = center;
        ProxyRadius(ref proxy) = circle.Radius;
        return true;
    }

    /// <summary>Gives a four-cornered polygon the rectangle of the placement; false when it cannot be reused.</summary>
    public static bool Rectangle(Shape shape, ref DistanceProxy proxy, in ShapePlacement p)
    {
        if (shape is not PolygonShape polygon) return false;
        Vertices v = PolygonVertices(polygon), n = PolygonNormals(polygon);
        AVector2[] pv = ProxyVertices(ref proxy);
        if (v is not { Count: 4 } || n is not { Count: 4 } || pv is not { Length: 4 }) return false;
        float hx = p.halfExtents.X, hy = p.halfExtents.Y;
        float c = MathF.Cos(p.angle), s = MathF.Sin(p.angle);
        AVector2 center = p.center.ToAether();
        // Counter-clockwise from the bottom left corner, as the library winds its polygons.
        v[0] = Corner(center, c, s, -hx, -hy);
        v[1] = Corner(center, c, s, hx, -hy);
        v[2] = Corner(center, c, s, hx, hy);
        v[3] = Corner(center, c, s, -hx, hy);
        for (int i = 0; i < 4; i++)
        {
            AVector2 edge = v[(i + 1) & 3] - v[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            n[i] = normal;
            pv[i] = v[i];
        }
        ComputeProperties(polygon);
        return true;
    }

    private static AVector2 Corner(AVector2 center, float c, float s, float x, float y) =>
        new(center.X + (c * x) - (s * y), center.Y + (s * x) + (c * y));
}
