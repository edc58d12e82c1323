namespace TallyTrail.Platform;

/// <summary>
/// An input source that also reports typed text (the system's character input: keyboard layout, input method).
/// Kept apart from <see cref="InputFrame"/> because typed text is never part of a recorded run: a replay's source
/// types nothing.
/// </summary>
public interface ITextInputSource
{
    /// <summary>The most UTF-16 units one frame takes; more waits for the next frames.</summary>
    public const int maxPerFrame = 32;

    /// <summary>Writes the text typed since the last call into the buffer (UTF-16 units, a pair never split) and returns how many units it wrote.</summary>
    int ReadTyped(Span<char> into);
}
