namespace TallyTrail.Game.Core;

/// <summary>The quiet stretch after the opening barrage.</summary>
public sealed class SecondPhase
{
    /// <summary>Empty lines after the opening barrage.</summary>
    public int intervalHeight = 3;
}
