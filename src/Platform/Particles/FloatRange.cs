namespace TallyTrail.Platform.Particles;

/// <summary>A closed range of floats from which each particle draws its own value.</summary>
/// <param name="min">The smallest value drawn.</param>
/// <param name="max">The largest value drawn.</param>
public readonly record struct FloatRange(float min, float max)
{
    /// <summary>A range holding one value.</summary>
    public static FloatRange Constant(float value) => new(value, value);

    /// <summary>A value uniform in [min, max], drawn from the effects' own generator (never the shared <see cref="Rng"/>).</summary>
    public float Sample() => min + ((max - min) * ParticleModule.NextEffectValue());
}
