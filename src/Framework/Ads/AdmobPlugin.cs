using System.Globalization;
using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The adapter of the display network: banners and native views by position, one interstitial and the rewarded
/// video, with a reload after every limit-th miss and the reward handed to the main thread. The network raises
/// its reports on a thread of its own; the handlers here only log, ask for loads and start timers, and the
/// reward is the one report that reaches game code, through the UI timer service.
/// </summary>
public sealed class AdmobPlugin : Ad
{
    /// <summary>Remote parameter with the number of misses after which a new ad is asked for.</summary>
    public const string loadFailCountParam = "ad_load_admob_video_fail_count";

    /// <summary>Settings of the three development devices marked as test devices ("Ads:AdMob:TestDevices:0" to ":2"), 32 hexadecimal digits each.</summary>
    public const string testDevicesKey = "Ads:AdMob:TestDevices";

    /// <summary>Seconds from an interstitial's load to the event of <see cref="AdManager.SendShowIndexOnceDialogNotification"/>.</summary>
    public const float loadedNotificationDelay = 1.5f;

    private const string IosPlatformId = "IPhonePlayer";

    private readonly string _bannerId;
    private readonly string _interstitialAdId;
    private readonly string _videoId;
    private readonly AdSize _adSize;
    private readonly AdSize _nativeBannerAdSize;
    private readonly Dictionary<AdAlign, BannerView> _bannerViewMap;
    private readonly Dictionary<AdAlign, NativeExpressAdView> _nativeViewMap;
    private readonly AdRequest _request;
    private readonly Action _runRewardVideoFinish;
    private BannerView? _currbannerView;
    private NativeExpressAdView? _currNativeExpressAdView;
    private InterstitialAd? _interstitialAd;
    private RewardBasedVideoAd? _rewardBasedVideoAd;
    private Action? _rewardVideoFinishCallback;
    private int _loadFailureAdmobVideoCount;
    private int _loadFailureAdmobDialogCount;

    /// <summary>Makes the adapter with native views of 320 × 150 units; nothing loads before <see cref="Init"/>.</summary>
    public AdmobPlugin(string bannerId, AdSize adSize, string interstitialAdid, string videoid)
        : this(bannerId, adSize, new AdSize(320, 150), interstitialAdid, videoid)
    {
    }

    /// <summary>Makes the adapter; nothing loads before <see cref="Init"/>.</summary>
    public AdmobPlugin(string bannerId, AdSize adSize, AdSize nativeAdSize, string interstitialAdid, string videoid)
    {
        _bannerViewMap = [];
        _nativeViewMap = [];
        _bannerId = bannerId ?? "";
        _adSize = adSize;
        _nativeBannerAdSize = nativeAdSize;
        _interstitialAdId = interstitialAdid ?? "";
        _videoId = videoid ?? "";
        // Made once: the reload requests of the network's own thread reuse it, so they never read the settings there.
        _request = CreateAdRequest();
        _runRewardVideoFinish = RunRewardVideoFinish;
    }

    /// <summary>Whether a rewarded video is loaded, without counting a miss or logging.</summary>
    public bool hasLoadedRewardVideo => _rewardBasedVideoAd != null && _rewardBasedVideoAd.IsLoaded();

    /// <summary>The banners made so far, by position.</summary>
    public IReadOnlyDictionary<AdAlign, BannerView> bannerViews => _bannerViewMap;

    /// <summary>The current interstitial object (replaced when it is made anew).</summary>
    public InterstitialAd? interstitialAd => _interstitialAd;

    /// <summary>Starts loading an interstitial and a rewarded video.</summary>
    public void Init()
    {
        InitInterstitialAd();
        InitRewardBasedVideoAd();
    }

    /// <inheritdoc/>
    public void ShowBanner(AdAlign align) => _currbannerView = ShowOnly(_currbannerView, GetBanner(align), _currNativeExpressAdView);

    /// <inheritdoc/>
    public void HideBanner() => _currbannerView?.Hide();

    /// <inheritdoc/>
    public void ShowNativeExpressAdView(AdAlign align) =>
        _currNativeExpressAdView = ShowOnly(_currNativeExpressAdView, GetNativeView(align), _currbannerView);

