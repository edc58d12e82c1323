namespace TallyTrail.Platform.Routines;

/// <summary>A wait object a routine yields; it is polled once per frame until it stops waiting.</summary>
public interface IWaitObject
{
    /// <summary>True while the routine must stay suspended.</summary>
    bool keepWaiting { get; }
}

/// <summary>
/// A wait object that holds something for its routine until the wait is over (a texture made for it): told when
/// the routine is stopped while it still waits, so it can let go of what nobody will take.
/// </summary>
public interface IAbandonableWait : IWaitObject
{
    /// <summary>The routine waiting on it was stopped before the wait was over (main thread).</summary>
    void Abandon();
}

/// <summary>Suspends a routine for seconds of scaled time (a time scale of 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The length of the wait in scaled seconds.</summary>
    public readonly float seconds = seconds;
}

/// <summary>Suspends a routine for seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The length of the wait in unscaled seconds.</summary>
    public readonly float seconds = seconds;
}

/// <summary>Suspends a routine until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame instance = new();
}
