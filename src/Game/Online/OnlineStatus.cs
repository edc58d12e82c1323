namespace TallyTrail.Game.Online;

/// <summary>Where the run that ended last stands with the boards.</summary>
public enum OnlineStatusKind
{
    /// <summary>The run is kept only on this machine (not posting, no service, started offline, assisted).</summary>
    Local,

    /// <summary>The run is on its way to the service.</summary>
    Posting,

    /// <summary>The service kept it: see the rank.</summary>
    Ranked,

    /// <summary>The service refused it: see the reason.</summary>
    Refused,

    /// <summary>It could not be sent and waits in the queue.</summary>
    Queued,

    /// <summary>A name was just chosen: this run stays local, the next ones are posted.</summary>
    NameChosen,

    /// <summary>The run started before the service had given a run token: it was played as a local run.</summary>
    NoToken,

    /// <summary>A practice run of the daily course (its scored attempt was used): never posted.</summary>
    Practice,
}

/// <summary>The last ended run's standing: its kind, and for a kept run its rank on the week's board (a daily attempt's on its day's), "top N %" and the number of players; for a refused one the service's reason; for a daily attempt its day.</summary>
public sealed record OnlineStatus(OnlineStatusKind kind, long rank = 0, int topPercent = 0, long players = 0, string reason = "", DateOnly? daily = null)
{
    /// <summary>A run kept only here.</summary>
    public static readonly OnlineStatus local = new(OnlineStatusKind.Local);

    /// <summary>A practice run of the daily course.</summary>
    public static readonly OnlineStatus practice = new(OnlineStatusKind.Practice);

    /// <summary>A run played locally because no run token had come yet.</summary>
    public static readonly OnlineStatus noToken = new(OnlineStatusKind.NoToken);
}
