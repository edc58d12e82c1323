using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Dapper;

namespace TallyTrail.Server.Storage;

/// <summary>
/// Players, run tokens, posted runs and the boards, in the service's database. A player's secret token is kept
/// only as its SHA-256. Each board keeps, beside its entries (a player's best run), the number of players at
/// each score, so a rank is one sum over the scores above, never a count over the board's entries.
/// </summary>
public sealed class BoardStore(ServerStore store)
{
    private readonly DbDataSource _source = store.source;
    private readonly bool _postgres = store.engine == StoreEngine.Postgres;

    /// <summary>Keeps a new player.</summary>
    public async Task CreatePlayerAsync(string id, string name, string tokenSha256, long nowMs, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await conn.ExecuteAsync(new CommandDefinition("INSERT INTO player (id, name, token_sha256, created_ms) VALUES (@id, @name, @tokenSha256, @nowMs)",
            new { id, name, tokenSha256, nowMs }, cancellationToken: cancel));
    }

    /// <summary>The hash of a player's token, or null when there is no such player.</summary>
    public async Task<string?> TokenHashAsync(string playerId, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.ExecuteScalarAsync<string?>(new CommandDefinition("SELECT token_sha256 FROM player WHERE id = @playerId", new { playerId }, cancellationToken: cancel));
    }

    /// <summary>Gives a player a new name.</summary>
    public async Task RenameAsync(string playerId, string name, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await conn.ExecuteAsync(new CommandDefinition("UPDATE player SET name = @name WHERE id = @playerId", new { playerId, name }, cancellationToken: cancel));
    }

    private const string InsertToken =
        "INSERT INTO run_token (id, player_id, seed, rules_version, issued_ms, daily) VALUES (@id, @playerId, @seed, @rulesVersion, @issuedMs, @daily)";

    /// <summary>Keeps a run token.</summary>
    public async Task IssueRunTokenAsync(RunTokenRow t, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await conn.ExecuteAsync(new CommandDefinition(InsertToken, t, cancellationToken: cancel));
    }

