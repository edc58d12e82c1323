using System.Collections;
using System.Globalization;
using System.Text.Json;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The cross-promotion of the maker's other apps: the app list (cloud table, then the saved copy, then the
/// built-in list), the dialog that shows one app's picture with a yes and a no button, the menu's show (a
/// random app, a preferred top app, the picture fetched when not cached) and the show in place of an
/// interstitial (only apps whose pictures are cached, while one missing picture is fetched). Pictures are kept
/// in memory by app and in files of the cache folder. Downloads and file reads of the picking run on background
/// threads; everything else runs on the main thread.
/// </summary>
public static class AdOwnerApp
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public GComponent? _appDialog;
        public bool _closing;
        public bool _isLandscape;
        public GGraph? _modeBg;
        public GLoader? _loader;
        public readonly List<OwnerApp> _appList = [];
        public readonly Dictionary<string, ITexture> _ramCaches = new(StringComparer.Ordinal);
        public OwnerApp _nowOwnerApp = OwnerApp.empty;
        public OwnerApp _isTopOwnerApp = OwnerApp.empty;
        public bool _isExistTop;
        public string? _showAtSceneName;
        public bool _cancelShowDialog;
        public RoutineHandle _firstShowRoutine;
        public string? _appid;
        public string? _key;
        public bool _isGetBmobAdsConfigSucess;
        public bool _loadStarted;
        public bool _picking;
        public readonly HashSet<string> _downloading = new(StringComparer.Ordinal);
        public readonly HashSet<string> _reportedPictures = new(StringComparer.Ordinal);
        public readonly List<OwnerApp> tmpOwnerApps = [];
        public Random _random = new();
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

    private const string PackagePath = "ui/UI";
    private const float TopAppShare = 0.3f;
    private const float FadeInSeconds = 1f;
    private const float FadeOutSeconds = 0.5f;

    private static readonly OnEvent _waitLoadConfigSucess = WaitLoadConfigSucess;
    private static readonly EventCallback0 _closeDialog = CloseDialog;
    private static readonly EventCallback0 _yesClicked = YesClicked;
    private static readonly EventCallback0 _hideDialog = HideDialog;

    private static GComponent? _appDialog { get => S._appDialog; set => S._appDialog = value; }
    private static bool _closing { get => S._closing; set => S._closing = value; }
    private static bool _isLandscape { get => S._isLandscape; set => S._isLandscape = value; }
    private static GGraph? _modeBg { get => S._modeBg; set => S._modeBg = value; }
    private static GLoader? _loader { get => S._loader; set => S._loader = value; }
    private static List<OwnerApp> _appList => S._appList;
    private static Dictionary<string, ITexture> _ramCaches => S._ramCaches;
    private static OwnerApp _nowOwnerApp { get => S._nowOwnerApp; set => S._nowOwnerApp = value; }
    private static OwnerApp _isTopOwnerApp { get => S._isTopOwnerApp; set => S._isTopOwnerApp = value; }
    private static bool _isExistTop { get => S._isExistTop; set => S._isExistTop = value; }
    private static string? _showAtSceneName { get => S._showAtSceneName; set => S._showAtSceneName = value; }
    private static bool _cancelShowDialog { get => S._cancelShowDialog; set => S._cancelShowDialog = value; }
    private static RoutineHandle _firstShowRoutine { get => S._firstShowRoutine; set => S._firstShowRoutine = value; }
    private static string? _appid { get => S._appid; set => S._appid = value; }
    private static string? _key { get => S._key; set => S._key = value; }
    private static bool _isGetBmobAdsConfigSucess { get => S._isGetBmobAdsConfigSucess; set => S._isGetBmobAdsConfigSucess = value; }
    private static bool _loadStarted { get => S._loadStarted; set => S._loadStarted = value; }
    private static bool _picking { get => S._picking; set => S._picking = value; }
    private static HashSet<string> _downloading => S._downloading;
    private static HashSet<string> _reportedPictures => S._reportedPictures;
    private static List<OwnerApp> tmpOwnerApps => S.tmpOwnerApps;
    private static Random _random { get => S._random; set => S._random = value; }


    /// <summary>The promoted apps, in list order (the game itself left out).</summary>
    public static IReadOnlyList<OwnerApp> appList => _appList;

    /// <summary>Whether the app list has been read.</summary>
    public static bool isLoaded => _isGetBmobAdsConfigSucess;

    /// <summary>Whether a top app is configured.</summary>
    public static bool isExistTop => _isExistTop;

    /// <summary>The top app, when one is configured.</summary>
    public static OwnerApp topApp => _isTopOwnerApp;

    /// <summary>The app whose store page the dialog's buttons open.</summary>
    public static OwnerApp nowOwnerApp => _nowOwnerApp;

    /// <summary>The dialog, once the menu's show has built it.</summary>
    public static GComponent? dialog => _appDialog;

    /// <summary>Whether the dialog was built for a screen wider than high.</summary>
    public static bool isLandscape => _isLandscape;

    /// <summary>Whether the dialog is on screen.</summary>
    public static bool isDialogVisible => _appDialog is { visible: true };

    /// <summary>Whether the dialog shows and is not fading out after a close.</summary>
    public static bool isDialogOpen => _appDialog is { visible: true } && !_closing;

    /// <summary>Whether a picture of the app is held in memory.</summary>
    public static bool HasPicture(string appid) => _ramCaches.ContainsKey(appid);

    /// <summary>The cache file of a picture address (main thread).</summary>
    public static string GetAdFileTmpCachePath(string url) => AdPictureFiles.PathIn(AdPictureFiles.folder, url);

    /// <summary>Stores the promotion table's credential pair and starts loading the app list; once per process.</summary>
    public static void SetBmobAdConfig(string appkey, string restkey)
    {
        if (_loadStarted) return;
        _loadStarted = true;
        _appid = appkey ?? "";
        _key = restkey ?? "";
        GameEngine.inst.StartRoutine(BmobUtils.Sql(query, "", OnAdsConfig, _appid, _key));
    }

    /// <summary>The menu's show: the dialog for a random app in the named scene (empty: the active one), once the list and the picture are there.</summary>
    public static void ShowRandAppDialog(string showAtSceneName)
    {
        if (string.IsNullOrEmpty(showAtSceneName)) _showAtSceneName = SceneManager.activeScene.name;
        _cancelShowDialog = false;
        if (LG.Debug) LG.i("AdOwnerAppDialog.ShowRandAppDialog. " + _showAtSceneName);
        if (!_isGetBmobAdsConfigSucess)
        {
            G.UnRegisterEvent(E_LoadConfigSucess);
            G.RegisterEvent(E_LoadConfigSucess, _waitLoadConfigSucess);
            return;
        }
        if (_appDialog == null && !BuildDialog()) return;
        _appDialog!.visible = false;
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

    /// <summary>Cancels a pending show; a picture that arrives later is not shown either.</summary>
    public static void CancelShowDialog()
    {
        _cancelShowDialog = true;
        if (_firstShowRoutine.isRunning) GameEngine.inst.StopRoutine(_firstShowRoutine);
        _firstShowRoutine = default;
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
    internal static void ReadAdConfig(string listText, string topText)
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

        if (listText.Length == 0) listText = Resources.LoadText(builtInListResource) ?? "";
        LoadConfig(listText);
        _isGetBmobAdsConfigSucess = true;
        G.SendEvent(E_LoadConfigSucess, 1);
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

    private static void WaitLoadConfigSucess(CEvent e)
    {
        G.UnRegisterEvent(E_LoadConfigSucess);
        // A run that started while the list was on its way cancelled this show; a late list must not bring it back.
        if (_cancelShowDialog) return;
        ShowRandAppDialog(_showAtSceneName ?? "");
    }

    private static bool BuildDialog()
    {
        if (UIPackage.GetByName(packageName) == null) UIPackage.AddPackage(PackagePath);
        GComponent? com = UIPackage.CreateObject(packageName, dialogComponent)?.asCom;
        if (com == null)
        {
            PlatformLog.Warning("AdOwnerApp: the UI package has no " + dialogComponent);
            return false;
        }
        GRoot root = GRoot.inst;
        float w = root.width, h = root.height;
        _isLandscape = w > h;
        _appDialog = com;
        _modeBg = com.GetChild("modeBg")?.asGraph;
        _loader = com.GetChild("loader")?.asLoader;
        com.GetChild("noBtn")?.onClick.Add(_closeDialog);
        com.GetChild("yesBtn")?.onClick.Add(_yesClicked);
        _loader?.onClick.Add(_yesClicked);
        UiUtils.ApplyLanguageFont(com);

        com.SetSize(_isLandscape ? 0.7f * w : 0.9f * w, _isLandscape ? 0.7f * h : 0.3f * h);
        if (_modeBg != null)
        {
            _modeBg.SetSize(1.1f * w, 1.1f * h);
            // Centred on the dialog, so it covers the whole screen when the dialog is centred.
            _modeBg.SetXY((com.width - _modeBg.width) * 0.5f, (com.height - _modeBg.height) * 0.5f);
        }
        root.AddChild(com);
        return true;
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

    internal static OwnerApp? PickApp()
    {
        if (_isExistTop && (_appList.Count == 0 || Rng.Value() > TopAppShare)) return _isTopOwnerApp;
        if (_appList.Count == 0) return null;
        return _appList[Rng.RangeInclusive(0, _appList.Count - 1)];
    }

    private static IEnumerator LoaderAsset(bool isShowDialog)
    {
        OwnerApp? pick = PickApp();
        if (pick == null)
        {
            if (LG.Debug) LG.i("AdOwnerApp: no app to promote");
            yield break;
        }
        _nowOwnerApp = pick;

        if (_ramCaches.TryGetValue(pick.appid, out ITexture? cached))
        {
            if (LG.Debug) LG.i("只接从_ramCaches 中取的");
            if (isShowDialog) Show(pick, cached);
            yield break;
        }

        string path = GetAdFileTmpCachePath(pick.url);
        if (LG.Debug) LG.i("cachePath:" + path);
        int maxBytes = AdPictureFiles.maxPictureBytes;
        if (File.Exists(path))
        {
            if (LG.Debug) LG.i("本地存在 " + pick.appid + "," + path);
            byte[]? local = AdPictureFiles.Read(path, maxBytes);
            if (LG.Debug) LG.i("本地 arrs :" + (local?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
            AdPictureJob? job = local == null ? null : AdPictureJob.Start(local);
            if (job != null) yield return job;
            ITexture? tex = job?.texture;
            if (tex == null)
            {
                // A cached file that is no picture is dropped, so the next show fetches it anew.
                DroppedPicture(pick, job?.problem ?? "cannot be read");
                AdPictureFiles.Delete(path);
                yield break;
            }
            _ramCaches[pick.appid] = tex;
            if (isShowDialog) Show(pick, tex);
            yield break;
        }

        if (LG.Debug) LG.i("开始异步从网络读取:" + pick.url);
        byte[]? bytes = null;
        string url = pick.url;
        TimeSpan timeout = AdPictureDownload.timeout;
        yield return new WaitForThreadedTask(() => bytes = AdPictureDownload.Fetch(url, timeout, maxBytes));
        if (bytes != null && LG.Debug) LG.i("网络 arrs :" + bytes.Length.ToString(CultureInfo.InvariantCulture));
        if (bytes == null || bytes.Length == 0) yield break;
        if (LG.Debug) LG.i("从网络读取成功.." + pick.url);
        var decode = AdPictureJob.Start(bytes);
        yield return decode;
        Accept(pick, path, bytes, decode, isShowDialog);
    }

    private static IEnumerator GetRandExistAd()
    {
        try
        {
            // What the task may look at is copied here, on the main thread: the list, the apps with a picture in
            // memory and the cache folder. The task then touches nothing the main thread writes.
            tmpOwnerApps.Clear();
            tmpOwnerApps.AddRange(_appList);
            var inMemory = new HashSet<string>(_ramCaches.Keys, StringComparer.Ordinal);
            string folder = AdPictureFiles.folder;
            int maxBytes = AdPictureFiles.maxPictureBytes;
            OwnerApp? found = null;
            byte[]? bytes = null;
            bool fromMemory = false;

            yield return new WaitForThreadedTask(() =>
            {
                while (tmpOwnerApps.Count > 0)
                {
                    int i = _random.Next(tmpOwnerApps.Count);
                    OwnerApp e = tmpOwnerApps[i];
                    tmpOwnerApps.RemoveAt(i);
                    if (inMemory.Contains(e.appid))
                    {
                        found = e;
                        fromMemory = true;
                        return;
                    }
                    string path = AdPictureFiles.PathIn(folder, e.url);
                    if (File.Exists(path))
                    {
                        found = e;
                        if (LG.Debug) LG.i("本地存在开始读取 appid:" + e.appid);
                        bytes = AdPictureFiles.Read(path, maxBytes);
                        return;
                    }
                }
            });

            if (found != null && fromMemory && _ramCaches.TryGetValue(found.appid, out ITexture? tex))
            {
                if (LG.Debug) LG.i("cache中存在..ramCaches:" + _ramCaches.Count.ToString(CultureInfo.InvariantCulture));
                Show(found, tex);
            }
            else if (found != null && bytes is { Length: > 0 })
            {
                if (LG.Debug) LG.i("本地中存在读取成功..ramCaches:" + _ramCaches.Count.ToString(CultureInfo.InvariantCulture));
                var job = AdPictureJob.Start(bytes);
                yield return job;
                if (job.texture is { } decoded)
                {
                    _ramCaches[found.appid] = decoded;
                    if (!_cancelShowDialog) Show(found, decoded);
                }
                else
                {
                    DroppedPicture(found, job.problem ?? "");
                    AdPictureFiles.Delete(AdPictureFiles.PathIn(folder, found.url));
                }
            }

            for (int i = 0; i < _appList.Count; i++)
            {
                OwnerApp app = _appList[i];
                if (_ramCaches.ContainsKey(app.appid)) continue;
                string path = AdPictureFiles.PathIn(folder, app.url);
                if (File.Exists(path)) continue;
                if (_downloading.Add(path)) Timers.inst.StartCoroutine(DownloadNetAsset(app, path));
                break;
            }
        }
        finally
        {
            _picking = false;
        }
    }

    private static IEnumerator DownloadNetAsset(OwnerApp app, string path)
    {
        try
        {
            if (LG.Debug) LG.i("DownloadNetAsset 开始异步从网络读取:" + app.url);
            byte[]? bytes = null;
            string url = app.url;
            TimeSpan timeout = AdPictureDownload.timeout;
            int maxBytes = AdPictureFiles.maxPictureBytes;
            yield return new WaitForThreadedTask(() => bytes = AdPictureDownload.Fetch(url, timeout, maxBytes));
            if (bytes != null && LG.Debug) LG.i("网络 arrs :" + bytes.Length.ToString(CultureInfo.InvariantCulture));
            if (bytes == null || bytes.Length == 0) yield break;
            if (LG.Debug) LG.i("从网络读取成功.." + app.url);
            var decode = AdPictureJob.Start(bytes);
            yield return decode;
            Accept(app, path, bytes, decode, false);
        }
        finally
        {
            _downloading.Remove(path);
        }
    }

    /// <summary>A downloaded picture, once decoded: kept in memory, shown if asked and saved; bytes that are no usable picture are dropped.</summary>
    private static void Accept(OwnerApp app, string path, byte[] bytes, AdPictureJob decoded, bool show)
    {
        ITexture? tex = decoded.texture;
        if (tex == null)
        {
            DroppedPicture(app, decoded.problem ?? "");
            return;
        }
        _ramCaches[app.appid] = tex;
        if (show) Show(app, tex);
        try
        {
            AdPictureFiles.Save(path, bytes);
            if (LG.Debug) LG.i("保存到本地." + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LG.Debug) LG.w("读取网络Ad图像出错..." + e.Message);
        }
    }

    // Each bad picture is said once per process, whatever the number of shows that meet it.
    private static void DroppedPicture(OwnerApp app, string problem)
    {
        if (!_reportedPictures.Add(app.url)) return;
        PlatformLog.Warning("AdOwnerApp: dropped the picture of app " + SafeText(app.appid) + ": it " + problem);
    }

    // Remote text reaches the log only as letters, digits and a few marks, and short.
    private static string SafeText(string s)
    {
        Span<char> buf = stackalloc char[Math.Min(s.Length, 64)];
        for (int i = 0; i < buf.Length; i++) buf[i] = char.IsAsciiLetterOrDigit(s[i]) || s[i] is '.' or '_' or '-' ? s[i] : '?';
        return new string(buf);
    }

    private static void Show(OwnerApp app, ITexture picture)
    {
        if (_appDialog == null) return;
        if (!CheckAtShowingScene())
        {
            _appDialog.visible = false;
            return;
        }
        // The buttons open the page of the app whose picture is shown, whichever show picked last.
        _nowOwnerApp = app;
        if (_loader != null) _loader.texture = picture;
        FitToPicture(picture);
        GRoot root = GRoot.inst;
        if (_appDialog.parent != root) root.AddChild(_appDialog);
        else root.SetChildIndex(_appDialog, root.numChildren - 1);
        _appDialog.Center();
        GTween.Kill(_appDialog);
        _closing = false;
        _appDialog.alpha = 0f;
        _appDialog.visible = true;
        _appDialog.TweenFade(1f, FadeInSeconds);
        G.SendEvent(E_ShowOwnerAppDialogSucess, 1);
    }

    // The panel takes the picture's shape, as large as the screen allows with room for the buttons above and
    // below it, so a portrait picture fills its frame instead of standing in a wide panel with empty sides.
    private static void FitToPicture(ITexture picture)
    {
        if (_appDialog == null || _loader == null || picture.width <= 0 || picture.height <= 0) return;
        GRoot root = GRoot.inst;
        float insetW = _appDialog.width - _loader.width, insetH = _appDialog.height - _loader.height;
        float maxW = (_isLandscape ? 0.7f : 0.84f) * root.width - insetW;
        float maxH = (_isLandscape ? 0.62f : 0.6f) * root.height - insetH;
        float scale = MathF.Min(maxW / picture.width, maxH / picture.height);
        _appDialog.SetSize(MathF.Round((picture.width * scale) + insetW), MathF.Round((picture.height * scale) + insetH));
        if (_modeBg != null) _modeBg.SetXY((_appDialog.width - _modeBg.width) * 0.5f, (_appDialog.height - _modeBg.height) * 0.5f);
    }

    /// <summary>Closes the dialog as its "no" button does, when it shows and is not already going; true when it did.</summary>
    public static bool CloseByBack()
    {
        if (_appDialog is not { visible: true } || _closing) return false;
        CloseDialog();
        return true;
    }

    private static void CloseDialog()
    {
        if (_appDialog == null) return;
        _closing = true;
        _appDialog.TweenFade(0f, FadeOutSeconds).OnComplete(_hideDialog);
    }

    private static void HideDialog()
    {
        _closing = false;
        if (_appDialog != null) _appDialog.visible = false;
    }

    private static void YesClicked()
    {
        CloseDialog();
        ShowApp(_nowOwnerApp);
    }

    /// <summary>Opens an app's store page; a package name that is not letters, digits, dots and underscores opens nothing.</summary>
    public static bool ShowApp(OwnerApp app)
    {
        if (!AppConfig.IsValidPackageName(app.packName))
        {
            PlatformLog.Warning("AdOwnerApp: refused the store link of a malformed package name");
            return false;
        }
        return Device.OpenUrl(storeLinkPrefix + app.packName);
    }
}
