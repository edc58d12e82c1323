using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>The kind of colour vision a contrast is judged for.</summary>
public enum ColorVision
{
    /// <summary>Typical colour vision.</summary>
    Typical,

    /// <summary>No red cones.</summary>
    Protanopia,

    /// <summary>No green cones.</summary>
    Deuteranopia,

    /// <summary>No blue cones.</summary>
    Tritanopia,
}

/// <summary>
/// How readable one colour is on another: the WCAG contrast ratio of their relative luminances, for typical colour
/// vision and, through the full-severity simulations of Machado, Oliveira and Fernandes (2009) applied in linear
/// RGB, for eyes without one kind of cone.
/// </summary>
public static class Legibility
{
    // Rows of the 3 x 3 matrices, severity 1.0.
    private static readonly float[] s_protan = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f];
    private static readonly float[] s_deutan = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f];
    private static readonly float[] s_tritan = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f];

    /// <summary>The contrast ratio of two opaque colours (1 to 21) as an eye of the given kind sees them.</summary>
    public static float Contrast(Color a, Color b, ColorVision vision = ColorVision.Typical)
    {
        float la = Luminance(a, vision), lb = Luminance(b, vision);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The relative luminance (0 to 1) of an opaque colour as an eye of the given kind sees it.</summary>
    public static float Luminance(Color c, ColorVision vision = ColorVision.Typical)
    {
        float r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        float[]? m = vision switch
        {
            ColorVision.Protanopia => s_protan,
            ColorVision.Deuteranopia => s_deutan,
            ColorVision.Tritanopia => s_tritan,
            _ => null,
        };
        if (m != null)
        {
            float r2 = Math.Clamp((m[0] * r) + (m[1] * g) + (m[2] * b), 0f, 1f);
            float g2 = Math.Clamp((m[3] * r) + (m[4] * g) + (m[5] * b), 0f, 1f);
            float b2 = Math.Clamp((m[6] * r) + (m[7] * g) + (m[8] * b), 0f, 1f);
            (r, g, b) = (r2, g2, b2);
        }
        return (0.2126f * r) + (0.7152f * g) + (0.0722f * b);
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