    /// <summary>
    /// Keeps the run token of a player's scored attempt at a day's course and uses the attempt up, in one
    /// transaction; false (and nothing kept) when the player's attempt of that day was used already. Two starts
    /// at once get one token between them: the attempt's key decides.
    /// </summary>
    public async Task<bool> IssueDailyTokenAsync(RunTokenRow t, CancellationToken cancel = default)
    {
        if (t.daily == null) throw new ArgumentException("not a daily run token", nameof(t));
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        await conn.ExecuteAsync(new CommandDefinition(InsertToken, t, tx, cancellationToken: cancel));
        int taken = await conn.ExecuteAsync(new CommandDefinition(
            "INSERT INTO daily_attempt (day, player_id, run_token_id, started_ms) VALUES (@daily, @playerId, @id, @issuedMs) ON CONFLICT (day, player_id) DO NOTHING",
            t, tx, cancellationToken: cancel));
        if (taken != 1)
        {
            await tx.RollbackAsync(cancel);
            return false;
        }
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>Whether a player's scored attempt at a day's course was used.</summary>
    public async Task<bool> DailyAttemptUsedAsync(string day, string playerId, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT 1 FROM daily_attempt WHERE day = @day AND player_id = @playerId", new { day, playerId }, cancellationToken: cancel)) != null;
    }

    /// <summary>
    /// Takes a run token for one post: the token, or null with why not ("unknown", "not-yours", "used"). A token
    /// is taken once, whatever the verdict, so a refused run cannot be tried again and again on the same token.
    /// </summary>
    public async Task<(RunTokenRow? token, string problem)> ClaimRunTokenAsync(string tokenId, string playerId, long nowMs, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        // As a tuple of the widest types: the engines give their integers in different sizes.
        var row = await conn.QuerySingleOrDefaultAsync<(string id, string playerId, long seed, long rulesVersion, long issuedMs, string? daily)?>(new CommandDefinition(
            "SELECT id, player_id, seed, rules_version, issued_ms, daily FROM run_token WHERE id = @tokenId", new { tokenId }, cancellationToken: cancel));
        if (row == null) return (null, "unknown");
        var t = new RunTokenRow(row.Value.id, row.Value.playerId, (int)row.Value.seed, (int)row.Value.rulesVersion, row.Value.issuedMs, row.Value.daily);
        if (t.playerId != playerId) return (null, "not-yours");
        int taken = await conn.ExecuteAsync(new CommandDefinition("UPDATE run_token SET used_ms = @nowMs WHERE id = @tokenId AND used_ms IS NULL", new { tokenId, nowMs }, cancellationToken: cancel));
        return taken == 1 ? (t, "") : (null, "used");
    }

    /// <summary>
    /// Keeps an accepted run and enters it on each board where it beats the player's entry (adjusting the counts
    /// per score), in one transaction; returns the player's standing on each board afterwards.
    /// </summary>
    public async Task<List<BoardStanding>> RecordRunAsync(string runId, string playerId, int score, double gameSeconds, long nowMs, byte[] replay, IReadOnlyList<string> boards, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        await conn.ExecuteAsync(_postgres ? LockPlayerSql + KeepRunSql : KeepRunSql, new { runId, playerId, score, gameSeconds, nowMs, replay }, tx);
        var standings = new List<BoardStanding>();
        foreach (string board in boards)
        {
            int? old = await conn.ExecuteScalarAsync<int?>("SELECT score FROM board_entry WHERE board = @board AND player_id = @playerId", new { board, playerId }, tx);
            // The entry and the counts change, and the standing is read, in one batch of statements: one round trip.
            string sql = old == null ? NewEntrySql + StandingSql : score > old ? ReplaceEntrySql + StandingSql : StandingSql;
            var row = await conn.QuerySingleAsync<(long score, long rank, long players)>(sql, new { board, playerId, score, runId, nowMs, old }, tx);
            standings.Add(new BoardStanding(board, row.rank, (int)row.score, row.players));
        }
        await tx.CommitAsync(cancel);
        return standings;
    }

    private const string KeepRunSql =
        "INSERT INTO posted_run (id, player_id, score, game_seconds, posted_ms, replay) VALUES (@runId, @playerId, @score, @gameSeconds, @nowMs, @replay);";

    // One player's posts are entered one after another: on PostgreSQL the player's row is locked first (SQLite's
    // transaction holds its one write lock from the first write on). Two at once would otherwise both read the
    // same entry, and the later commit would put back a worse run and take the old score out of the counts twice.
    private const string LockPlayerSql = "SELECT id FROM player WHERE id = @playerId FOR UPDATE;\n";

    private const string CountUpSql =
        "INSERT INTO board_count (board, score, players) VALUES (@board, @score, 1) ON CONFLICT (board, score) DO UPDATE SET players = board_count.players + 1;";

    private const string NewEntrySql =
        "INSERT INTO board_entry (board, player_id, score, run_id, posted_ms) VALUES (@board, @playerId, @score, @runId, @nowMs);\n" + CountUpSql;

    private const string ReplaceEntrySql = """
        UPDATE board_count SET players = players - 1 WHERE board = @board AND score = @old;
        DELETE FROM board_count WHERE board = @board AND score = @old AND players <= 0;
        UPDATE board_entry SET score = @score, run_id = @runId, posted_ms = @nowMs WHERE board = @board AND player_id = @playerId;

        """ + CountUpSql;

    /// <summary>A player's standing on a board, or null when the player has no entry there.</summary>
    public async Task<BoardStanding?> StandingAsync(string board, string playerId, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await StandingAsync(conn, null, board, playerId);
    }

    /// <summary>The best <paramref name="count"/> rows of a board, best first; equal scores in the order they were posted.</summary>
    public async Task<List<BoardRow>> TopAsync(string board, int count, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var rows = (await conn.QueryAsync<(string playerId, string name, long score, string runId)>(new CommandDefinition(
            Limited(_top, TopSql, count), new { board }, cancellationToken: cancel))).AsList();
        return Ranked(rows);
    }

    // The limit is written into the text, as for the rows around a player (see there).
    private const string TopSql = """
        SELECT e.player_id, p.name, e.score, e.run_id FROM board_entry e JOIN player p ON p.id = e.player_id
        WHERE e.board = @board ORDER BY e.score DESC, e.posted_ms, e.player_id LIMIT {limit}
        """;

    /// <summary>Up to <paramref name="count"/> rows above and below a player's entry, with the entry between them; empty without an entry.</summary>
    public async Task<List<BoardRow>> AroundAsync(string board, string playerId, int count, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        List<(long part, string playerId, string name, long score, string runId, long postedMs, long rank)> rows;
        if (_postgres)
        {
            // One statement, one round trip: the entry, the rows and their ranks.
            rows = (await conn.QueryAsync<(long, string, string, long, string, long, long)>(new CommandDefinition(
                Limited(_aroundPostgres, AroundPostgresSql, count), new { board, playerId }, cancellationToken: cancel))).AsList();
        }
        else
        {
            // In-process, where a round trip costs nothing and preparing a statement is what costs (SQLite prepares
            // each anew): three small ones, the ranks summed here.
            var me = await conn.QuerySingleOrDefaultAsync<(long score, long postedMs)?>(new CommandDefinition(
                "SELECT score, posted_ms FROM board_entry WHERE board = @board AND player_id = @playerId", new { board, playerId }, cancellationToken: cancel));
            if (me == null) return [];
            rows = (await conn.QueryAsync<(long, string, string, long, string, long, long)>(new CommandDefinition(
                Limited(_aroundSqlite, AroundWalksSql, count), new { board, playerId, score = me.Value.score, postedMs = me.Value.postedMs }, cancellationToken: cancel))).AsList();
            long lowest = long.MaxValue;
            foreach (var r in rows) lowest = Math.Min(lowest, r.score);
            var counts = (await conn.QueryAsync<(long score, long players)>(new CommandDefinition(
                "SELECT score, players FROM board_count WHERE board = @board AND score > @lowest ORDER BY score DESC", new { board, lowest }, cancellationToken: cancel))).AsList();
            for (int i = 0; i < rows.Count; i++)
            {
                long above = 0;
                foreach ((long s, long n) in counts)
                {
                    if (s <= rows[i].score) break;
                    above += n;
                }
                rows[i] = rows[i] with { rank = 1 + above };
            }
        }
        // Board order: higher scores first, then earlier posts, then the id.
        rows.Sort((a, b) => a.score != b.score ? b.score.CompareTo(a.score) : a.postedMs != b.postedMs ? a.postedMs.CompareTo(b.postedMs) : string.CompareOrdinal(a.playerId, b.playerId));
        int mine = rows.FindIndex(r => r.part == 2);
        if (mine < 0) return [];
        int first = Math.Max(0, mine - count);
        int last = Math.Min(rows.Count - 1, mine + count);
        var list = new List<BoardRow>(last - first + 1);
        for (int i = first; i <= last; i++) list.Add(new BoardRow(rows[i].rank, rows[i].playerId, rows[i].name, (int)rows[i].score, rows[i].runId));
        return list;
    }

    // The rows around an entry whose score and post time are @score and @postedMs: four short walks along the
    // board's index from it (the same score before and after it, then the scores above and below), each a range
    // of the index whatever the board's size. {limit} is the number of rows each walk takes, written into the text
    // (an integer, never outside text): PostgreSQL plans a limit it cannot see as a tenth of the board, and a plan
    // kept for the statement would then scan in parallel, so it plans each call anew, which costs more than the call.
    private const string AroundWalksSql = """
        SELECT 0 AS part, y.*, 0 AS rank FROM (SELECT e.player_id, p.name, e.score, e.run_id, e.posted_ms FROM board_entry e JOIN player p ON p.id = e.player_id
            WHERE e.board = @board AND e.score > @score ORDER BY e.score, e.posted_ms DESC, e.player_id DESC LIMIT {limit}) y
        UNION ALL SELECT 1 AS part, y.*, 0 AS rank FROM (SELECT e.player_id, p.name, e.score, e.run_id, e.posted_ms FROM board_entry e JOIN player p ON p.id = e.player_id
            WHERE e.board = @board AND e.score = @score AND (e.posted_ms, e.player_id) < (@postedMs, @playerId) ORDER BY e.posted_ms DESC, e.player_id DESC LIMIT {limit}) y
        UNION ALL SELECT 2 AS part, y.*, 0 AS rank FROM (SELECT e.player_id, p.name, e.score, e.run_id, e.posted_ms FROM board_entry e JOIN player p ON p.id = e.player_id
            WHERE e.board = @board AND e.player_id = @playerId) y
        UNION ALL SELECT 3 AS part, y.*, 0 AS rank FROM (SELECT e.player_id, p.name, e.score, e.run_id, e.posted_ms FROM board_entry e JOIN player p ON p.id = e.player_id
            WHERE e.board = @board AND e.score = @score AND (e.posted_ms, e.player_id) > (@postedMs, @playerId) ORDER BY e.posted_ms, e.player_id LIMIT {limit}) y
        UNION ALL SELECT 4 AS part, y.*, 0 AS rank FROM (SELECT e.player_id, p.name, e.score, e.run_id, e.posted_ms FROM board_entry e JOIN player p ON p.id = e.player_id
            WHERE e.board = @board AND e.score < @score ORDER BY e.score DESC, e.posted_ms, e.player_id LIMIT {limit}) y
        """;

    // The walks with the entry read inside the statement, and each row's rank: one more than the players counted
    // at the scores above it, summed in one pass down the counts from the top to the lowest score shown.
    private static readonly string AroundPostgresSql =
        "WITH me AS (SELECT score, posted_ms FROM board_entry WHERE board = @board AND player_id = @playerId),\nx AS (\n"
        + AroundWalksSql.Replace("@score", "(SELECT score FROM me)", StringComparison.Ordinal).Replace("@postedMs", "(SELECT posted_ms FROM me)", StringComparison.Ordinal)
        + """
        ),
        above AS (SELECT score, SUM(players) OVER (ORDER BY score DESC ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS players
            FROM board_count WHERE board = @board AND score >= (SELECT MIN(score) FROM x))
        SELECT x.part, x.player_id, x.name, x.score, x.run_id, x.posted_ms, CAST(1 + COALESCE(a.players, 0) AS BIGINT) AS rank
        FROM x LEFT JOIN above a ON a.score = x.score
        """;

    private static readonly ConcurrentDictionary<int, string> _aroundPostgres = new();
    private static readonly ConcurrentDictionary<int, string> _aroundSqlite = new();
    private static readonly ConcurrentDictionary<int, string> _top = new();

    // A statement's text with its row limit written in, made once per limit (the callers use a few).
    private static string Limited(ConcurrentDictionary<int, string> made, string sql, int limit)
    {
        if (made.TryGetValue(limit, out string? text)) return text;
        text = sql.Replace("{limit}", limit.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (made.Count < 16) made.TryAdd(limit, text);
        return text;
    }

    /// <summary>The replay of a kept run, or null.</summary>
    public async Task<byte[]?> ReplayAsync(string runId, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.ExecuteScalarAsync<byte[]?>(new CommandDefinition("SELECT replay FROM posted_run WHERE id = @runId", new { runId }, cancellationToken: cancel));
    }

    // The entry's score, its rank (one more than the players counted at the scores above) and the board's players, in one round trip.
    private static async Task<BoardStanding?> StandingAsync(DbConnection conn, DbTransaction? tx, string board, string playerId)
    {
        var row = await conn.QuerySingleOrDefaultAsync<(long score, long rank, long players)?>(StandingSql, new { board, playerId }, tx);
        return row == null ? null : new BoardStanding(board, row.Value.rank, (int)row.Value.score, row.Value.players);
    }

    private const string StandingSql = """
        SELECT e.score,
            CAST(1 + COALESCE((SELECT SUM(c.players) FROM board_count c WHERE c.board = e.board AND c.score > e.score), 0) AS BIGINT),
            CAST(COALESCE((SELECT SUM(c.players) FROM board_count c WHERE c.board = e.board), 0) AS BIGINT)
        FROM board_entry e WHERE e.board = @board AND e.player_id = @playerId
        """;

    // Ranks the top of a board: equal scores share a rank and the next score takes its place after them.
    private static List<BoardRow> Ranked(List<(string playerId, string name, long score, string runId)> rows)
    {
        var list = new List<BoardRow>(rows.Count);
        long rank = 1;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].score != rows[i - 1].score) rank = 1 + i;
            list.Add(new BoardRow(rank, rows[i].playerId, rows[i].name, (int)rows[i].score, rows[i].runId));
        }
        return list;
    }
}
