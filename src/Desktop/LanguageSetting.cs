using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>Reads the "Language" setting: a locale code ("fr", "zh_TW") or a language's English name ("French").</summary>
internal static class LanguageSetting
{
    private static readonly string[] _names =
    [
        "English", "ChineseSimplified", "ChineseTraditional", "Chinese", "French", "German", "Japanese", "Korean",
        "Russian", "Spanish", "Portuguese", "Italian",
    ];

    /// <summary>The English language name the setting stands for, or null when it is empty or unknown.</summary>
    public static string? Resolve(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        string s = setting.Trim();
        foreach (string name in _names)
        {
            if (name.Equals(s, StringComparison.OrdinalIgnoreCase)) return name;
        }
        string fromCode = SystemLocale.NameOf(s);
        if (fromCode != "Unknown") return fromCode;
        PlatformLog.Warning("settings: Language '" + s + "' is not a known language; the system's is used");
        return null;
    }
}
