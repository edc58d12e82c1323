using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Picks the UI language from the device (or the player's choice, kept in the store, which the "Language" setting
/// overrides for one start) and installs the matching table
/// of translated UI strings, so every component made afterwards shows its texts in that language. Tables are the
/// text resources "Lang/" + code; a missing table falls back to "zh" for "tw" and to "en" for everything else.
/// </summary>
public static class Lang
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public SystemLanguage currSystemLanguage;
        public string? _language;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting that forces the language: a code ("fr", "tw"), a language name ("French") or a locale ("de_DE.UTF-8").</summary>
    public const string languageSettingKey = "Language";

    /// <summary>The font item CJK texts of the installed language draw with; the Latin UI font has no CJK glyphs.</summary>
    public static string cjkFont => CjkFontOf(_language);

    /// <summary>
    /// The font item of a table code's CJK face: its own region's shapes for "tw", "ja" and "ko"; the Simplified
    /// Chinese face, which has every table's characters, for "zh" and for CJK characters in every other language.
    /// </summary>
    public static string CjkFontOf(string? code) => code switch
    {
        "tw" => "cjk_font_tw",
        "ja" => "cjk_font_ja",
        "ko" => "cjk_font_ko",
        _ => "cjk_font",
    };

    /// <summary>The font item the screens are designed with.</summary>
    public const string latinFont = "ui_font";

    /// <summary>The cached system language; read from the device again while it is <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage currSystemLanguage { get => S.currSystemLanguage; set => S.currSystemLanguage = value; }

    private static string? _language { get => S._language; set => S._language = value; }

    /// <summary>The code last installed or attempted ("en", "zh", ...), or null before the first call.</summary>
    public static string? language => _language;

    /// <summary>Whether the installed language is written in CJK characters.</summary>
    public static bool isCjk => IsCjkCode(_language);

    /// <summary>Lets the boot call into the language setup.</summary>
    public static void InstallBootServices()
    {
        BootServices.getLanguage = GetLanguage;
        BootServices.autoSetSystemLanguage = AutoSetSystemLanguage;
    }

    /// <summary>The eight table codes, in the order the settings offer them.</summary>
    public static readonly string[] codes = ["en", "fr", "de", "ru", "zh", "tw", "ja", "ko"];

    /// <summary>The code of the language to use: the forced setting when there is one, else the player's choice, else the system language's.</summary>
    public static string GetLanguage()
    {
        string forced = Settings.Get(languageSettingKey).Trim();
        if (forced.Length > 0) return CodeOfSetting(forced);
        string chosen = FrameworkStoreKeys.language.Get();
        if (Array.IndexOf(codes, chosen) >= 0) return chosen;
        if (currSystemLanguage == SystemLanguage.Unknown) currSystemLanguage = GetCurrSystemLangauge();
        return CodeOf(currSystemLanguage);
    }

    /// <summary>The device's system language, read fresh.</summary>
    public static SystemLanguage GetCurrSystemLangauge() => Parse(Device.systemLanguage);

    /// <summary>Installs the table of the language <see cref="GetLanguage"/> names.</summary>
    public static void AutoSetSystemLanguage() => SetSystemLanguage(GetLanguage());

    /// <summary>Installs the table of a language code, with the fallbacks; an empty code means "en".</summary>
    public static void SetSystemLanguage(string? language)
    {
        string code = string.IsNullOrEmpty(language) ? "en" : language;
        string? text = Resources.LoadText("Lang/" + code);
        if (text == null)
        {
            code = code == "tw" ? "zh" : "en";
            text = Resources.LoadText("Lang/" + code);
        }
        if (text != null) SetUiLangaugeTxt(text);
        _language = code;
        // A CJK character in a Latin text (a toast, an ad card) draws in this language's face too.
        FontManager.fallbackFont = CjkFontOf(code);
    }

    /// <summary>Keeps the player's choice of language (one of <see cref="codes"/>) and installs its table; an unknown code is refused.</summary>
    public static bool Choose(string code)
    {
        if (Array.IndexOf(codes, code) < 0) return false;
        FrameworkStoreKeys.language.Set(code);
        SetSystemLanguage(code);
        // The screens already made show the new texts at once, each in the face its script needs.
        UITranslations.Apply(s_restyle);
        return true;
    }

    private static readonly Action<GTextField> s_restyle = static tf => UiUtils.ApplyLanguageFont(tf);

    /// <summary>Installs an XML table of translated strings; empty or malformed text is ignored and the old table stays.</summary>
    public static void SetUiLangaugeTxt(string? langTxt)
    {
        if (string.IsNullOrEmpty(langTxt)) return;
        try
        {
            UIPackage.SetStringsSource(langTxt);
        }
        catch (StringsFormatException)
        {
        }
    }

    /// <summary>The table code of a system language.</summary>
    public static string CodeOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh",
        SystemLanguage.ChineseTraditional => "tw",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Russian => "ru",
        _ => "en",
    };

    /// <summary>Whether a table code is one of the CJK languages.</summary>
    public static bool IsCjkCode(string? code) => code is "zh" or "tw" or "ja" or "ko";

    private static SystemLanguage Parse(string? name) =>
        Enum.TryParse(name, true, out SystemLanguage l) && Enum.IsDefined(l) ? l : SystemLanguage.Unknown;

    private static string CodeOfSetting(string forced)
    {
        string lower = forced.ToLowerInvariant();
        if (lower is "en" or "zh" or "tw" or "fr" or "de" or "ja" or "ko" or "ru") return lower;
        SystemLanguage named = Parse(forced);
        if (named != SystemLanguage.Unknown) return CodeOf(named);
        // A locale such as "zh_TW.UTF-8" or an unsupported code such as "es": the device's mapping decides.
        return CodeOf(Parse(SystemLocale.NameOf(forced)));
    }
}
