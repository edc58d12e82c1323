namespace TallyTrail.Platform.Ads;

/// <summary>Why a load found no ad.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    /// <summary>The network's description of the failure.</summary>
    public string message { get; } = message;
}

/// <summary>What watching a rewarded video to the end earned.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    /// <summary>The kind of reward the ad unit is set up with.</summary>
    public string type { get; } = type;

    /// <summary>How much of it.</summary>
    public double amount { get; } = amount;
}
