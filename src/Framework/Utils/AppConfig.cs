using System.Globalization;
using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// The app's store identities, the links to its store page and to the maker's other apps, the run counter and
/// the rate-prompt hook. The identities come from the build settings through the boot.
/// </summary>
public static class AppConfig
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public string androidPackName = "";
        public string iosAppID = "";
        public Func<string, string?>? remoteParam;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting with the store page of an app; "{0}" stands for its package name.</summary>
    public const string appPageUrlKey = "Store:AppPageUrl";

    /// <summary>Setting with the store page that lists the maker's apps.</summary>
    public const string developerPageUrlKey = "Store:DeveloperPageUrl";

    /// <summary>Remote parameter with the number of starts from which the rate prompt is due.</summary>
    public const string rateRunCountParam = "rate_run_count";

    /// <summary>The rate prompt's threshold when the remote parameter is missing, empty or not a number.</summary>
    public const int defaultRateRunCount = 3;

    /// <summary>The platform id of the one platform that keeps no run counter.</summary>
    public const string androidPlatformId = "Android";

    private const int _maxPackageNameLength = 255;

    /// <summary>This app's Android package name, also its id in the store.</summary>
    public static string androidPackName { get => S.androidPackName; set => S.androidPackName = value; }

    /// <summary>This app's numeric iOS store id.</summary>
    public static string iosAppID { get => S.iosAppID; set => S.iosAppID = value; }

    /// <summary>
    /// Reads a remote parameter by key; null (or no reader installed) means the parameter is missing, so its
    /// default applies.
    /// </summary>
    public static Func<string, string?>? remoteParam { get => S.remoteParam; set => S.remoteParam = value; }

    /// <summary>
    /// Whether this platform keeps the run counter and runs the rate hook: every platform but Android, so the
    /// desktop counts its starts as iOS does.
    /// </summary>
    public static bool tracksRuns => !string.Equals(Device.platformId, androidPlatformId, StringComparison.OrdinalIgnoreCase);

    /// <summary>Stores both identities, then counts this start; the boot calls it once.</summary>
    public static void SetAppID(string packname, string iosappid)
    {
        androidPackName = packname ?? "";
        iosAppID = iosappid ?? "";
        AddRunCount();
    }

    /// <summary>This app's Android package name.</summary>
    public static string GetAndroidPackName() => androidPackName;

    /// <summary>This app's iOS store id.</summary>
    public static string GetIosAppId() => iosAppID;

    /// <summary>Adds one to the stored count of starts (1 on the first start); nothing on Android.</summary>
    public static void AddRunCount()
    {
        if (!tracksRuns) return;
        if (FrameworkStoreKeys.installRun.Exists)
        {
            int n = FrameworkStoreKeys.installRun.Get();
            FrameworkStoreKeys.installRun.Set(n == int.MaxValue ? n : n + 1);
        }
        else
        {
            FrameworkStoreKeys.installRun.Set(1);
        }
    }

    /// <summary>Setting with this game's own page on the desktop (a desktop store's page or a web address); empty: none.</summary>
    public const string desktopPageUrlKey = "Store:DesktopPageUrl";

    /// <summary>This app's page to rate it on: on Android the store page of the package, elsewhere the desktop page setting; null when there is none.</summary>
    public static string? RatePageUrl()
    {
        if (tracksRuns)
        {
            string desktop = Settings.Get(desktopPageUrlKey);
            return Device.IsWellFormedLink(desktop) && !desktop.StartsWith("market:", StringComparison.Ordinal) ? desktop : null;
        }
        return AppPageUrl(Settings.Get(appPageUrlKey), androidPackName);
    }

    /// <summary>Opens this app's page, for rating it (see <see cref="RatePageUrl"/>); with none, or one that cannot be opened, a toast says so.</summary>
    public static void Ding()
    {
        string? url = RatePageUrl();
        if (url == null)
        {
            PlatformLog.Warning("The rate page is not opened: no page is set for this platform, or it is not valid");
            Device.ShowLinkFailed();
            return;
        }
        Device.OpenUrl(url);
    }

    /// <summary>Opens the store page of the maker's apps; a missing or malformed link opens nothing.</summary>
    public static void ShowAllApp() => Device.OpenUrl(Settings.Get(developerPageUrlKey));

    /// <summary>
    /// The rate-prompt hook: with logging on, says whether the prompt is due (the start count has reached the
    /// remote threshold) and logs the count. It shows nothing and stores nothing; nothing at all on Android.
    /// </summary>
    public static void ShowRateDialog()
    {
        if (!tracksRuns) return;
        int n = FrameworkStoreKeys.installRun.Exists ? FrameworkStoreKeys.installRun.Get() : 1;
        if (n >= RateRunCount() && LG.Debug) LG.i("显示好评...");
        if (LG.Debug) LG.i("Run cnt:" + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The start count from which the rate prompt is due: the remote parameter, or 3 when it is missing, empty or not a number.</summary>
    public static int RateRunCount()
    {
        string? value = remoteParam?.Invoke(rateRunCountParam);
        return G.Str2Int(string.IsNullOrEmpty(value) ? "3" : value, defaultRateRunCount);
    }

    /// <summary>
    /// The store page of a package from a template with one "{0}", or null when the package name is not made of
    /// letters, digits, dots and underscores or the template has no placeholder.
    /// </summary>
    public static string? AppPageUrl(string template, string packageName)
    {
        if (!IsValidPackageName(packageName)) return null;
        if (string.IsNullOrEmpty(template) || !template.Contains("{0}", StringComparison.Ordinal)) return null;
        return template.Replace("{0}", packageName, StringComparison.Ordinal);
    }

    /// <summary>True for a non-empty name of ASCII letters, digits, dots and underscores, at most 255 characters long.</summary>
    public static bool IsValidPackageName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > _maxPackageNameLength) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_') return false;
        }
        return true;
    }
}
