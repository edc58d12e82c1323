namespace TallyTrail.Platform.Ads;

/// <summary>
/// The display network's one rewarded video for the whole process: loaded for an ad unit, shown over the game,
/// and rewarding only when watched to its end. Every event is raised on the network's thread.
/// </summary>
public sealed class RewardBasedVideoAd : ISimulatedLoad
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

    private readonly SimulatedNetwork _network = MobileAds.network;
    private bool _loaded;
    private bool _showing;
    private bool _testAd;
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

    /// <summary>A video was found and is ready.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load found no video.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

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
        if (!MobileAds.isInitialized) Fail("The network has not been started");
        else if (string.IsNullOrEmpty(adUnitId)) Fail("The ad unit id is empty");
        else _network.StartLoad(this);
    }

    /// <summary>Whether a video is ready to show.</summary>
    public bool IsLoaded()
    {
        lock (_network.gate) return _loaded;
    }

    /// <summary>Shows the loaded video over the game (main thread); nothing when none is loaded or another ad is on screen.</summary>
    public void Show()
    {
        bool testAd;
        lock (_network.gate)
        {
            if (!_loaded || _showing) return;
            testAd = _testAd;
        }
        var ad = new FullScreenAd(_network, FullScreenAdKind.RewardedVideo, AdSimulation.rewardedSeconds, 0f, testAd, Ended, Clicked);
        if (!AdsModule.Present(ad)) return;
        lock (_network.gate)
        {
            _loaded = false;
            _showing = true;
        }
        _network.Post(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    private void Ended(bool completed)
    {
        lock (_network.gate) _showing = false;
        _network.Post(() =>
        {
            if (completed) OnAdRewarded?.Invoke(this, reward);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    private void Fail(string message) => _network.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    void ISimulatedLoad.FinishLoad(bool filled)
    {
        if (filled)
        {
            _loaded = true;
            _network.Post(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            Fail("No fill");
        }
    }

    // A tap on the ad is a click-through: the network reports that the player is leaving the app. There is no
    // advertiser to open, so nothing else happens.
    private void Clicked() => _network.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
