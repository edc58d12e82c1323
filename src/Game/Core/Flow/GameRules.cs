namespace TallyTrail.Game.Core;

/// <summary>
/// The rules version: one integer that names the simulation (the course, the snake, the physics, the fixed step,
/// the generator's use). A recorded run plays on any build of the same rules version, so kept and posted runs
/// survive releases that leave the rules alone. Raise it in the change that moves the pinned state hash, and add
/// the new hash to the pinned-hash test's table.
/// </summary>
public static class GameRules
{
    /// <summary>
    /// The rules this build plays by (2: a run pays coins by its score at its game over, and no interstitial shows
    /// before the third game over and the second minute of play; 3: particle effects no longer draw from the shared
    /// generator, so a run's course cannot depend on the effects its pools happened to hold; 4: the physics world is
    /// made anew at every run's start and pooled objects come back as new ones would, so no run's physics depends on
    /// what earlier runs of the session left in the world).
    /// </summary>
    public const int version = 4;
}
