namespace TallyTrail.Platform.Tweens;

/// <summary>How a looping tween starts its next play.</summary>
public enum LoopType
{
    /// <summary>Each play starts again from the start value.</summary>
    Restart,

    /// <summary>Plays alternate forwards and backwards, so an even number of plays ends where it began.</summary>
    Yoyo,
}
