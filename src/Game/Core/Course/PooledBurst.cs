using TallyTrail.Framework.Pools;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>A particle burst that goes back to its pool when its particles are done.</summary>
public abstract class PooledBurst : Behaviour
{
    /// <summary>The burst on this object.</summary>
    public ParticleBurst? particle;

    /// <summary>The effect's object, cached on creation.</summary>
    public SceneObject _gameObject = null!;

    /// <summary>The effect's transform, cached on creation.</summary>
    public Transform _transform = null!;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _gameObject = sceneObject;
        _transform = transform;
        particle = GetComponent<ParticleBurst>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (particle == null || !particle.isPlaying) Pools.Free(_gameObject, false);
    }
}
