using TallyTrail.Game.Online;

namespace TallyTrail.Server.Runs;

/// <summary>The names players show on the boards, checked by the game's own rules (<see cref="PlayerNameRules"/>), so the game and the service never disagree.</summary>
public static class PlayerNames
{
    /// <summary>The fewest characters (text elements, as a reader counts them).</summary>
    public const int minLength = PlayerNameRules.minLength;

    /// <summary>The most characters.</summary>
    public const int maxLength = PlayerNameRules.maxLength;

    /// <summary>Null when the name can be shown, else the problem.</summary>
    public static string? Check(string? name) => PlayerNameRules.Check(name) switch
    {
        null => null,
        NameProblem.Missing => "give a name",
        NameProblem.Control => "the name holds a control character",
        NameProblem.Space => "the name starts or ends with a space",
        _ => name!.Length > maxLength * 8 ? "the name is longer than " + maxLength + " characters" : "the name must be " + minLength + " to " + maxLength + " characters long",
    };
}
