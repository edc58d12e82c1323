using System.Globalization;

namespace TallyTrail.Game.Online;

/// <summary>
/// The names players show on the boards: 3 to 16 characters of any script (as a reader counts them: a letter
/// with its marks, an emoji with its joiners), no control, line or format characters (the zero-width joiner
/// apart), no space at either end. The game checks a name before it sends it and the service again.
/// </summary>
public static class PlayerNameRules
{
    /// <summary>The fewest characters (text elements).</summary>
    public const int minLength = 3;

    /// <summary>The most characters.</summary>
    public const int maxLength = 16;

    /// <summary>What is wrong with a name, or null when it can be shown.</summary>
    public static NameProblem? Check(string? name)
    {
        if (name == null) return NameProblem.Missing;
        if (name.Length > maxLength * 8) return NameProblem.Length;
        foreach (char c in name)
        {
            UnicodeCategory k = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || k is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format && c != '\u200D')
                return NameProblem.Control;
        }
        if (name.Trim() != name) return NameProblem.Space;
        int length = new StringInfo(name).LengthInTextElements;
        return length < minLength || length > maxLength ? NameProblem.Length : null;
    }

    /// <summary>How many characters a reader counts in a text.</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;
}

/// <summary>Why a name cannot be shown.</summary>
public enum NameProblem
{
    /// <summary>No name was given.</summary>
    Missing,

    /// <summary>Fewer than 3 or more than 16 characters.</summary>
    Length,

    /// <summary>A control, line or format character.</summary>
    Control,

    /// <summary>A space at the start or the end.</summary>
    Space,
}
