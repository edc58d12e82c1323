namespace TallyTrail.Platform.Tweens;

/// <summary>The shape of a tween's progress over one play.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slowly, sine-shaped.</summary>
    InSine,

    /// <summary>Ends slowly, sine-shaped.</summary>
    OutSine,

    /// <summary>Slow at both ends, sine-shaped.</summary>
    InOutSine,

    /// <summary>Starts slowly, quadratic.</summary>
    InQuad,

    /// <summary>Ends slowly, quadratic.</summary>
    OutQuad,

    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad,

    /// <summary>Starts slowly, cubic.</summary>
    InCubic,

    /// <summary>Ends slowly, cubic.</summary>
    OutCubic,

    /// <summary>Slow at both ends, cubic.</summary>
    InOutCubic,

    /// <summary>Pulls back below the start before moving on.</summary>
    InBack,

    /// <summary>Overshoots the end, then settles on it.</summary>
    OutBack,

    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,

    /// <summary>Bounces to rest on the end value.</summary>
    OutBounce,

    /// <summary>Springs past the end value and rings down onto it.</summary>
    OutElastic,
}

/// <summary>
/// The easing curves, one table for the scene tweens, the UI's tweens and its transitions: map the fraction of a
/// play done to the fraction of the change applied.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased fraction for t in [0, 1]; every curve gives 0 at 0 and 1 at 1 (Back and Elastic leave [0, 1] in between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - (u * u * u);
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - (4f * u * u * u);
            }
            case Ease.InBack: return t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (u * u * (((BackOvershoot + 1f) * u) + BackOvershoot));
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * (((s + 1f) * u) - s));
                u -= 2f;
                return 0.5f * ((u * u * (((s + 1f) * u) + s)) + 2f);
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic:
            {
                const float period = 0.3f;
                return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - (period / 4f)) * (2f * MathF.PI) / period)) + 1f;
            }
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }
        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    /// <summary>
    /// Parses an ease named either way round ("OutQuad", "quadOut", "Quad.Out", "quad_out"; any case); unknown
    /// names give Linear.
    /// </summary>
    public static Ease Parse(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Ease.Linear;
        string n = name.Replace(".", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        if (Enum.TryParse(n, true, out Ease e) && !int.TryParse(n, out _)) return e;
        // The curve first and the direction last, as the UI package writes it: move the direction to the front.
        foreach (string direction in (ReadOnlySpan<string>)["InOut", "In", "Out"])
        {
            if (n.Length > direction.Length && n.EndsWith(direction, StringComparison.OrdinalIgnoreCase)
                && Enum.TryParse(string.Concat(direction, n.AsSpan(0, n.Length - direction.Length)), true, out e)) return e;
        }
        return Ease.Linear;
    }
}
