using System.Numerics;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// A transform's world position, rotation and scale found in one walk up its parents. The physics compares
/// these values with what it last wrote, so they are always computed the same way.
/// </summary>
internal readonly struct WorldPose
{
    public readonly Vector3 position;

    /// <summary>Degrees, counter-clockwise.</summary>
    public readonly float rotation;

    public readonly Vector2 scale;

    private WorldPose(Vector3 position, float rotation, Vector2 scale)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    public Vector2 position2 => new(position.X, position.Y);

    public static WorldPose Of(Transform t)
    {
        Vector3 p = t.localPosition;
        float rot = t.localRotation;
        Vector3 s = t.localScale;
        for (Transform? a = t.parent; a != null; a = a.parent)
        {
            Vector3 ls = a.localScale;
            p *= ls;
            float r = a.localRotation;
            if (r != 0f)
            {
                float rad = r * AetherMath.degToRad;
                float c = MathF.Cos(rad), sn = MathF.Sin(rad);
                p = new Vector3((p.X * c) - (p.Y * sn), (p.X * sn) + (p.Y * c), p.Z);
            }
            p += a.localPosition;
            rot += r;
            s *= ls;
        }
        return new WorldPose(p, rot, new Vector2(s.X, s.Y));
    }
}
