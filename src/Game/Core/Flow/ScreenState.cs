namespace TallyTrail.Game.Core;

/// <summary>Which screen is in front.</summary>
public enum ScreenState
{
    /// <summary>Before the first frame.</summary>
    None = 0,

    /// <summary>The menu.</summary>
    Menu = 1,

    /// <summary>The in-game screen.</summary>
    Main = 2,
}
