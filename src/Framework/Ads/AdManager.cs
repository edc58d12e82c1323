using System.Globalization;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The one place the screens ask for advertising: whether an interstitial shows at a moment (a remote draw, then
/// a minimum interval), which network serves it (a weighted draw, with fall-backs down to the cross-promotion
/// dialog), which network plays a rewarded video, and the menu's cross-promotion draw. Main thread only.
/// </summary>
public static class AdManager
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool _isInitAdRateConfig;
        public AdRate[]? _adConfigRates;
        public int[]? _adConfigWeights;
        public bool _isInitVideoAdRateConfig;
        public AdRate[]? _videoAdConfigRates;
        public int[]? _videoAdConfigWeights;
        public AdmobPlugin? _admobPlugin;
        public double nextShowDialogSeconds;
        public bool initLastShowDialogTime;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Remote parameter with the interstitial network weights.</summary>
    public const string adRatesParam = "ad_rates";

    /// <summary>Remote parameter with the rewarded-video network weights.</summary>
    public const string videoRatesParam = "video_rates";

    /// <summary>Remote parameter with the minimum seconds between interstitials.</summary>
    public const string adIntervalParam = "ad_interval";

    /// <summary>Remote switch: may the display network's rewarded video stand in for an interstitial.</summary>
    public const string enableAdmobVideoDialogParam = "ad_enable_admob_video_dialog";

    /// <summary>Remote switch: may the video network's video stand in for an interstitial.</summary>
    public const string enableUnityVideoDialogParam = "ad_enable_unity_video_dialog";

    /// <summary>The interstitial weights when the parameter is empty.</summary>
    public const string defaultAdRates = "admob|70,unityads|30";

    /// <summary>The rewarded-video weights when the parameter is empty.</summary>
    public const string defaultVideoRates = "admob|50,unityads|50";

    /// <summary>The display network's name in the weights.</summary>
    public const string admobName = "admob";

    /// <summary>The video network's name in the weights.</summary>
    public const string unityAdsName = "unityads";

    private static readonly Action _sendShowIndexOnceDialog = SendShowIndexOnceDialog;

    private static bool _isInitAdRateConfig { get => S._isInitAdRateConfig; set => S._isInitAdRateConfig = value; }
    private static AdRate[]? _adConfigRates { get => S._adConfigRates; set => S._adConfigRates = value; }
    private static int[]? _adConfigWeights { get => S._adConfigWeights; set => S._adConfigWeights = value; }
    private static bool _isInitVideoAdRateConfig { get => S._isInitVideoAdRateConfig; set => S._isInitVideoAdRateConfig = value; }
    private static AdRate[]? _videoAdConfigRates { get => S._videoAdConfigRates; set => S._videoAdConfigRates = value; }
    private static int[]? _videoAdConfigWeights { get => S._videoAdConfigWeights; set => S._videoAdConfigWeights = value; }
    private static AdmobPlugin? _admobPlugin { get => S._admobPlugin; set => S._admobPlugin = value; }
    private static double nextShowDialogSeconds { get => S.nextShowDialogSeconds; set => S.nextShowDialogSeconds = value; }
    private static bool initLastShowDialogTime { get => S.initLastShowDialogTime; set => S.initLastShowDialogTime = value; }

    /// <summary>The display network's adapter, once <see cref="Init(string, string, string, string, string, string, AdmobPlugin?)"/> ran.</summary>
    public static AdmobPlugin? admobPlugin => _admobPlugin;

    /// <summary>The earliest local time of the next interstitial, once the interval has been checked with a non-zero interval.</summary>
    public static DateTime? nextDialogTime => initLastShowDialogTime ? Clock.Now.AddSeconds(nextShowDialogSeconds - Clock.monotonicSeconds) : null;

    /// <summary>Sets up both networks with the display network's ids and the video network's game ids.</summary>
    public static void Init(string admob_appid, string admob_bannerid, string admob_fullid, string admob_videoid, string uads_iosid, string uads_androidid) =>
        Init(admob_appid, admob_bannerid, admob_fullid, admob_videoid, uads_iosid, uads_androidid, null);

    /// <summary>Sets up both networks; a ready-made display adapter may be given, otherwise one is made from the ids.</summary>
    public static void Init(string admob_appid, string admob_bannerid, string admob_fullid, string admob_videoid, string uads_iosid, string uads_androidid, AdmobPlugin? ad)
    {
        MobileAds.Initialize(admob_appid);
        ad ??= new AdmobPlugin(admob_bannerid, AdSize.SmartBanner, admob_fullid, admob_videoid);
        _admobPlugin = ad;
        _admobPlugin.Init();
        AdPlugin.inst._ad = _admobPlugin;
        UAds.InitUAds(uads_androidid, uads_iosid, GameEngine.isShowFPS);
    }

    /// <summary>
    /// The interstitial draw of a placement: when the remote draw hits and the interval allows, an interstitial
    /// shows (or the cross-promotion dialog in its place); otherwise the fall-back runs. Returns the draw's result,
    /// so a hit held back by the interval returns true after the fall-back ran.
    /// </summary>
    public static bool ShowDialog(string paramKey, Action? showFailBack)
    {
        bool hit = Param.inst.RandAdParams(paramKey);
        if (LG.Debug) LG.i("ShowDialog " + (hit ? "True" : "False"));
        if (hit && CheckShowDialogIntervalTime()) ShowDialog();
        else showFailBack?.Invoke();
        return hit;
    }

    /// <summary>Shows an interstitial now through the network draw and its fall-backs, down to the cross-promotion dialog.</summary>
    public static void ShowDialog()
    {
        string name = GetRandAdRate().name;
        if (LG.Debug) LG.i("ShowDialog name:" + name);
        bool shown;
        if (name == admobName)
        {
            shown = TryAdmobDialog() || TryAdmobVideoDialog() || TryUAdsDialog();
        }
        else
        {
            bool unityFirst = name == unityAdsName || Rng.RangeInclusive(1, 100) > 50;
            shown = (unityFirst && TryUAdsDialog()) || TryAdmobDialog() || TryAdmobVideoDialog();
        }
        if (!shown) AdOwnerApp.ShowRandLoadFinishDialog();
    }

    /// <summary>Whether either network has a rewarded video ready.</summary>
    public static bool IsLoadedRewardedVideo() => (_admobPlugin?.hasLoadedRewardVideo ?? false) || UAds.IsLoadedRewardedVideo();

    /// <summary>Plays a rewarded video on the drawn network; the action runs on the main thread when that network reports the reward.</summary>
    public static void ShowRewardedVideo(Action handleFinishAction)
    {
        string name = GetRandVideoAdRate().name;
        if (LG.Debug) LG.i("ShowRewardedVideo name:" + name);
        if (name == admobName)
        {
            if (!TryAdmobReward(handleFinishAction)) TryUAdsReward(handleFinishAction);
        }
        else if (name == unityAdsName)
        {
            if (!TryUAdsReward(handleFinishAction)) TryAdmobReward(handleFinishAction);
        }
        else if (Rng.RangeInclusive(1, 100) > 50)
        {
            TryUAdsReward(handleFinishAction);
        }
        else
        {
            TryAdmobReward(handleFinishAction);
        }
    }

    /// <summary>The menu's cross-promotion draw: a hit shows the dialog in the current scene and returns true; a miss runs the fall-back.</summary>
    public static bool ShowOwnerAdDialog(string paramKey, Action? showFailBack)
    {
        if (Param.inst.RandAdParams(paramKey))
        {
            AdOwnerApp.ShowRandAppDialog("");
            return true;
        }
        showFailBack?.Invoke();
        return false;
    }

    /// <summary>Cancels a pending cross-promotion show.</summary>
    public static void CancelShowOwnerAdDialog() => AdOwnerApp.CancelShowDialog();

    /// <summary>Sends <see cref="AdPlugin.AD_ShowDialog_LoadSucess"/> after wTime seconds; asking again while it waits restarts the wait (any thread).</summary>
    public static void SendShowIndexOnceDialogNotification(float wTime) => Timers.inst.Add(wTime, 1, _sendShowIndexOnceDialog);

    private static void SendShowIndexOnceDialog() => G.SendEvent(AdPlugin.AD_ShowDialog_LoadSucess, 1);

    private static bool TryAdmobDialog()
    {
        AdPlugin plugin = AdPlugin.inst;
        if (!plugin.IsLoadedDialog()) return false;
        plugin.ShowDialog();
        return true;
    }

    private static bool TryAdmobVideoDialog()
    {
        if (!EnableAdmobVideoDialog() || _admobPlugin == null || !_admobPlugin.IsLoadedVideo()) return false;
        _admobPlugin.ShowVideo();
        return true;
    }

    private static bool TryUAdsDialog()
    {
        if (!EnableUAdsVideoDialog() || !UAds.IsLoadedDialog()) return false;
        UAds.ShowDialog();
        return true;
    }

    private static bool TryAdmobReward(Action action)
    {
        if (_admobPlugin == null || !_admobPlugin.IsLoadedVideo()) return false;
        _admobPlugin.ShowRewardVideo(action);
        return true;
    }

    private static bool TryUAdsReward(Action action)
    {
        if (!UAds.IsLoadedRewardedVideo()) return false;
        UAds.ShowRewardedVideo(action);
        return true;
    }

    private static bool EnableAdmobVideoDialog() => Param.inst.isTrueOrFalse(enableAdmobVideoDialogParam);

    private static bool EnableUAdsVideoDialog() => Param.inst.isTrueOrFalse(enableUnityVideoDialogParam);

    internal static AdRate GetRandAdRate()
    {
        if (!_isInitAdRateConfig)
        {
            _isInitAdRateConfig = true;
            ParseRates(Param.inst.GetParams(adRatesParam, defaultAdRates), out S._adConfigRates, out S._adConfigWeights);
        }
        return RateUtils.RateRandom(_adConfigWeights!, _adConfigRates!);
    }

    internal static AdRate GetRandVideoAdRate()
    {
        if (!_isInitVideoAdRateConfig)
        {
            _isInitVideoAdRateConfig = true;
            ParseRates(Param.inst.GetParams(videoRatesParam, defaultVideoRates), out S._videoAdConfigRates, out S._videoAdConfigWeights);
        }
        return RateUtils.RateRandom(_videoAdConfigWeights!, _videoAdConfigRates!);
    }

    /// <summary>
    /// Reads weights such as "admob|70,unityads|30": entries split at ",", each a name and a weight split at "|";
    /// a weight that does not parse is 0. An entry without a name (an empty one from a doubled or trailing ",")
    /// is left out, and a list with no entry at all reads as a single "admob" of weight 0, so a draw always has a
    /// network to name.
    /// </summary>
    internal static void ParseRates(string text, out AdRate[] rates, out int[] weights)
    {
        var list = new List<AdRate>();
        foreach (string entry in text.Split(','))
        {
            string[] parts = entry.Split('|');
            if (parts[0].Length == 0) continue;
            list.Add(new AdRate(parts[0], parts.Length > 1 ? G.Str2Int(parts[1], 0) : 0));
        }
        if (list.Count == 0) list.Add(new AdRate(admobName, 0));
        rates = [.. list];
        weights = new int[rates.Length];
        for (int i = 0; i < rates.Length; i++) weights[i] = rates[i].weight;
    }

    internal static bool CheckShowDialogIntervalTime()
    {
        string v = Param.inst.GetParams(adIntervalParam, "30");
        if (LG.Debug) LG.i("ad_interval time:" + v);
        int n = G.Str2Int(v, 30);
        // A remote interval outside 0 to a day is not pacing at all; the default's 30 s hold.
        if (n < 0 || n >= RemoteParamRules.daySeconds) n = 30;
        if (n == 0) return true;
        // Paced on the monotonic clock: a wall clock set back or a daylight-saving change neither holds ads back nor lets them through.
        double now = Clock.monotonicSeconds;
        if (!initLastShowDialogTime)
        {
            initLastShowDialogTime = true;
            nextShowDialogSeconds = now;
        }
        double remaining = nextShowDialogSeconds - now;
        if (remaining > 0)
        {
            if (LG.Debug)
            {
                TimeSpan left = TimeSpan.FromSeconds(remaining);
                LG.i("showDialog显示太频了不..等待时间=>分:" + left.Minutes.ToString(CultureInfo.InvariantCulture)
                    + ":秒:" + left.Seconds.ToString(CultureInfo.InvariantCulture));
            }
            return false;
        }
        if (LG.Debug) LG.i("可以显示dialog.....");
        nextShowDialogSeconds = now + n;
        return true;
    }
}
