using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace TallyTrail.Platform.Physics;

/// <summary>Conversions between our vectors (System.Numerics) and the physics library's, and small 2D helpers.</summary>
internal static class AetherMath
{
    public const float degToRad = MathF.PI / 180f;
    public const float radToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>Rotates v by an angle in radians.</summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        if (radians == 0f) return v;
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    /// <summary>A body-local point in world space.</summary>
    public static Vector2 Mul(in AXf xf, Vector2 v) =>
        new((xf.q.R * v.X) - (xf.q.i * v.Y) + xf.p.X, (xf.q.i * v.X) + (xf.q.R * v.Y) + xf.p.Y);

    /// <summary>A body-local direction in world space.</summary>
    public static Vector2 MulRot(in AXf xf, Vector2 v) =>
        new((xf.q.R * v.X) - (xf.q.i * v.Y), (xf.q.i * v.X) + (xf.q.R * v.Y));

    /// <summary>A world point in the body's local space.</summary>
    public static Vector2 InvMul(in AXf xf, Vector2 v)
    {
        float px = v.X - xf.p.X, py = v.Y - xf.p.Y;
        return new Vector2((xf.q.R * px) + (xf.q.i * py), (-xf.q.i * px) + (xf.q.R * py));
    }
}
