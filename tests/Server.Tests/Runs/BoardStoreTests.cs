/*
 * Runs BoardStore against a real database and compares it with answers worked out in memory. The
 * first test posts runs one after another and keeps its own table of best scores, from which
 * order, ranks and neighbours are derived. The second posts many runs of one player at the same
 * time and then reads the count table itself, where a lost or doubled update would show.
 */
using TallyTrail.Server.Storage;
using TallyTrail.Server.Tests.Support;
using Xunit;

namespace TallyTrail.Server.Tests.Runs;

/// <summary>Ranks, counts and the rows around a player against a board worked out by hand, with ties, better runs and worse ones, on both engines.</summary>
public sealed class BoardStoreTests
{
    public static TheoryData<string> engines => TestEngines.both;

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Ranks_and_neighbours_match_a_board_sorted_by_hand(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        await using ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres);
        var boards = new BoardStore(store);
        var random = new Random(4);
        var best = new Dictionary<string, (int score, long posted)>();
        long clock = 0;
        for (int i = 0; i < 120; i++)
        {
            // 120 runs over 30 players give each player four, and the first 30 turns create them.
            // Run 31 belongs to player 1, whose id is 31 zeros and a 1.
            string player = (i % 30).ToString("x32");
            if (i < 30) await boards.CreatePlayerAsync(player, "p" + i, new string('0', 64), 0);
            // Few distinct scores, so that ties are many.
            int score = random.Next(0, 12) * 5;
            string run = "r" + i.ToString("x31");
            await boards.IssueRunTokenAsync(new RunTokenRow(run, player, 1, 1, 0));
            clock++;
            List<BoardStanding> standing = await boards.RecordRunAsync(run, player, score, 1, clock, [1], ["all"]);
            // Only a strictly better score replaces the entry, so an equal one keeps the earlier
            // time: 40 at clock 3 and again at 33 stays at 3.
            if (!best.TryGetValue(player, out var old) || score > old.score) best[player] = (score, clock);
            Assert.Equal(best[player].score, standing[0].score);
            Assert.Equal(best.Count, standing[0].players);
        }

        // The clock rises with every run, so among equal scores the earlier post comes first and
        // the id never has to decide.
        var order = best.OrderByDescending(kv => kv.Value.score).ThenBy(kv => kv.Value.posted).ThenBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        // Equal scores share a rank and the next one skips: 55, 55, 50 rank 1, 1, 3.
        long RankOf(int score) => 1 + best.Values.Count(v => v.score > score);
        List<BoardRow> top = await boards.TopAsync("all", 100);
        Assert.Equal(order.Select(kv => kv.Key), top.Select(r => r.playerId));
        Assert.Equal(order.Select(kv => RankOf(kv.Value.score)), top.Select(r => r.rank));
        for (int i = 0; i < order.Count; i++)
        {
            string player = order[i].Key;
            Assert.Equal(RankOf(order[i].Value.score), (await boards.StandingAsync("all", player))!.rank);
            List<BoardRow> around = await boards.AroundAsync("all", player, 5);
            // Up to five rows on either side, cut at the ends of the board. With 30 players, i = 2
            // skips 0 and takes 2 + 1 + 5 = 8; i = 29 skips 24 and takes 5 + 1 + 0 = 6.
            var expected = order.Skip(Math.Max(0, i - 5)).Take(Math.Min(i, 5) + 1 + Math.Min(order.Count - 1 - i, 5)).ToList();
            Assert.Equal(expected.Select(kv => kv.Key), around.Select(r => r.playerId));
            Assert.Equal(expected.Select(kv => RankOf(kv.Value.score)), around.Select(r => r.rank));
        }
        Assert.Empty(await boards.AroundAsync("all", "f".PadLeft(32, 'f'), 5));
    }

    [SkippableTheory]
    [MemberData(nameof(engines))]
    public async Task Posts_of_one_player_at_once_keep_the_best_run_and_the_counts_right(string engine)
    {
        TestEngines.Require(engine);
        using var db = new TestDatabase(engine);
        await using ServerStore store = await ServerStore.OpenAsync(db.dataDir, db.postgres);
        var boards = new BoardStore(store);
        string racer = new('a', 32);
        string other = new('b', 32);
        await boards.CreatePlayerAsync(racer, "racer", new string('0', 64), 0);
        await boards.CreatePlayerAsync(other, "other", new string('0', 64), 0);
        await Post(boards, other, "r-other", 15);
        await Post(boards, racer, "r-first", 10);
        // A player with many run tokens posts them all at once, better and worse runs mixed.
        int[] scores = [.. Enumerable.Range(11, 24).OrderBy(s => (s * 7919) % 24)];
        // The scores are 11 to 34, ordered 24 down to 11 and then 34 down to 25; Task.Run puts the
        // posts on pool threads so that they can overlap.
        await Task.WhenAll(scores.Select(s => Task.Run(() => Post(boards, racer, "r" + s, s))));

        BoardStanding mine = (await boards.StandingAsync("all", racer))!;
        Assert.Equal(scores.Max(), mine.score);
        Assert.Equal(1, mine.rank);
        Assert.Equal(2, mine.players);
        await using var conn = await store.source.OpenConnectionAsync();
        var counts = (await Dapper.SqlMapper.QueryAsync<(long score, long players)>(conn, "SELECT score, players FROM board_count WHERE board = 'all' ORDER BY score")).ToList();
        // One row per score in use, with its number of players. The racer's 10, and any best
        // passed on the way to 34, must leave no row behind.
        Assert.Equal([(15L, 1L), ((long)scores.Max(), 1L)], counts);
    }

    private static async Task Post(BoardStore boards, string player, string run, int score)
    {
        await boards.IssueRunTokenAsync(new RunTokenRow(run, player, 1, 1, 0));
        await boards.RecordRunAsync(run, player, score, 1, score, [1], ["all"]);
    }
}
