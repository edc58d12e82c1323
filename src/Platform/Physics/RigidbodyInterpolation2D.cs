namespace TallyTrail.Platform.Physics;

/// <summary>Where a body's transform stands between physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>The transform jumps to the body's pose after each step.</summary>
    None,

    /// <summary>The transform is placed between the last two steps' poses, so motion looks smooth at any frame rate.</summary>
    Interpolate,
}