    // One view shows at a time: the one asked for replaces the one of its kind at another position and the
    // other kind hides. Returns the view now current of its kind.
    private static T ShowOnly<T>(T? current, T next, AdView? otherKind) where T : AdView
    {
        if (current != null && current != next) current.Hide();
        otherKind?.Hide();
        next.Show();
        return next;
    }

    /// <inheritdoc/>
    public void HideNativeExpressAdView() => _currNativeExpressAdView?.Hide();

    /// <inheritdoc/>
    public void ShowDialog()
    {
        bool loaded = _interstitialAd != null && _interstitialAd.IsLoaded();
        if (LG.Debug) LG.i("ShowDialog:" + (loaded ? "True" : "False"));
        if (loaded) _interstitialAd!.Show();
    }

    /// <inheritdoc/>
    public bool IsLoadedDialog()
    {
        if (_interstitialAd != null && _interstitialAd.IsLoaded()) return true;
        if (CountMiss(ref _loadFailureAdmobDialogCount)) RequestDialogAd();
        return false;
    }

    /// <summary>Whether the rewarded video is loaded; a negative answer counts a miss and may ask for a new video.</summary>
    public bool IsLoadedVideo()
    {
        bool loaded = _rewardBasedVideoAd != null && _rewardBasedVideoAd.IsLoaded();
        if (!loaded && CountMiss(ref _loadFailureAdmobVideoCount)) RequestRewardBasedVideo();
        if (LG.Debug) LG.i("Admob Video isLoaded:" + (loaded ? "True" : "False"));
        return loaded;
    }

    /// <inheritdoc/>
    public void ShowVideo()
    {
        if (_rewardBasedVideoAd == null || !_rewardBasedVideoAd.IsLoaded()) return;
        Volatile.Write(ref _rewardVideoFinishCallback, null);
        _rewardBasedVideoAd.Show();
    }

    /// <summary>Shows the rewarded video; the action runs on the main thread once the network reports the reward.</summary>
    public void ShowRewardVideo(Action finishAction)
    {
        if (_rewardBasedVideoAd == null || !_rewardBasedVideoAd.IsLoaded()) return;
        Volatile.Write(ref _rewardVideoFinishCallback, finishAction);
        _rewardBasedVideoAd.Show();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (BannerView b in _bannerViewMap.Values) b.Destroy();
        _bannerViewMap.Clear();
        foreach (NativeExpressAdView v in _nativeViewMap.Values) v.Destroy();
        _nativeViewMap.Clear();
        _currbannerView = null;
        _currNativeExpressAdView = null;
        _interstitialAd?.Destroy();
    }

    private BannerView GetBanner(AdAlign align) =>
        GetView(_bannerViewMap, align, static (plugin, at) => new BannerView(plugin._bannerId, plugin._adSize, at));

    private NativeExpressAdView GetNativeView(AdAlign align) =>
        GetView(_nativeViewMap, align, static (plugin, at) => new NativeExpressAdView(plugin._bannerId, plugin._nativeBannerAdSize, at));

    // One view per kind and position, made and loaded hidden the first time it is asked for.
    private T GetView<T>(Dictionary<AdAlign, T> map, AdAlign align, Func<AdmobPlugin, AdPosition, T> make) where T : AdView
    {
        if (map.TryGetValue(align, out T? view)) return view;
        view = make(this, Position(align));
        view.LoadAd(_request);
        view.Hide();
        map[align] = view;
        return view;
    }

    private static AdPosition Position(AdAlign align) => align == AdAlign.Top ? AdPosition.Top : AdPosition.Bottom;

    private void InitInterstitialAd()
    {
        if (_interstitialAd != null)
        {
            _interstitialAd.OnAdClosed -= InterstitialAdClosed;
            _interstitialAd.OnAdLoaded -= InterstitialAdLoaded;
            _interstitialAd.OnAdFailedToLoad -= InterstitialAdFailedToLoad;
            _interstitialAd.Destroy();
        }
        _interstitialAd = new InterstitialAd(_interstitialAdId);
        _interstitialAd.OnAdClosed += InterstitialAdClosed;
        _interstitialAd.OnAdLoaded += InterstitialAdLoaded;
        _interstitialAd.OnAdFailedToLoad += InterstitialAdFailedToLoad;
        RequestNewInterstitialAd();
    }

