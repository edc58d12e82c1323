namespace TallyTrail.Platform;

/// <summary>
/// Reads the system language from the locale variables (LC_ALL, LC_MESSAGES, LANG), else from the runtime's culture
/// (the system's on Windows and macOS; on Linux the game runs without culture data, so the variables decide).
/// </summary>
public static class SystemLocale
{
    /// <summary>The language code of the locale, such as "zh_TW" or "en_US"; from the first non-empty variable.</summary>
    public static string LocaleCode(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (string v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = env(v);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX") return value;
        }
        return System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_');
    }

    /// <summary>The English name of the locale's language, as a mobile engine reports it ("ChineseTraditional" for zh_TW, zh_HK and zh_Hant).</summary>
    public static string LanguageName(Func<string, string?>? env = null) => NameOf(LocaleCode(env));

    /// <summary>Maps a locale code to its language's English name; unknown codes give "Unknown".</summary>
    public static string NameOf(string code)
    {
        string c = code.Split('.', '@')[0].Replace('-', '_');
        string lang = c.Split('_')[0].ToLowerInvariant();
        string rest = c.Length > lang.Length ? c[(lang.Length + 1)..].ToUpperInvariant() : "";
        return lang switch
        {
            "zh" => rest is "TW" or "HK" or "MO" or "HANT" || rest.StartsWith("HANT", StringComparison.Ordinal) ? "ChineseTraditional" : "ChineseSimplified",
            "en" => "English",
            "fr" => "French",
            "de" => "German",
            "ja" => "Japanese",
            "ko" => "Korean",
            "ru" => "Russian",
            "es" => "Spanish",
            "pt" => "Portuguese",
            "it" => "Italian",
            "" => "Unknown",
            _ => "Unknown",
        };
    }
}
