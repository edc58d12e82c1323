namespace TallyTrail.Platform.Physics;

/// <summary>How a dynamic body finds contacts along its motion.</summary>
public enum CollisionDetectionMode2D
{
    /// <summary>Contacts are found at the end of each step; a fast body may sink into a surface for a step.</summary>
    Discrete,

    /// <summary>The step is cut at the first time of impact, so a fast body stops at a surface instead of sinking into it or passing through.</summary>
    Continuous,
}