    private void RequestNewInterstitialAd() => _interstitialAd?.LoadAd(_request);

    private void RequestDialogAd()
    {
        // An iOS interstitial is good for one show, so a new object is made, on the main thread where the
        // adapter's fields live; everywhere else (the desktop stands in for Android) the same one loads again.
        if (Device.platformId == IosPlatformId) Timers.inst.CallLater(InitInterstitialAd);
        else RequestNewInterstitialAd();
    }

    private void InterstitialAdLoaded(object? sender, EventArgs e)
    {
        if (LG.Debug) LG.i("_interstitialAd_OnAdLoaded sucess...");
        AdManager.SendShowIndexOnceDialogNotification(loadedNotificationDelay);
    }

    private void InterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        if (LG.Debug) LG.i("_interstitialAd_OnAdFailedToLoad...");
    }

    private void InterstitialAdClosed(object? sender, EventArgs e) => RequestDialogAd();

    private void InitRewardBasedVideoAd()
    {
        _rewardBasedVideoAd = RewardBasedVideoAd.Instance;
        _rewardBasedVideoAd.OnAdLoaded += RewardBasedVideoLoaded;
        _rewardBasedVideoAd.OnAdFailedToLoad += RewardBasedVideoFailedToLoad;
        _rewardBasedVideoAd.OnAdOpening += RewardBasedVideoOpened;
        _rewardBasedVideoAd.OnAdStarted += RewardBasedVideoStarted;
        _rewardBasedVideoAd.OnAdRewarded += RewardBasedVideoRewarded;
        _rewardBasedVideoAd.OnAdClosed += RewardBasedVideoClosed;
        _rewardBasedVideoAd.OnAdLeavingApplication += RewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();
    }

    private void RequestRewardBasedVideo() => _rewardBasedVideoAd?.LoadAd(_request, _videoId);

    private void RewardBasedVideoLoaded(object? sender, EventArgs e)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoLoaded event received");
    }

    private void RewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoFailedToLoad event received with message: " + e.message);
    }

    private void RewardBasedVideoOpened(object? sender, EventArgs e)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoOpened event received");
    }

    private void RewardBasedVideoStarted(object? sender, EventArgs e)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoStarted event received");
    }

    private void RewardBasedVideoRewarded(object? sender, Reward reward)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoRewarded event received for " + reward.amount.ToString(CultureInfo.InvariantCulture) + " " + reward.type);
        // This runs on the network's thread; the action is game code, so it runs at the timers' next update.
        if (Volatile.Read(ref _rewardVideoFinishCallback) != null) Timers.inst.CallLater(_runRewardVideoFinish);
    }

    private void RewardBasedVideoClosed(object? sender, EventArgs e)
    {
        RequestRewardBasedVideo();
        if (LG.Debug) LG.i("HandleRewardBasedVideoClosed event received");
    }

    private void RewardBasedVideoLeftApplication(object? sender, EventArgs e)
    {
        if (LG.Debug) LG.i("HandleRewardBasedVideoLeftApplication event received");
    }

    // Whatever the field holds when the timer fires: a later show may have replaced it.
    private void RunRewardVideoFinish() => Volatile.Read(ref _rewardVideoFinishCallback)?.Invoke();

    /// <summary>Counts a miss; true (and the count starts over) when the count has reached the remote limit.</summary>
    private static bool CountMiss(ref int counter)
    {
        counter++;
        string v = Param.inst.GetParams(loadFailCountParam);
        int limit = G.Str2Int(v.Length == 0 ? "3" : v, 3);
        if (counter < limit) return false;
        counter = 0;
        return true;
    }

    private static AdRequest CreateAdRequest()
    {
        var b = new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator);
        for (int i = 0; i < 3; i++)
        {
            string id = Settings.Get(testDevicesKey + ":" + i.ToString(CultureInfo.InvariantCulture));
            if (IsDeviceId(id)) b.AddTestDevice(id);
        }
        return b.Build();
    }

    private static bool IsDeviceId(string id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
