namespace TallyTrail.Game.Core;

/// <summary>The opening of a run: a few lines with scattered food before the first barrage.</summary>
public sealed class StartingPhase
{
    /// <summary>Food lines before the opening barrage.</summary>
    public int intervalHeight = 5;

    /// <summary>Food items scattered over those lines, on distinct cells.</summary>
    public int ballCount = 3;
}

