namespace TallyTrail.Game.Core;

/// <summary>The kind of a course line.</summary>
public enum LineKind
{
    /// <summary>A line between block lines: only food.</summary>
    Interval,

    /// <summary>A line of a few blocks, never in neighbouring columns.</summary>
    Block,

    /// <summary>A block line with a block in every column.</summary>
    Barrage,
}
