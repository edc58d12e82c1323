namespace TallyTrail.Game.Online;

/// <summary>
/// Sends the queued posts, oldest first, one at a time. An entry the service answered for good (kept, refused,
/// its token used or unknown) leaves the queue; one that failed for the network or a passing trouble of the
/// service stays, and the rest wait with it for the next round. An entry played by another player than the one
/// sending (an account made anew since) is never sent under this one's name: it leaves the queue unsent. Needs
/// no engine: it runs on a pool thread.
/// </summary>
public static class OnlinePoster
{
    /// <summary>What one queued post got.</summary>
    public sealed record Sent(string path, string runToken, OnlineAnswer answer);

    /// <summary>Sends at most <paramref name="maxPosts"/> queued posts; returns what each got, in the order sent.</summary>
    public static async Task<List<Sent>> SendQueuedAsync(PostQueue queue, string origin, OnlineCredentials player, TimeSpan timeout, int maxPosts = PostQueue.maxEntries)
    {
        var sent = new List<Sent>();
        foreach (string path in queue.Files())
        {
            if (sent.Count >= maxPosts) break;
            if (queue.Read(path) is not { } entry) continue;
            if (entry.playerId != null && entry.playerId != player.playerId)
            {
                queue.Remove(path);
                sent.Add(new Sent(path, entry.runToken, OnlineAnswer.Failed(403, "played by another player")));
                continue;
            }
            OnlineAnswer answer = await OnlineClient.PostRunAsync(origin, player, entry.runToken, entry.replay, timeout).ConfigureAwait(false);
            sent.Add(new Sent(path, entry.runToken, answer));
            if (answer.transient) break;
            queue.Remove(path);
        }
        return sent;
    }
}
