namespace TallyTrail.Platform.UI;

/// <summary>The shape of a tween's or transition's progress over time.</summary>
public enum EaseType
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow (sine).</summary>
    SineIn,

    /// <summary>Ends slow (sine).</summary>
    SineOut,

    /// <summary>Slow at both ends (sine).</summary>
    SineInOut,

    /// <summary>Starts slow (quadratic).</summary>
    QuadIn,

    /// <summary>Ends slow (quadratic).</summary>
    QuadOut,

    /// <summary>Slow at both ends (quadratic).</summary>
    QuadInOut,

    /// <summary>Starts slow (cubic).</summary>
    CubicIn,

    /// <summary>Ends slow (cubic).</summary>
    CubicOut,

    /// <summary>Slow at both ends (cubic).</summary>
    CubicInOut,

    /// <summary>Pulls back before starting.</summary>
    BackIn,

    /// <summary>Overshoots, then settles.</summary>
    BackOut,

    /// <summary>Pulls back, then overshoots.</summary>
    BackInOut,

    /// <summary>Bounces to rest at the end.</summary>
    BounceOut,

    /// <summary>Springs past the end and wobbles to rest.</summary>
    ElasticOut,
}

/// <summary>Evaluates the easing curves.</summary>
public static class EaseManager
{
    /// <summary>The eased progress for a linear progress t in 0..1 (values may leave 0..1 for back and elastic curves).</summary>
    public static float Evaluate(EaseType type, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float s = 1.70158f;
        switch (type)
        {
            case EaseType.SineIn: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI * 0.5f);
            case EaseType.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return t * (2f - t);
            case EaseType.QuadInOut: return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut:
            {
                float u = t - 1f;
                return (u * u * u) + 1f;
            }
            case EaseType.CubicInOut:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = (2f * t) - 2f;
                return (0.5f * u * u * u) + 1f;
            }
            case EaseType.BackIn: return t * t * (((s + 1f) * t) - s);
            case EaseType.BackOut:
            {
                float u = t - 1f;
                return (u * u * (((s + 1f) * u) + s)) + 1f;
            }
            case EaseType.BackInOut:
            {
                float s2 = s * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * (((s2 + 1f) * u) - s2));
                u -= 2f;
                return 0.5f * ((u * u * (((s2 + 1f) * u) + s2)) + 2f);
            }
            case EaseType.BounceOut: return Bounce(t);
            case EaseType.ElasticOut:
                if (t <= 0f || t >= 1f) return t;
                return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f)) + 1f;
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return (7.5625f * t * t) + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return (7.5625f * t * t) + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return (7.5625f * t * t) + 0.984375f;
    }

    /// <summary>Parses a name such as "quadOut", "Quad.Out" or "linear" (any case); unknown names give Linear.</summary>
    public static EaseType Parse(string? name)
    {
        if (string.IsNullOrEmpty(name)) return EaseType.Linear;
        string n = name.Replace(".", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        return Enum.TryParse(n, true, out EaseType t) ? t : EaseType.Linear;
    }
}
