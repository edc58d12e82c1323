namespace TallyTrail.Platform;

/// <summary>
/// A clock that stands still until moved; for tests. <see cref="Advance"/> is time passing (its monotonic count
/// follows a forward move); setting <see cref="UtcNow"/> is the wall clock being reset, which the monotonic count ignores.
/// </summary>
public sealed class ManualClock(DateTime utcNow) : IClock, IMonotonicClock
{
    /// <summary>The time it reports, in UTC.</summary>
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    /// <inheritdoc/>
    public double monotonicSeconds { get; private set; }

    /// <summary>Moves the clock forwards (or backwards, with a negative span, which the monotonic count ignores).</summary>
    public void Advance(TimeSpan span)
    {
        UtcNow += span;
        if (span > TimeSpan.Zero) monotonicSeconds += span.TotalSeconds;
    }
}
