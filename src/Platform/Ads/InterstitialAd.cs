namespace TallyTrail.Platform.Ads;

/// <summary>
/// An interstitial of the display network: loaded with a request, shown once over the whole game, then loaded
/// again for the next show. Every event is raised on the network's thread, never on the main thread.
/// </summary>
public sealed class InterstitialAd : SimulatedAd
{
    /// <summary>Makes an interstitial for an ad unit; nothing loads before <see cref="LoadAd"/>.</summary>
    public InterstitialAd(string adUnitId) => this.adUnitId = adUnitId ?? "";

    /// <summary>The ad unit it serves.</summary>
    public string adUnitId { get; }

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
        RequestLoad(adUnitId);
    }

    /// <summary>Whether an ad is ready to show.</summary>
    public bool IsLoaded() => loadedNow;

    /// <summary>Shows the loaded ad over the game (main thread); nothing when none is loaded or another ad is on screen.</summary>
    public void Show() => ShowFullScreen(FullScreenAdKind.Interstitial, AdSimulation.interstitialSeconds, AdSimulation.closableAfterSeconds,
        () => OnAdOpening?.Invoke(this, EventArgs.Empty));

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

    private protected override void RaiseClosed(bool completed) => OnAdClosed?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
