namespace TallyTrail.Game.Replay;

/// <summary>Why a recorded run was refused, for a caller that treats the reasons apart (the service's verdicts).</summary>
public enum ReplayRefusal
{
    /// <summary>Cut short, damaged, or not a recorded run at all.</summary>
    Malformed,

    /// <summary>Written in a file format this version does not read.</summary>
    OtherFormat,

    /// <summary>Played under another rules version, so it would not play as it was played.</summary>
    OtherRules,

    /// <summary>Longer in frames or seconds than a kept run may be, or than its size allows.</summary>
    TooLong,

    /// <summary>The file cannot be read: missing, not a regular file, or refused by the system.</summary>
    Unreadable,
}

/// <summary>A recorded run that cannot be played: damaged, cut short, too long, or of another format or rules version.</summary>
public sealed class ReplayFileException(string message, ReplayRefusal reason = ReplayRefusal.Malformed) : Exception(message)
{
    /// <summary>Which kind of refusal this is.</summary>
    public ReplayRefusal reason { get; } = reason;
}
