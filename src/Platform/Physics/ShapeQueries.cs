/*
 * Tells whether a world-space circle touches a fixture by taking the circle's centre into the
 * body's frame, where the shape's own coordinates apply. CircleOverlaps settles circle shapes
 * itself and passes that local centre to CircleOverlapsPolygon for polygons. No state is kept
 * between calls.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// Exact overlap tests of a circle or a point against a fixture's nominal shape (without the library's skin).
/// Written here because the library's own overlap test allocates on every call.
/// </summary>
internal static class ShapeQueries
{
    public static bool CircleOverlaps(Fixture fixture, Vector2 center, float radius)
    {
        fixture.Body.GetTransform(out AXf xf);
        Vector2 p = AetherMath.InvMul(xf, center);
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                // Touching counts: radii 1 and 2 with centres 3 apart compare 9 <= 9.
                float r = radius + circle.Radius;
                return Vector2.DistanceSquared(p, circle.Position.ToNumerics()) <= r * r;
            }
            case PolygonShape polygon:
                return CircleOverlapsPolygon(polygon, p, radius);
            default:
                return false;
        }
    }

    private static bool CircleOverlapsPolygon(PolygonShape polygon, Vector2 p, float radius)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int n = vertices.Count;
        float maxSeparation = float.NegativeInfinity;
        int face = 0;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(normals[i].ToNumerics(), p - vertices[i].ToNumerics());
            // One face line farther away than the radius is enough to rule out contact.
            if (s > radius) return false;
            if (s > maxSeparation)
            {
                maxSeparation = s;
                face = i;
            }
        }
        if (maxSeparation <= 0f) return true;
        Vector2 v1 = vertices[face].ToNumerics();
        Vector2 v2 = vertices[face + 1 < n ? face + 1 : 0].ToNumerics();
        // Past an edge's end the corner is nearest: 0.8 beyond both sides of a square passes the
        // face test at radius 1, yet 1.28 > 1 misses.
        if (Vector2.Dot(p - v1, v2 - v1) <= 0f) return Vector2.DistanceSquared(p, v1) <= radius * radius;
        if (Vector2.Dot(p - v2, v1 - v2) <= 0f) return Vector2.DistanceSquared(p, v2) <= radius * radius;
        // Between the corners the distance is maxSeparation, already within the radius.
        return true;
    }
}
