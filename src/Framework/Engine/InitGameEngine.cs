using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Engine;

/// <summary>
/// The boot behaviour of the first scene. On creation it sets up logging, the UI font list and the language,
/// starts the remote parameters and the advertising configuration, and then loads "Main".
/// </summary>
public sealed class InitGameEngine : Behaviour
{
    /// <summary>The setting that keeps logging on after the boot (the host's --debug).</summary>
    public const string debugSettingKey = "Debug";

    /// <summary>The UI's default font list, tried in order.</summary>
    public const string defaultFontList = "Droid Sans Fallback,LTHYSZK,Helvetica-Bold,Microsoft YaHei,SimHei";

    /// <summary>The scene the boot hands over to.</summary>
    public const string mainScene = "Main";

    /// <inheritdoc/>
    protected override void Awake()
    {
        InitGameConfig();
        BootServices.bmobConfigInit?.Invoke();
        // The remote parameters normally make the root here; without them the root must still exist, since it
        // is what delivers the event bus each frame.
        GameEngine.InitGameEngine();
        AdConfigInit();
        GameEngine.LoadScene(mainScene);
    }

    private static void InitGameConfig()
    {
        BootServices.setUIDefaultFont?.Invoke(defaultFontList);
        LG.Debug = false;
        GameEngine.ShowFPS(false, Color.red);
        // The host's --fps switches the label back on, in the colour just chosen.
        if (Settings.GetBool(Utils.ShowFPS.settingKey, false)) GameEngine.ShowFPS(true, GameEngine.FPSColor);
        // Logging is off in a shipped start; the host's --debug turns it back on for this run.
        if (Settings.GetBool(debugSettingKey, false)) LG.Debug = true;
        if (LG.Debug) LG.i("CurrLanguage:" + (BootServices.getLanguage?.Invoke() ?? ""));
        BootServices.autoSetSystemLanguage?.Invoke();
        // The log and stderr are not where a player looks: a store that could only be read is said on screen.
        if (Prefs.Current.readOnlyReason != null) Device.ShowToast(UIPackage.GetString(storeReadOnlyName, storeReadOnlyText));
    }

    /// <summary>The string that tells the player their save file is locked or read-only, and its English text.</summary>
    public const string storeReadOnlyName = "Toast-storeReadOnly";

    /// <inheritdoc cref="storeReadOnlyName"/>
    public const string storeReadOnlyText = "Save file locked: progress won't be saved";

    private static void AdConfigInit()
    {
        BootServices.setAppID?.Invoke(Settings.Get(BootServices.androidPackageKey), Settings.Get(BootServices.iosStoreIdKey));
        BootServices.adManagerInit?.Invoke(
            Settings.Get(BootServices.admobAppIdKey),
            Settings.Get(BootServices.admobBannerIdKey),
            Settings.Get(BootServices.admobInterstitialIdKey),
            Settings.Get(BootServices.admobRewardedIdKey),
            Settings.Get(BootServices.unityAdsIosGameIdKey),
            Settings.Get(BootServices.unityAdsAndroidGameIdKey));
        BootServices.setBmobAdConfig?.Invoke(Settings.Get(BootServices.adOwnerAppIdKey), Settings.Get(BootServices.adOwnerRestKeyKey));
    }
}
