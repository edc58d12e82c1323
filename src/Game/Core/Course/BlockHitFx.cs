using TallyTrail.Platform.Particles;

namespace TallyTrail.Game.Core;

/// <summary>The burst of a breaking block; it goes back to its pool when its particles are done.</summary>
public sealed class BlockHitFx : PooledBurst
{
    /// <summary>The burst that draws the particles; its material gives the colour.</summary>
    public ParticleBurst? _renderer;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        _renderer = particle;
    }

    /// <summary>Sets the material of the burst (the colour of the broken block).</summary>
    public void SetMaterial(ParticleMaterial? mat)
    {
        if (_renderer != null) _renderer.material = mat;
    }
}
