namespace TallyTrail.Platform.Routines;

/// <summary>A wait object a routine yields; it is polled once per frame until it stops waiting.</summary>
public interface IWaitObject
{
    /// <summary>True while the routine must stay suspended.</summary>
    bool keepWaiting { get; }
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
