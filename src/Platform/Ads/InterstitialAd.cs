namespace TallyTrail.Platform.Ads;

/// <summary>
/// An interstitial of the display network: loaded with a request, shown once over the whole game, then loaded
/// again for the next show. Every event is raised on the network's thread, never on the main thread.
/// </summary>
public sealed class InterstitialAd : ISimulatedLoad
{
    private readonly SimulatedNetwork _network = MobileAds.network;
    private bool _loaded;
    private bool _showing;
    private bool _destroyed;
    private bool _testAd;

    /// <summary>Makes an interstitial for an ad unit; nothing loads before <see cref="LoadAd"/>.</summary>
    public InterstitialAd(string adUnitId) => this.adUnitId = adUnitId ?? "";

    /// <summary>The ad unit it serves.</summary>
    public string adUnitId { get; }

    /// <summary>An ad was found and is ready to show.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load found no ad.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The ad went on screen.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The ad left the screen.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player followed the ad out of the app (a tap on the ad).</summary>
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Starts loading unless it is loaded, loading, on screen or destroyed (from any thread).</summary>
    public void LoadAd(AdRequest request)
    {
        lock (_network.gate)
        {
            if (_destroyed || _loaded || _showing) return;
            _testAd = request.isTestRequest;
        }
        if (!MobileAds.isInitialized) Fail("The network has not been started");
        else if (adUnitId.Length == 0) Fail("The ad unit id is empty");
        else _network.StartLoad(this);
    }

    /// <summary>Whether an ad is ready to show.</summary>
    public bool IsLoaded()
    {
        lock (_network.gate) return _loaded && !_destroyed;
    }

    /// <summary>Shows the loaded ad over the game (main thread); nothing when none is loaded or another ad is on screen.</summary>
    public void Show()
    {
        bool testAd;
        lock (_network.gate)
        {
            if (!_loaded || _destroyed || _showing) return;
            testAd = _testAd;
        }
        var ad = new FullScreenAd(_network, FullScreenAdKind.Interstitial, AdSimulation.interstitialSeconds, AdSimulation.closableAfterSeconds, testAd, Ended, Clicked);
        if (!AdsModule.Present(ad)) return;
        lock (_network.gate)
        {
            _loaded = false;
            _showing = true;
        }
        _network.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Frees the ad; it loads and shows nothing afterwards.</summary>
    public void Destroy()
    {
        lock (_network.gate)
        {
            _destroyed = true;
            _loaded = false;
        }
        _network.CancelLoad(this);
    }

    private void Ended(bool completed)
    {
        lock (_network.gate) _showing = false;
        _network.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private void Fail(string message) => _network.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    void ISimulatedLoad.FinishLoad(bool filled)
    {
        if (_destroyed) return;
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
