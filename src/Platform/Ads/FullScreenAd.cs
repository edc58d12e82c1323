namespace TallyTrail.Platform.Ads;

/// <summary>What a full-screen ad is.</summary>
public enum FullScreenAdKind
{
    /// <summary>An interstitial: closable after a few seconds, closes by itself at its end.</summary>
    Interstitial,

    /// <summary>A video shown between screens: like an interstitial, but a video.</summary>
    Video,

    /// <summary>A rewarded video: closable at any time, but only watching it to the end earns the reward.</summary>
    RewardedVideo,
}

/// <summary>A full-screen ad on the overlay: its kind, its length and how far it has played, in unscaled seconds.</summary>
public sealed class FullScreenAd
{
    private readonly Action<bool> _onEnd;
    private readonly Action _onClick;

    internal FullScreenAd(SimulatedNetwork network, FullScreenAdKind kind, float lengthSeconds, float closableAfterSeconds, bool testAd, Action<bool> onEnd, Action onClick)
    {
        this.network = network;
        networkName = network.displayName;
        this.kind = kind;
        this.lengthSeconds = MathF.Max(0f, lengthSeconds);
        this.closableAfterSeconds = kind == FullScreenAdKind.RewardedVideo ? 0f : Math.Clamp(closableAfterSeconds, 0f, this.lengthSeconds);
        this.testAd = testAd;
        _onEnd = onEnd;
        _onClick = onClick;
    }

    internal SimulatedNetwork network { get; }

    /// <summary>The network's name as the card shows it.</summary>
    public string networkName { get; }

    /// <summary>The kind of ad.</summary>
    public FullScreenAdKind kind { get; }

    /// <summary>How long the ad plays, in seconds.</summary>
    public float lengthSeconds { get; }

    /// <summary>Seconds after the start from which the close button works (0 for a rewarded video).</summary>
    public float closableAfterSeconds { get; }

    /// <summary>Whether the request marked this device as a test device, so the card says "Test ad".</summary>
    public bool testAd { get; }

    /// <summary>Seconds played so far.</summary>
    public float elapsedSeconds { get; internal set; }

    /// <summary>Seconds left to play, at least 0.</summary>
    public float remainingSeconds => MathF.Max(0f, lengthSeconds - elapsedSeconds);

    /// <summary>Whether the close button works now.</summary>
    public bool isClosable => elapsedSeconds >= closableAfterSeconds;

    /// <summary>Whether the ad has played to its end.</summary>
    public bool isComplete => elapsedSeconds >= lengthSeconds;

    /// <summary>Whether the player has tapped the ad (a click-through is reported once per ad).</summary>
    public bool clicked { get; private set; }

    internal void End(bool completed) => _onEnd(completed);

    internal void Click()
    {
        if (clicked) return;
        clicked = true;
        _onClick();
    }
}
