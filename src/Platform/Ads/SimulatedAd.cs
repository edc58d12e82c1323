namespace TallyTrail.Platform.Ads;

/// <summary>
/// What every ad of the simulated display network shares: the network it loads from, whose lock guards its
/// state; the load's checks, its fill and the two events that report it; and, for an ad shown over the whole game
/// (an interstitial, a rewarded video), its showing and the player's tap on it. Every event is raised on the
/// network's thread, never on the main thread.
/// </summary>
public abstract class SimulatedAd : ISimulatedLoad
{
    private protected readonly SimulatedNetwork _network = MobileAds.network;
    private protected bool _loaded;
    private protected bool _showing;
    private protected bool _destroyed;
    private protected bool _testAd;

    private protected SimulatedAd()
    {
    }

    /// <summary>An ad was found and is ready.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>The load found no ad.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    // Whether an ad is ready, read under the network's lock.
    private protected bool loadedNow
    {
        get
        {
            lock (_network.gate) return _loaded && !_destroyed;
        }
    }

    // The part of a load every ad shares, once the ad has decided to load: an unstarted network or an empty ad
    // unit fails at once (reported on the network's thread); otherwise the network takes the load.
    private protected void RequestLoad(string adUnitId)
    {
        if (!MobileAds.isInitialized) Fail("The network has not been started");
        else if (string.IsNullOrEmpty(adUnitId)) Fail("The ad unit id is empty");
        else _network.StartLoad(this);
    }

    private protected void Fail(string message) => _network.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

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

    // Shows the loaded ad over the game (main thread): nothing when none is loaded, the ad was destroyed or another
    // ad is on screen; otherwise opened is raised on the network's thread and the ad is spent.
    private protected void ShowFullScreen(FullScreenAdKind kind, float seconds, float closableAfterSeconds, Action opened)
    {
        bool testAd;
        lock (_network.gate)
        {
            if (!_loaded || _destroyed || _showing) return;
            testAd = _testAd;
        }
        var ad = new FullScreenAd(_network, kind, seconds, closableAfterSeconds, testAd, Ended, Clicked);
        if (!AdsModule.Present(ad)) return;
        lock (_network.gate)
        {
            _loaded = false;
            _showing = true;
        }
        _network.Post(opened);
    }

    /// <summary>A full-screen ad left the screen (on the network's thread); completed says whether it played to its end.</summary>
    private protected virtual void RaiseClosed(bool completed)
    {
    }

    /// <summary>The player tapped a full-screen ad, following it out of the app (on the network's thread).</summary>
    private protected virtual void RaiseLeavingApplication()
    {
    }

    private void Ended(bool completed)
    {
        lock (_network.gate) _showing = false;
        _network.Post(() => RaiseClosed(completed));
    }

    // A tap on the ad is a click-through: the network reports that the player is leaving the app. There is no
    // advertiser to open, so nothing else happens.
    private void Clicked() => _network.Post(RaiseLeavingApplication);
}
