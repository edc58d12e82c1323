using TallyTrail.Platform;

namespace TallyTrail.Framework.Engine;

/// <summary>Stores both identities of the app (its Android package name and its iOS store id).</summary>
public delegate void SetAppIdCall(string packname, string iosappid);

/// <summary>Sets up both ad networks with the AdMob ids and the second network's game ids, in this order.</summary>
public delegate void AdManagerInitCall(string admob_appid, string admob_bannerid, string admob_fullid, string admob_videoid, string uads_iosid, string uads_androidid);

/// <summary>Stores the cloud table service's credential pair and starts loading the promoted-app list.</summary>
public delegate void SetBmobAdConfigCall(string appkey, string restkey);

/// <summary>
/// The services the boot calls into, each installed by the subsystem that provides it. The boot calls those
/// that are installed, in its fixed order, and skips the rest, so a build without a subsystem still starts.
/// The identifiers it passes are build settings, read at the moment of the call.
/// </summary>
public static class BootServices
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Action<string>? setUIDefaultFont;
        public Func<string>? getLanguage;
        public Action? autoSetSystemLanguage;
        public Action? bmobConfigInit;
        public SetAppIdCall? setAppID;
        public AdManagerInitCall? adManagerInit;
        public SetBmobAdConfigCall? setBmobAdConfig;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting with the app's Android package name.</summary>
    public const string androidPackageKey = "App:AndroidPackage";

    /// <summary>Setting with the app's ten-digit iOS store id.</summary>
    public const string iosStoreIdKey = "App:IosStoreId";

    /// <summary>Setting with the AdMob application id.</summary>
    public const string admobAppIdKey = "Ads:AdMob:AppId";

    /// <summary>Setting with the AdMob banner unit id.</summary>
    public const string admobBannerIdKey = "Ads:AdMob:BannerId";

    /// <summary>Setting with the AdMob interstitial unit id.</summary>
    public const string admobInterstitialIdKey = "Ads:AdMob:InterstitialId";

    /// <summary>Setting with the AdMob rewarded-video unit id.</summary>
    public const string admobRewardedIdKey = "Ads:AdMob:RewardedId";

    /// <summary>Setting with the second video network's iOS game id.</summary>
    public const string unityAdsIosGameIdKey = "Ads:UnityAds:IosGameId";

    /// <summary>Setting with the second video network's Android game id.</summary>
    public const string unityAdsAndroidGameIdKey = "Ads:UnityAds:AndroidGameId";

    /// <summary>Setting with the cloud application id of the promoted-app table.</summary>
    public const string adOwnerAppIdKey = "AdOwner:AppId";

    /// <summary>Setting with the cloud REST API key of the promoted-app table.</summary>
    public const string adOwnerRestKeyKey = "AdOwner:RestKey";

    /// <summary>Sets the UI toolkit's default font to a comma-separated list of font names, tried in order.</summary>
    public static Action<string>? setUIDefaultFont { get => S.setUIDefaultFont; set => S.setUIDefaultFont = value; }

    /// <summary>The code of the system language, for the boot's debug line.</summary>
    public static Func<string>? getLanguage { get => S.getLanguage; set => S.getLanguage = value; }

    /// <summary>Picks the UI language from the system language and installs its string table.</summary>
    public static Action? autoSetSystemLanguage { get => S.autoSetSystemLanguage; set => S.autoSetSystemLanguage = value; }

    /// <summary>Installs the default remote parameters and starts loading them.</summary>
    public static Action? bmobConfigInit { get => S.bmobConfigInit; set => S.bmobConfigInit = value; }

    /// <summary>Stores the app's identities.</summary>
    public static SetAppIdCall? setAppID { get => S.setAppID; set => S.setAppID = value; }

    /// <summary>Sets up the ad networks.</summary>
    public static AdManagerInitCall? adManagerInit { get => S.adManagerInit; set => S.adManagerInit = value; }

    /// <summary>Starts loading the cross-promotion list.</summary>
    public static SetBmobAdConfigCall? setBmobAdConfig { get => S.setBmobAdConfig; set => S.setBmobAdConfig = value; }
}
