namespace TallyTrail.Platform.Ads;

/// <summary>
/// The display network's one rewarded video for the whole process: loaded for an ad unit, shown over the game,
/// and rewarding only when watched to its end. Every event is raised on the network's thread.
/// </summary>
public sealed class RewardBasedVideoAd : SimulatedAd
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public RewardBasedVideoAd? _instance;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The reward every rewarded video of the simulation gives.</summary>
    public static readonly Reward reward = new("coins", 1);

    private string _adUnitId = "";

    private RewardBasedVideoAd() { }

    /// <summary>The process's rewarded-video object (from any thread).</summary>
    public static RewardBasedVideoAd Instance
    {
        get
        {
            RewardBasedVideoAd? v = Volatile.Read(ref S._instance);
            if (v != null) return v;
            Interlocked.CompareExchange(ref S._instance, new RewardBasedVideoAd(), null);
            return S._instance!;
        }
    }

    /// <summary>The ad unit of the last load.</summary>
    public string adUnitId
    {
        get
        {
            lock (_network.gate) return _adUnitId;
        }
    }

    /// <summary>The video went on screen.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The video started playing.</summary>
    public event EventHandler<EventArgs>? OnAdStarted;

    /// <summary>The video was watched to its end.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    /// <summary>The video left the screen, watched or not.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player followed the video out of the app (a tap on the ad).</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Starts loading a video for an ad unit unless one is loaded, loading or on screen (from any thread).</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        lock (_network.gate)
        {
            if (_loaded || _showing) return;
            _testAd = request.isTestRequest;
            _adUnitId = adUnitId ?? "";
        }
        RequestLoad(adUnitId ?? "");
    }

    /// <summary>Whether a video is ready to show.</summary>
    public bool IsLoaded() => loadedNow;

    /// <summary>Shows the loaded video over the game (main thread); nothing when none is loaded or another ad is on screen.</summary>
    public void Show() => ShowFullScreen(FullScreenAdKind.RewardedVideo, AdSimulation.rewardedSeconds, 0f, () =>
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
    });

    private protected override void RaiseClosed(bool completed)
    {
        if (completed) OnAdRewarded?.Invoke(this, reward);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
