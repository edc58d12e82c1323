namespace TallyTrail.Platform;

/// <summary>
/// The registry of every class with static state. A test that builds a world calls <see cref="ResetAll"/> first,
/// so no state leaks between cases. Classes register explicitly; nothing is found by scanning assemblies.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> _resets = [];

    /// <summary>Adds a reset action; registering the same action twice keeps one copy.</summary>
    public static void Register(Action reset)
    {
        if (!_resets.Contains(reset)) _resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in registration order, then the Platform's own.</summary>
    public static void ResetAll()
    {
        for (int i = 0; i < _resets.Count; i++) _resets[i]();
        Engine.ResetPlatform();
    }
}
