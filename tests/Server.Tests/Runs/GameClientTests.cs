using System.Net;
using System.Net.Sockets;
using TallyTrail.Game.Online;
using TallyTrail.Game.Replay;
using TallyTrail.Server.Tests.Support;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>
/// The game's own client of the boards against the real service, on both engines: players made, run tokens,
/// autoplayed runs queued and sent as the game sends them, the boards and counts it reads back, one player
/// unable to post as another, and a queue that keeps what the network lost and skips what is not an entry.
/// </summary>
public sealed class GameClientTests
{
    public static TheoryData<string> engines => TestEngines.both;

    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(20);

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "tallytrail-server-tests", "queue-" + Guid.NewGuid().ToString("N"));

    private static async Task<OnlineCredentials> RegisterAsync(string origin, string name)
    {
        OnlineAnswer a = await OnlineClient.RegisterAsync(origin, name, _timeout);
        Assert.True(a.ok, a.error);
        return new OnlineCredentials((string)a.json!["playerId"]!, (string)a.json["token"]!);
    }

    // A run token and an autoplayed run whose course started from its seed, as the game plays a scored run.
    private static async Task<(string runToken, byte[] replay)> RunAsync(string origin, OnlineCredentials p, int playSeed)
    {
        OnlineAnswer start = await OnlineClient.StartRunAsync(origin, p, _timeout);
        Assert.True(start.ok, start.error);
        return ((string)start.json!["runToken"]!, AutoplayedRuns.Play(playSeed, courseSeed: (int)start.json["seed"]!));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Two_players_post_through_the_game_client_and_read_their_ranks(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600"]);
        string origin = service.origin;
        OnlineCredentials ana = await RegisterAsync(origin, "Ana");
        OnlineCredentials mei = await RegisterAsync(origin, "美玲子");
        var anaQueue = new PostQueue(NewFolder());
        var meiQueue = new PostQueue(NewFolder());

        var scores = new Dictionary<string, int>();
        foreach ((OnlineCredentials p, PostQueue q, int seed) in new[] { (ana, anaQueue, 7), (mei, meiQueue, 11) })
        {
            var (runToken, replay) = await RunAsync(origin, p, seed);
            q.Add(runToken, p.playerId, replay);
            List<OnlinePoster.Sent> sent = await OnlinePoster.SendQueuedAsync(q, origin, p, _timeout);
            OnlinePoster.Sent only = Assert.Single(sent);
            OnlineStatus status = OnlineRuns.StatusOf(only.answer);
            Assert.True(status.kind == OnlineStatusKind.Ranked, only.answer.error + " " + only.answer.json?.ToJsonString());
            Assert.Empty(q.Files());
            scores[p.playerId] = ReplayFile.Decode(replay).score;
        }

        int anaScore = scores[ana.playerId], meiScore = scores[mei.playerId];
        foreach (string kind in new[] { "all", "week" })
        {
            OnlineAnswer board = await OnlineClient.BoardAsync(origin, ana, kind, _timeout);
            Assert.True(board.ok, board.error);
            var top = board.json!["top"]!.AsArray();
            Assert.Equal(2, top.Count);
            Assert.Equal(Math.Max(anaScore, meiScore), (int)top[0]!["score"]!);
            Assert.Contains(top, r => (string?)r!["name"] == "美玲子");
            var me = board.json["me"]!.AsObject();
            Assert.Equal(2, (long)me["players"]!);
            Assert.Equal(anaScore >= meiScore ? 1 : 2, (long)me["rank"]!);
            Assert.Equal(anaScore >= meiScore ? 50 : 100, (int)me["topPercent"]!);

            // Every row's run downloads and plays in the viewer: it decodes as a run with its score.
            OnlineAnswer replay = await OnlineClient.ReplayAsync(origin, (string)top[0]!["runId"]!, _timeout);
            Assert.True(replay.ok, replay.error);
            Assert.Equal(Math.Max(anaScore, meiScore), ReplayFile.Decode(replay.bytes!).score);
        }

        // A post queued by one player is never sent under another's name: it leaves the queue unsent, and its
        // token stays unclaimed at the service.
        var (anaQueued, anaQueuedReplay) = await RunAsync(origin, ana, 11);
        var shared = new PostQueue(NewFolder());
        shared.Add(anaQueued, ana.playerId, anaQueuedReplay);
        OnlinePoster.Sent skipped = Assert.Single(await OnlinePoster.SendQueuedAsync(shared, origin, mei, _timeout));
        Assert.False(skipped.answer.ok);
        Assert.Empty(shared.Files());
        Assert.True((await OnlineClient.PostRunAsync(origin, ana, anaQueued, anaQueuedReplay, _timeout)).ok);

        // One player's run token, posted with the other's credentials or a forged token, is refused and not kept.
        var (anaToken, anaReplay) = await RunAsync(origin, ana, 7);
        meiQueue.Add(anaToken, mei.playerId, anaReplay);
        OnlinePoster.Sent asOther = Assert.Single(await OnlinePoster.SendQueuedAsync(meiQueue, origin, mei, _timeout));
        Assert.Equal(403, asOther.answer.status);
        Assert.Equal(OnlineStatusKind.Refused, OnlineRuns.StatusOf(asOther.answer).kind);
        Assert.Empty(meiQueue.Files());
        OnlineAnswer forged = await OnlineClient.PostRunAsync(origin, ana with { token = mei.token }, anaToken, anaReplay, _timeout);
        Assert.Equal(401, forged.status);
        OnlineAnswer after = await OnlineClient.BoardAsync(origin, null, "all", _timeout);
        Assert.Equal(2, after.json!["top"]!.AsArray().Count);
        Assert.DoesNotContain(ana.token, service.output, StringComparison.Ordinal);
        Assert.DoesNotContain(mei.token, service.output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Posts_that_failed_for_the_network_wait_and_go_later_oldest_first_and_garbage_is_skipped()
    {
        using var db = new TestDatabase(TestEngines.sqlite);
        using var service = new ServerProcess([.. db.Options(), "--Server:Online:ClockSlackSeconds=3600"]);
        OnlineCredentials p = await RegisterAsync(service.origin, "Queued");
        var queue = new PostQueue(NewFolder());
        var (first, firstReplay) = await RunAsync(service.origin, p, 7);
        var (second, secondReplay) = await RunAsync(service.origin, p, 11);
        queue.Add(first, p.playerId, firstReplay);
        queue.Add(second, p.playerId, secondReplay);
        // What a killed writer or a hostile hand leaves: a half-written temporary, an empty entry, one cut short.
        File.WriteAllBytes(queue.Files()[0] + ".tmp-999", [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(queue.folder, "post-0000000000000000001-" + new string('a', 32) + PostQueue.extension), []);
        File.WriteAllBytes(Path.Combine(queue.folder, "post-0000000000000000002-" + new string('b', 32) + PostQueue.extension), "TTPOST1\nzz"u8.ToArray());

        // Nobody listens on this port: nothing is lost, nothing after the first entry is tried.
        string closed = "http://127.0.0.1:" + FreePort();
        List<OnlinePoster.Sent> offline = await OnlinePoster.SendQueuedAsync(queue, closed, p, TimeSpan.FromSeconds(5));
        OnlinePoster.Sent tried = Assert.Single(offline);
        Assert.True(tried.answer.transient);
        Assert.Equal(first, tried.runToken);
        Assert.Equal(OnlineStatusKind.Queued, OnlineRuns.StatusOf(tried.answer).kind);
        Assert.Equal(2, queue.Files().Count);
        Assert.Equal(2, Directory.GetFiles(queue.folder, "*" + PostQueue.badExtension).Length);

        List<OnlinePoster.Sent> later = await OnlinePoster.SendQueuedAsync(queue, service.origin, p, _timeout);
        Assert.Equal([first, second], later.Select(s => s.runToken));
        Assert.All(later, s => Assert.True(s.answer.ok, s.answer.error));
        Assert.Empty(queue.Files());
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
