using System.Collections;
using System.Globalization;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The cross-promotion of the maker's other apps: the menu's show (a random app, a preferred top app, the
/// picture fetched when not cached) and the show in place of an interstitial (only apps whose pictures are
/// cached, while one missing picture is fetched), each shown only in the scene it was asked for and not after a
/// cancel. The app list is <see cref="OwnerAppList"/>'s, the pictures <see cref="OwnerAppPictures"/>', the
/// dialog <see cref="OwnerAppDialog"/>'s; this class is their one public face.
/// </summary>
public static class AdOwnerApp
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public string? _showAtSceneName;
        public bool _cancelShowDialog;
        public RoutineHandle _firstShowRoutine;
        public bool _picking;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The event sent when the app list has been read.</summary>
    public const string E_LoadConfigSucess = "E_LoadConfigSucess";

    /// <summary>The event sent each time the dialog has been made visible.</summary>
    public const string E_ShowOwnerAppDialogSucess = "E_ShowOwnerAppDialogSucess";

    /// <summary>The text resource with the built-in app list.</summary>
    public const string builtInListResource = "Ads/adConfig";

    /// <summary>The cloud query of the promotion table.</summary>
    public const string query = "select * from t_ads limit 0,1";

    /// <summary>The store link of an app is this followed by its package name.</summary>
    public const string storeLinkPrefix = "market://details?id=";

    /// <summary>The UI package and component of the dialog.</summary>
    public const string packageName = "UI";

    /// <summary>The dialog's component in the package.</summary>
    public const string dialogComponent = "OwnerAppDialog";

    /// <summary>The longest side, in pixels, of a picture that is decoded.</summary>
    public const int maxPictureSide = 2048;

    private static readonly OnEvent _waitLoadConfigSucess = WaitLoadConfigSucess;
    private static readonly Action<OwnerApp, ITexture> _show = Show;

    private static string? _showAtSceneName { get => S._showAtSceneName; set => S._showAtSceneName = value; }
    private static bool _cancelShowDialog { get => S._cancelShowDialog; set => S._cancelShowDialog = value; }
    private static RoutineHandle _firstShowRoutine { get => S._firstShowRoutine; set => S._firstShowRoutine = value; }
    private static bool _picking { get => S._picking; set => S._picking = value; }

    /// <summary>The promoted apps, in list order (the game itself left out).</summary>
    public static IReadOnlyList<OwnerApp> appList => OwnerAppList.appList;

    /// <summary>Whether the app list has been read.</summary>
    public static bool isLoaded => OwnerAppList.isLoaded;

    /// <summary>Whether a top app is configured.</summary>
    public static bool isExistTop => OwnerAppList.isExistTop;

    /// <summary>The top app, when one is configured.</summary>
    public static OwnerApp topApp => OwnerAppList.topApp;

    /// <summary>The app whose store page the dialog's buttons open.</summary>
    public static OwnerApp nowOwnerApp => OwnerAppDialog.nowOwnerApp;

    /// <summary>The dialog, once the menu's show has built it.</summary>
    public static GComponent? dialog => OwnerAppDialog.dialog;

    /// <summary>Whether the dialog was built for a screen wider than high.</summary>
    public static bool isLandscape => OwnerAppDialog.isLandscape;

    /// <summary>Whether the dialog is on screen.</summary>
    public static bool isDialogVisible => OwnerAppDialog.isVisible;

    /// <summary>Whether the dialog shows and is not fading out after a close.</summary>
    public static bool isDialogOpen => OwnerAppDialog.isOpen;

    /// <summary>Whether a picture of the app is held in memory.</summary>
    public static bool HasPicture(string appid) => OwnerAppPictures.HasPicture(appid);

    /// <summary>The cache file of a picture address (main thread).</summary>
    public static string GetAdFileTmpCachePath(string url) => OwnerAppPictures.GetAdFileTmpCachePath(url);

    /// <summary>Stores the promotion table's credential pair and starts loading the app list; once per process.</summary>
    public static void SetBmobAdConfig(string appkey, string restkey) => OwnerAppList.Load(appkey, restkey);

    /// <summary>Reads the app list and the top app: an empty list text takes the saved one, then the built-in one.</summary>
    internal static void ReadAdConfig(string listText, string topText) => OwnerAppList.ReadAdConfig(listText, topText);

    /// <summary>The app of a menu's show, or null when there is none.</summary>
    internal static OwnerApp? PickApp() => OwnerAppList.PickApp();

    /// <summary>The menu's show: the dialog for a random app in the named scene (empty: the active one), once the list and the picture are there.</summary>
    public static void ShowRandAppDialog(string showAtSceneName)
    {
        if (string.IsNullOrEmpty(showAtSceneName)) _showAtSceneName = SceneManager.activeScene.name;
        _cancelShowDialog = false;
        if (LG.Debug) LG.i("AdOwnerAppDialog.ShowRandAppDialog. " + _showAtSceneName);
        if (!OwnerAppList.isLoaded)
        {
            G.UnRegisterEvent(E_LoadConfigSucess);
            G.RegisterEvent(E_LoadConfigSucess, _waitLoadConfigSucess);
            return;
        }
        if (OwnerAppDialog.dialog == null && !OwnerAppDialog.BuildDialog()) return;
        OwnerAppDialog.Hide();
        if (CheckAtShowingScene()) _firstShowRoutine = GameEngine.inst.StartRoutine(LoaderAsset(true));
    }

    /// <summary>The show in place of an interstitial: an app whose picture is cached, in the scene the menu's show recorded; then one missing picture is fetched.</summary>
    public static void ShowRandLoadFinishDialog()
    {
        _cancelShowDialog = false;
        // The picking task owns the scratch list and its generator while it runs, so a second one waits its turn.
        if (_picking) return;
        _picking = true;
        Timers.inst.StartCoroutine(GetRandExistAd());
    }

    /// <summary>Whether the menu's show is still waiting for its list or picture (it ends shown, dropped or cancelled).</summary>
    internal static bool isShowPending => _firstShowRoutine.isRunning;

    /// <summary>Cancels a pending show; a picture that arrives later is not shown either.</summary>
    public static void CancelShowDialog()
    {
        _cancelShowDialog = true;
        if (_firstShowRoutine.isRunning) GameEngine.inst.StopRoutine(_firstShowRoutine);
        _firstShowRoutine = default;
    }

    /// <summary>Closes the dialog as its "no" button does, when it shows and is not already going; true when it did.</summary>
    public static bool CloseByBack() => OwnerAppDialog.CloseByBack();

    /// <summary>Opens an app's store page; a package name that is not letters, digits, dots and underscores opens nothing.</summary>
    public static bool ShowApp(OwnerApp app) => OwnerAppDialog.ShowApp(app);

    private static void WaitLoadConfigSucess(CEvent e)
    {
        G.UnRegisterEvent(E_LoadConfigSucess);
        // A run that started while the list was on its way cancelled this show; a late list must not bring it back.
        if (_cancelShowDialog) return;
        ShowRandAppDialog(_showAtSceneName ?? "");
    }

    private static bool CheckAtShowingScene()
    {
        string current = SceneManager.activeScene.name;
        if (LG.Debug) LG.i("当前Scene:" + current + ",显示:" + _showAtSceneName);
        if (_cancelShowDialog)
        {
            if (LG.Debug) LG.i("手动取消本次显示自家广告!True");
            return false;
        }
        if (_showAtSceneName == null || current != _showAtSceneName)
        {
            if (LG.Debug) LG.i("不同场自动取消本次显示自家广告!");
            return false;
        }
        return true;
    }

    private static IEnumerator LoaderAsset(bool isShowDialog)
    {
        OwnerApp? pick = OwnerAppList.PickApp();
        if (pick == null)
        {
            if (LG.Debug) LG.i("AdOwnerApp: no app to promote");
            yield break;
        }
        OwnerAppDialog.nowOwnerApp = pick;
        yield return OwnerAppPictures.LoadPicture(pick, isShowDialog ? _show : null);
    }

    private static IEnumerator GetRandExistAd()
    {
        try
        {
            var found = new OwnerAppPictures.Found();
            yield return OwnerAppPictures.FindCached(OwnerAppList.appList, found);
            if (found.app != null && found.picture != null)
            {
                if (LG.Debug) LG.i("cache中存在..ramCaches:" + OwnerAppPictures.count.ToString(CultureInfo.InvariantCulture));
                Show(found.app, found.picture);
            }
            else if (found.app != null && found.bytes is { Length: > 0 })
            {
                if (LG.Debug) LG.i("本地中存在读取成功..ramCaches:" + OwnerAppPictures.count.ToString(CultureInfo.InvariantCulture));
                yield return OwnerAppPictures.DecodeFound(found);
                if (found.picture != null && !_cancelShowDialog) Show(found.app, found.picture);
            }
            OwnerAppPictures.PrefetchFirstMissing(OwnerAppList.appList);
        }
        finally
        {
            _picking = false;
        }
    }

    // A picture is shown only while the show's scene is still active and no cancel came; otherwise the dialog hides.
    private static void Show(OwnerApp app, ITexture picture)
    {
        if (OwnerAppDialog.dialog == null) return;
        if (!CheckAtShowingScene())
        {
            OwnerAppDialog.Hide();
            return;
        }
        OwnerAppDialog.Show(app, picture);
    }
}
