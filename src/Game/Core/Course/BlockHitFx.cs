using TallyTrail.Framework.Pools;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>The burst of a breaking block; it goes back to its pool when its particles are done.</summary>
public sealed class BlockHitFx : Behaviour
{
    /// <summary>The burst on this object.</summary>
    public ParticleBurst? particle;

    /// <summary>The effect's object, cached on creation.</summary>
    public SceneObject _gameObject = null!;

    /// <summary>The effect's transform, cached on creation.</summary>
    public Transform _transform = null!;

    /// <summary>The burst that draws the particles; its material gives the colour.</summary>
    public ParticleBurst? _renderer;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _gameObject = sceneObject;
        _transform = transform;
        particle = GetComponent<ParticleBurst>();
        _renderer = particle;
    }

    /// <summary>Sets the material of the burst (the colour of the broken block).</summary>
    public void SetMaterial(ParticleMaterial? mat)
    {
        if (_renderer != null) _renderer.material = mat;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (particle == null || !particle.isPlaying) Pools.Free(_gameObject, false);
    }
}

