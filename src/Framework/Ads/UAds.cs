using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Ads;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The adapter of the video-only network: its placement "video" stands in for an interstitial and
/// "rewardedVideo" is the rewarded video. The network reports a show's result on its own thread; the result
/// is handed to the main thread through the UI timer service before any action of the caller runs.
/// </summary>
public static class UAds
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public string _androidID = PlaceholderId;
        public string _iosID = PlaceholderId;
        public Action? _handleFinished;
        public Action? _handleSkipped;
        public Action? _handleFailed;
        public Action? _onContinue;
        public bool _isInit;
        public bool IsTestMode;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The placement of a video shown in place of an interstitial.</summary>
    public const string dialogPlacement = "video";

    /// <summary>The placement of the rewarded video.</summary>
    public const string rewardedVideoPlacement = "rewardedVideo";

    private const string PlaceholderId = "1000000";

    private static readonly Platform.UI.TimerCallback _deliverResult = DeliverResult;
    private static readonly ShowOptions _showOptions = new() { resultCallback = OnShowResult };

    private static string _androidID { get => S._androidID; set => S._androidID = value; }
    private static string _iosID { get => S._iosID; set => S._iosID = value; }
    private static Action? _handleFinished { get => S._handleFinished; set => S._handleFinished = value; }
    private static Action? _handleSkipped { get => S._handleSkipped; set => S._handleSkipped = value; }
    private static Action? _handleFailed { get => S._handleFailed; set => S._handleFailed = value; }
    private static Action? _onContinue { get => S._onContinue; set => S._onContinue = value; }
    private static bool _isInit { get => S._isInit; set => S._isInit = value; }

    /// <summary>The network's test mode, passed when it is started.</summary>
    public static bool IsTestMode { get => S.IsTestMode; set => S.IsTestMode = value; }

    /// <summary>The game id the network is started with.</summary>
    public static string androidID => _androidID;

    /// <summary>The iOS game id (stored; the network is always started with <see cref="androidID"/>).</summary>
    public static string iosID => _iosID;

    /// <summary>Stores the two game ids and the test mode, then starts the network.</summary>
    public static void InitUAds(string androidId, string iosId, bool isTestMode)
    {
        _androidID = androidId ?? "";
        _iosID = iosId ?? "";
        IsTestMode = isTestMode;
        InitUAds();
    }

    /// <summary>Starts the network once, with the Android game id on every platform; an empty id is always logged as an error.</summary>
    public static void InitUAds()
    {
        if (_isInit || !VideoAds.isSupported) return;
        _isInit = true;
        if (string.IsNullOrEmpty(_androidID)) PlatformLog.Error("UAds: the Android game id is empty");
        VideoAds.Initialize(_androidID, IsTestMode);
    }

    /// <summary>Shows a placement with no actions.</summary>
    public static void ShowAd(string zoneID) => ShowAd(zoneID, null, null, null, null);

    /// <summary>Shows a placement; handleFinished runs (on the main thread) when it is watched to the end.</summary>
    public static void ShowAd(string zoneID, Action? handleFinished) => ShowAd(zoneID, handleFinished, null, null, null);

    /// <summary>
    /// Shows a placement (empty: the network's default) if it is ready, storing the four actions in place of any
    /// earlier video's; a placement that is not ready shows nothing and runs nothing.
    /// </summary>
    public static void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped, Action? handleFailed, Action? onContinue)
    {
        if (!VideoAds.isInitialized) InitUAds();
        _handleFinished = handleFinished;
        _handleSkipped = handleSkipped;
        _handleFailed = handleFailed;
        _onContinue = onContinue;
        string? placement = string.IsNullOrEmpty(zoneID) ? null : zoneID;
        if (!VideoAds.IsReady(placement)) return;
        if (LG.Debug) LG.i("UAds: showing " + (placement ?? "the default placement"));
        VideoAds.Show(placement, _showOptions);
    }

    /// <summary>Whether the placement "video" is ready.</summary>
    public static bool IsLoadedDialog() => VideoAds.IsReady(dialogPlacement);

    /// <summary>Shows the placement "video".</summary>
    public static void ShowDialog() => ShowAd(dialogPlacement);

    /// <summary>Whether the placement "rewardedVideo" is ready.</summary>
    public static bool IsLoadedRewardedVideo()
    {
        bool ready = VideoAds.IsReady(rewardedVideoPlacement);
        if (LG.Debug) LG.i("UAds IsLoadedRewardedVideo:" + (ready ? "True" : "False"));
        return ready;
    }

    /// <summary>Shows the placement "rewardedVideo"; handleFinished runs on the main thread when it is watched to the end.</summary>
    public static void ShowRewardedVideo(Action handleFinished) => ShowAd(rewardedVideoPlacement, handleFinished);

    // On the network's thread: nothing of the game runs here.
    private static void OnShowResult(ShowResult result) => Timers.inst.CallLater(_deliverResult, result);

    private static void DeliverResult(object? param)
    {
        switch (param is ShowResult r ? r : ShowResult.Failed)
        {
            case ShowResult.Failed:
                if (_handleFailed != null)
                {
                    if (LG.Debug) LG.i("UAds: the video failed");
                    _handleFailed();
                }
                break;
            case ShowResult.Skipped:
                if (_handleSkipped != null)
                {
                    if (LG.Debug) LG.i("UAds: the video was skipped");
                    _handleSkipped();
                }
                break;
            case ShowResult.Finished:
                if (_handleFinished != null)
                {
                    if (LG.Debug) LG.i("UAds: the video was watched to the end");
                    _handleFinished();
                }
                break;
        }
        _onContinue?.Invoke();
    }
}
