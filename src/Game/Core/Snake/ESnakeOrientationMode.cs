namespace TallyTrail.Game.Core;

/// <summary>How ball images are turned.</summary>
public enum ESnakeOrientationMode
{
    /// <summary>Every image stays upright.</summary>
    None = 0,

    /// <summary>Followers face the ball ahead, the head its direction of motion.</summary>
    LookNextBall = 1,

    /// <summary>Behaves as <see cref="LookNextBall"/>.</summary>
    FollowTangent = 2,
}
