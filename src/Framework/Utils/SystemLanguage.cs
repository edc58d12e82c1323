namespace TallyTrail.Framework.Utils;

/// <summary>The system languages the device can report, as a mobile engine names them.</summary>
public enum SystemLanguage
{
    /// <summary>The device reported nothing we know.</summary>
    Unknown = 0,

    /// <summary>Chinese without a script given.</summary>
    Chinese,

    /// <summary>Chinese in simplified characters.</summary>
    ChineseSimplified,

    /// <summary>Chinese in traditional characters.</summary>
    ChineseTraditional,

    /// <summary>English.</summary>
    English,

    /// <summary>French.</summary>
    French,

    /// <summary>German.</summary>
    German,

    /// <summary>Japanese.</summary>
    Japanese,

    /// <summary>Korean.</summary>
    Korean,

    /// <summary>Russian.</summary>
    Russian,

    /// <summary>Spanish.</summary>
    Spanish,

    /// <summary>Portuguese.</summary>
    Portuguese,

    /// <summary>Italian.</summary>
    Italian,
}
