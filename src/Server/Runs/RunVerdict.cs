namespace TallyTrail.Server.Runs;

/// <summary>
/// What re-playing a posted run found: accepted with its score, or refused with a reason the game shows
/// ("malformed", "other-rules", "too-long", "other-seed", "too-fast", "expired", "diverged", "unfinished") and a line of detail.
/// </summary>
public sealed record RunVerdict(bool accepted, string reason, string detail, int score, double gameSeconds)
{
    /// <summary>A refusal.</summary>
    public static RunVerdict Refused(string reason, string detail) => new(false, reason, detail, 0, 0);
}
