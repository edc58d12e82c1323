namespace TallyTrail.Framework.Pools;

/// <summary>A component that clears its state when its object goes back to a pool that asks for it.</summary>
public interface IPoolable
{
    /// <summary>Clears the component's state.</summary>
    void Reset();
}
