using System.Data.Common;
using System.Diagnostics;

namespace TallyTrail.Server.Storage;

/// <summary>
/// What the query call answers from: the data as the database last gave it, checked every
/// <see cref="refreshInterval"/> against the database's change counter and read again whole when it moved.
/// A query is answered from it only while the database confirmed it within <see cref="maxAge"/>, so a change
/// made through any instance is served by every instance within that time, and a database that stops answering
/// turns into 503 answers instead of old data. Nothing in it is anything but a copy of the database.
/// </summary>
public sealed class SnapshotCache(ServerStore store, ILogger<SnapshotCache> log) : BackgroundService
{
    /// <summary>How often the change counter is read.</summary>
    public static readonly TimeSpan refreshInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest the service serves data the database has not confirmed.</summary>
    public static readonly TimeSpan maxAge = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private volatile Entry? _entry;
    private bool _failing;

    /// <summary>The data to answer from; throws <see cref="DatabaseUnavailableException"/> when it is older than <see cref="maxAge"/>.</summary>
    public CloudSnapshot Current()
    {
        Entry? e = _entry;
        if (e == null || Stopwatch.GetElapsedTime(e.confirmedAt) > maxAge) throw new DatabaseUnavailableException("the database has not answered for " + maxAge.TotalSeconds + " s");
        return e.snapshot;
    }

    /// <summary>Reads the change counter now, and the data when it moved; throws when the database fails.</summary>
    public async Task RefreshAsync(CancellationToken cancel = default)
    {
        await _refreshing.WaitAsync(cancel);
        try
        {
            // Confirmed as of the moment the read began, not when it ended.
            long started = Stopwatch.GetTimestamp();
            Entry? current = _entry;
            long version = await store.DataVersionAsync(cancel);
            CloudSnapshot snapshot = current != null && current.snapshot.version == version ? current.snapshot : await store.ReadSnapshotAsync(cancel);
            _entry = new Entry(snapshot, started);
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <inheritdoc/>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await RefreshAsync(stoppingToken);
                if (_failing) log.LogWarning("the database answers again");
                _failing = false;
            }
            catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException && !stoppingToken.IsCancellationRequested)
            {
                // Once per outage in the log, not four times a second.
                if (!_failing) log.LogWarning("the database does not answer: {Problem}", e.Message);
                _failing = true;
            }
            try
            {
                await Task.Delay(refreshInterval, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private sealed record Entry(CloudSnapshot snapshot, long confirmedAt);
}
