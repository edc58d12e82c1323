using System.Globalization;

namespace TallyTrail.Server.Runs;

/// <summary>The names players show on the boards: 3 to 16 characters of any script, no control or line characters, no space at either end.</summary>
public static class PlayerNames
{
    /// <summary>The fewest characters (text elements, as a reader counts them).</summary>
    public const int minLength = 3;

    /// <summary>The most characters.</summary>
    public const int maxLength = 16;

    /// <summary>Null when the name can be shown, else the problem.</summary>
    public static string? Check(string? name)
    {
        if (name == null) return "give a name";
        if (name.Length > maxLength * 8) return "the name is longer than " + maxLength + " characters";
        foreach (char c in name)
        {
            UnicodeCategory k = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || k is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format && c != '\u200D')
                return "the name holds a control character";
        }
        if (name.Trim() != name) return "the name starts or ends with a space";
        int length = new StringInfo(name).LengthInTextElements;
        if (length < minLength || length > maxLength) return "the name must be " + minLength + " to " + maxLength + " characters long";
        return null;
    }
}
