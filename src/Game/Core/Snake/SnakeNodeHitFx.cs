namespace TallyTrail.Game.Core;

/// <summary>The burst of a lost ball; it goes back to its pool when its particles are done.</summary>
public sealed class SnakeNodeHitFx : PooledBurst
{
}
