namespace TallyTrail.Framework.Utils;

/// <summary>
/// A designer-edited curve: keys in time order joined by cubic Hermite segments that use each key's slopes.
/// Before the first key the first value holds, after the last key the last value holds.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>The straight line from (0, 0) to (1, 1), both keys with slope 1.</summary>
    public KeyframeCurve() : this(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)) { }

    /// <summary>A curve through the given keys; they are sorted by time. At least one key is needed.</summary>
    public KeyframeCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>
    /// A curve through points whose slopes are those of straight lines between neighbours (each inner key takes
    /// the slope of the segment on its side), so the curve is piecewise linear.
    /// </summary>
    public static KeyframeCurve Linear(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i + 1 < points.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, inSlope, outSlope);
        }
        return new KeyframeCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    /// <summary>Number of keys.</summary>
    public int length => _keys.Length;

    /// <summary>The key at index i, in time order.</summary>
    public Keyframe this[int i] => _keys[i];

    /// <summary>The value of the first key.</summary>
    public float firstKeyValue => _keys[0].value;

    /// <summary>The curve's value at time t.</summary>
    public float Evaluate(float t)
    {
        Keyframe[] k = _keys;
        if (t <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;
        int i = 0;
        while (t >= k[i + 1].time) i++;
        Keyframe a = k[i], b = k[i + 1];
        float dt = b.time - a.time;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }
}
