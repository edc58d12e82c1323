using System.Globalization;
using System.Text.Json;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The promoted apps of the cross-promotion: loaded once per process from the cloud table, else the copy saved
/// on the device, else the built-in list; the game itself left out; and the pick of one app for a show, with a
/// preferred top app.
/// </summary>
internal static class OwnerAppList
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<OwnerApp> _appList = [];
        public OwnerApp _isTopOwnerApp = OwnerApp.empty;
        public bool _isExistTop;
        public string? _appid;
        public string? _key;
        public bool _isGetBmobAdsConfigSucess;
        public bool _loadStarted;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private const float TopAppShare = 0.3f;

    private static List<OwnerApp> _appList => S._appList;
    private static OwnerApp _isTopOwnerApp { get => S._isTopOwnerApp; set => S._isTopOwnerApp = value; }
    private static bool _isExistTop { get => S._isExistTop; set => S._isExistTop = value; }
    private static string? _appid { get => S._appid; set => S._appid = value; }
    private static string? _key { get => S._key; set => S._key = value; }
    private static bool _isGetBmobAdsConfigSucess { get => S._isGetBmobAdsConfigSucess; set => S._isGetBmobAdsConfigSucess = value; }
    private static bool _loadStarted { get => S._loadStarted; set => S._loadStarted = value; }

    /// <summary>The promoted apps, in list order.</summary>
    public static IReadOnlyList<OwnerApp> appList => _appList;

    /// <summary>Whether the list has been read.</summary>
    public static bool isLoaded => _isGetBmobAdsConfigSucess;

    /// <summary>Whether a top app is configured.</summary>
    public static bool isExistTop => _isExistTop;

    /// <summary>The top app, when one is configured.</summary>
    public static OwnerApp topApp => _isTopOwnerApp;

    /// <summary>Stores the promotion table's credential pair and starts the cloud query; once per process.</summary>
    public static void Load(string appkey, string restkey)
    {
        if (_loadStarted) return;
        _loadStarted = true;
        _appid = appkey ?? "";
        _key = restkey ?? "";
        GameEngine.inst.StartRoutine(BmobUtils.Sql(AdOwnerApp.query, "", OnAdsConfig, _appid, _key));
    }

    private static void OnAdsConfig(string text, string error)
    {
        // An answer with an error status is the service's complaint, not a list: it is neither used nor saved.
        if (string.IsNullOrEmpty(text) || error.Length > 0)
        {
            _isGetBmobAdsConfigSucess = false;
            ReadAdConfig("", "");
            return;
        }
        string list = "", top = "";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("results", out JsonElement results)
                && results.ValueKind == JsonValueKind.Array && results.GetArrayLength() > 0 && results[0].ValueKind == JsonValueKind.Object)
            {
                JsonElement row = results[0];
                list = Member(row, "adConfig");
                top = Member(row, "isTop");
            }
        }
        catch (JsonException e)
        {
            if (LG.Debug) LG.w("AdOwnerApp: the promotion table's answer is not JSON: " + e.Message);
        }
        ReadAdConfig(list, top);
    }

    private static string Member(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out JsonElement v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null => "",
            _ => v.GetRawText(),
        };
    }

    /// <summary>Reads the app list and the top app: an empty list text takes the saved one, then the built-in one.</summary>
    public static void ReadAdConfig(string listText, string topText)
    {
        if (listText.Length == 0) listText = FrameworkStoreKeys.adOwnerConfig.Get();
        else FrameworkStoreKeys.adOwnerConfig.Set(listText);

        _isExistTop = false;
        if (topText.Length > 0)
        {
            string[] parts = topText.Split(',');
            _isTopOwnerApp = _isTopOwnerApp with { appid = parts[0] };
            // A top entry without its three fields has no page or picture to offer, so it is not used.
            if (parts[0] != AppConfig.GetIosAppId() && parts.Length >= 3)
            {
                _isTopOwnerApp = new OwnerApp(parts[0], parts[1], parts[2]);
                _isExistTop = true;
                FrameworkStoreKeys.adOwnerTopConfig.Set(topText);
            }
        }

        if (listText.Length == 0) listText = Resources.LoadText(AdOwnerApp.builtInListResource) ?? "";
        LoadConfig(listText);
        _isGetBmobAdsConfigSucess = true;
        G.SendEvent(AdOwnerApp.E_LoadConfigSucess, 1);
    }

    private static void LoadConfig(string listText)
    {
        string self = AppConfig.GetIosAppId();
        foreach (string raw in listText.Split('\n'))
        {
            // A list saved on Windows ends its lines in CR LF; the CR would end up in the picture's address.
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            OwnerApp? app = OwnerApp.Parse(line);
            if (app == null || app.appid == self) continue;
            _appList.Add(app);
        }
        if (LG.Debug) LG.i("AdOwnerApp: " + _appList.Count.ToString(CultureInfo.InvariantCulture) + " apps");
    }

    /// <summary>The app of a menu's show: the top app 70 times in 100 when there is one, else one of the list; null when there is none.</summary>
    public static OwnerApp? PickApp()
    {
        if (_isExistTop && (_appList.Count == 0 || Rng.Value() > TopAppShare)) return _isTopOwnerApp;
        if (_appList.Count == 0) return null;
        return _appList[Rng.RangeInclusive(0, _appList.Count - 1)];
    }
}
