namespace TallyTrail.Game.Online;

/// <summary>What the menu's DAILY button offers now.</summary>
public enum DailyOffer
{
    /// <summary>No service is set: the daily course is not offered.</summary>
    Offline,

    /// <summary>Today's course is being asked for.</summary>
    Loading,

    /// <summary>The service could not be reached or refused: not offered until it answers.</summary>
    Unreachable,

    /// <summary>Today's scored attempt is still to be played.</summary>
    Scored,

    /// <summary>Today's course can be played as practice (the attempt was used, or no name is chosen to post under).</summary>
    Practice,

    /// <summary>The scored attempt is being started at the service.</summary>
    Starting,
}
