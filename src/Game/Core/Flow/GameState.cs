namespace TallyTrail.Game.Core;

/// <summary>Whether a run is going, paused or over.</summary>
public enum GameState
{
    /// <summary>No run (the menu, before the first tap).</summary>
    None = 0,

    /// <summary>A run is going.</summary>
    Run = 1,

    /// <summary>A run is paused.</summary>
    Pause = 2,

    /// <summary>The last ball was lost.</summary>
    GameOver = 3,
}

