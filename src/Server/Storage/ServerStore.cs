using System.Data;
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TallyTrail.Server.Storage;

/// <summary>
/// The service's data, in SQLite or PostgreSQL through one <see cref="DbDataSource"/>: the remote parameters of
/// each app, the promoted apps and their pictures. Every statement is a constant text with its values bound as
/// parameters. The store keeps nothing between calls; each instance's copy for the query call is
/// <see cref="SnapshotCache"/>'s, read again whenever a write moves the change counter. Calls throw <see cref="DbException"/> when the database fails; the callers turn
/// that into a 503.
/// </summary>
public sealed class ServerStore : IAsyncDisposable
{
    /// <summary>The name of the SQLite file in the data folder.</summary>
    public const string sqliteFileName = "server.db";

    private const string ListAppsSql = """
        SELECT a.store_id AS storeId, a.package_name AS packageName, a.picture_sha256 AS pictureSha256, a.picture_url AS pictureUrl,
               a.is_top AS isTop, p.media_type AS pictureType
        FROM promoted_app a LEFT JOIN picture p ON p.sha256 = a.picture_sha256
        ORDER BY a.position, a.package_name
        """;

    // Any constant will do, as long as every instance takes the same lock before it migrates.
    private const long MigrationLockId = 0x54616C6C7954;

    private readonly DbDataSource _source;

    /// <summary>The data source, for the other stores over the same database.</summary>
    internal DbDataSource source => _source;

    private ServerStore(StoreEngine engine, DbDataSource source, string where)
    {
        this.engine = engine;
        _source = source;
        this.where = where;
    }

    /// <summary>The engine behind the store.</summary>
    public StoreEngine engine { get; }

    /// <summary>Where the data is, for messages: the SQLite file, or PostgreSQL's host, port and database (never the password).</summary>
    public string where { get; }

    /// <summary>Whether this start created the schema from nothing (a new database, to be seeded).</summary>
    public bool created { get; private set; }

    /// <summary>
    /// Opens the store and brings its schema up to date; throws <see cref="StoreStartException"/> with one line
    /// when the database cannot be used. An empty <paramref name="postgres"/> opens the SQLite file in <paramref name="dataDir"/>.
    /// </summary>
    public static async Task<ServerStore> OpenAsync(string dataDir, string postgres, CancellationToken cancel = default)
    {
        ServerStore store = postgres.Length == 0 ? OpenSqlite(dataDir) : OpenPostgres(postgres);
        try
        {
            await store.StartAsync(cancel);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static ServerStore OpenSqlite(string dataDir)
    {
        string path = Path.GetFullPath(Path.Combine(dataDir, sqliteFileName));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreStartException("the data folder " + Path.GetDirectoryName(path) + " cannot be made: " + e.Message, e);
        }
        if (Directory.Exists(path) || (File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.ReparsePoint | FileAttributes.Device)) != 0))
            throw new StoreStartException("the database " + path + " is not a regular file");
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Seconds a statement waits for another writer before it gives up (the query then answers 503).
            DefaultTimeout = 3,
        };
        return new ServerStore(StoreEngine.Sqlite, SqliteFactory.Instance.CreateDataSource(cs.ConnectionString), path);
    }

    private static ServerStore OpenPostgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder cs;
        try
        {
            cs = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreStartException("the PostgreSQL connection setting cannot be read: " + e.Message, e);
        }
        // Short waits: a database that is down is reported as such within seconds, not after half a minute.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) cs.Timeout = 5;
        if (!connectionString.Contains("Command Timeout", StringComparison.OrdinalIgnoreCase)) cs.CommandTimeout = 5;
        // The same few dozen statements run for every call: each prepared on a connection from its second use
        // (room for all of them, so none is dropped and planned again; the rows around a player cost more to plan
        // than to run), and no session state to reset between requests (the service sets none), which saves a
        // round of work on each.
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) cs.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Auto Prepare Min Usages", StringComparison.OrdinalIgnoreCase)) cs.AutoPrepareMinUsages = 2;
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) cs.NoResetOnClose = true;
        // A few connections kept open, made at start: a call after a quiet spell does not wait for a login.
        if (!connectionString.Contains("Minimum Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("Min Pool Size", StringComparison.OrdinalIgnoreCase))
            cs.MinPoolSize = Math.Min(WarmConnections, cs.MaxPoolSize);
        string where = "PostgreSQL at " + cs.Host + ":" + cs.Port.ToString(CultureInfo.InvariantCulture) + "/" + (cs.Database ?? cs.Username ?? "");
        return new ServerStore(StoreEngine.Postgres, NpgsqlDataSource.Create(cs), where);
    }

    private async Task StartAsync(CancellationToken cancel)
    {
        try
        {
            await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
            if (engine == StoreEngine.Sqlite)
            {
                // WAL: readers never wait for the admin's writes, and a killed process loses no committed write.
                await conn.ExecuteScalarAsync<string>("PRAGMA journal_mode=WAL");
                string check = await conn.ExecuteScalarAsync<string>("PRAGMA quick_check") ?? "";
                if (check != "ok") throw new StoreStartException("the database " + where + " is damaged (" + check + "); restore it from a backup");
            }
            await MigrateAsync(conn, cancel);
            if (engine == StoreEngine.Postgres) await WarmPoolAsync(cancel);
        }
        catch (StoreStartException)
        {
            throw;
        }
        catch (SqliteException e)
        {
            throw new StoreStartException(SqliteProblem(e), e);
        }
        catch (PostgresException e)
        {
            throw new StoreStartException(where + " refused: " + PostgresProblem(e), e);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StoreStartException("cannot reach " + where + ": " + (e.InnerException?.Message ?? e.Message), e);
        }
    }

    // Connections the pool keeps open, unless the connection setting says otherwise.
    private const int WarmConnections = 4;

    // Opens the pool's kept connections at once, so the first calls find them logged in.
    private async Task WarmPoolAsync(CancellationToken cancel)
    {
        int n = new NpgsqlConnectionStringBuilder(((NpgsqlDataSource)_source).ConnectionString).MinPoolSize;
        var opening = new Task<DbConnection>[n];
        for (int i = 0; i < n; i++) opening[i] = _source.OpenConnectionAsync(cancel).AsTask();
        try
        {
            await Task.WhenAll(opening);
        }
        finally
        {
            foreach (Task<DbConnection> t in opening)
            {
                if (t.IsCompletedSuccessfully) await t.Result.DisposeAsync();
            }
        }
    }

    private string SqliteProblem(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => "the database " + where + " is locked by another program",
        11 or 26 => "the database " + where + " is not a database or is damaged; restore it from a backup",
        8 or 14 or 23 => "the database " + where + " cannot be opened for writing: " + e.Message,
        _ => "the database " + where + " cannot be used: " + e.Message,
    };

    private static string PostgresProblem(PostgresException e) => e.SqlState switch
    {
        "28P01" or "28000" => "the login was refused (wrong user or password)",
        "3D000" => "the database does not exist",
        _ => e.MessageText,
    };

    private async Task MigrateAsync(DbConnection conn, CancellationToken cancel)
    {
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        if (engine == StoreEngine.Postgres)
        {
            // Instances started together migrate one after the other; the later ones find nothing left to do.
            await conn.ExecuteAsync("SELECT pg_advisory_xact_lock(@id)", new { id = MigrationLockId }, tx);
        }
        await conn.ExecuteAsync(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)", transaction: tx);
        int current = await conn.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;
        if (current > Migrations.latest)
        {
            throw new StoreStartException("the database " + where + " has schema version " + current.ToString(CultureInfo.InvariantCulture)
                + ", newer than this service's " + Migrations.latest.ToString(CultureInfo.InvariantCulture) + "; run a newer build of the service");
        }
        foreach (Migration m in Migrations.all)
        {
            if (m.version <= current) continue;
            await conn.ExecuteAsync(m.For(engine), transaction: tx);
            await conn.ExecuteAsync(
                "INSERT INTO schema_version (version, name, applied_at) VALUES (@version, @name, @at)",
                new { m.version, m.name, at = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) }, tx);
        }
        await tx.CommitAsync(cancel);
        created = current == 0;
    }

    /// <summary>The schema version the database holds.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version") ?? 0;
    }

    /// <summary>The parameters of an app in their order; empty also when the app has no table.</summary>
    public async Task<List<ParamEntry>> ListParamsAsync(string app, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        var rows = await conn.QueryAsync<ParamEntry>(new CommandDefinition(
            "SELECT param_key AS key, param_value AS value FROM param WHERE app = @app ORDER BY position, param_key", new { app }, cancellationToken: cancel));
        return rows.AsList();
    }

    /// <summary>Sets one parameter of an app (made if new, at the end of the table; changed in place otherwise).</summary>
    public async Task SetParamAsync(string app, string key, string value, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        await conn.ExecuteAsync("INSERT INTO param_app (app) VALUES (@app) ON CONFLICT (app) DO NOTHING", new { app }, tx);
        await conn.ExecuteAsync(
            """
            INSERT INTO param (app, param_key, param_value, position)
            VALUES (@app, @key, @value, (SELECT COALESCE(MAX(position), 0) + 1 FROM param WHERE app = @app))
            ON CONFLICT (app, param_key) DO UPDATE SET param_value = excluded.param_value
            """,
            new { app, key, value }, tx);
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
    }

    /// <summary>Removes one parameter of an app; false when it was not set.</summary>
    public async Task<bool> UnsetParamAsync(string app, string key, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        int n = await conn.ExecuteAsync("DELETE FROM param WHERE app = @app AND param_key = @key", new { app, key }, tx);
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
        return n > 0;
    }

    /// <summary>The promoted apps in their order.</summary>
    public async Task<List<PromotedApp>> ListAppsAsync(CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        var rows = await conn.QueryAsync<AppRow>(new CommandDefinition(ListAppsSql, cancellationToken: cancel));
        var list = new List<PromotedApp>();
        foreach (AppRow r in rows) list.Add(r.ToApp());
        return list;
    }

    /// <summary>
    /// Adds an app at the end of the list with its picture (kept by content address, so the same picture is kept
    /// once), or, for a package already listed, replaces its store id and picture in place.
    /// </summary>
    public async Task AddAppAsync(PromotedApp app, StoredPicture? picture, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        if (picture != null) await PutPictureAsync(conn, tx, picture);
        await conn.ExecuteAsync(
            """
            INSERT INTO promoted_app (package_name, store_id, picture_sha256, picture_url, position, is_top)
            VALUES (@packageName, @storeId, @pictureSha256, @pictureUrl, (SELECT COALESCE(MAX(position), 0) + 1 FROM promoted_app), 0)
            ON CONFLICT (package_name) DO UPDATE SET store_id = excluded.store_id, picture_sha256 = excluded.picture_sha256, picture_url = excluded.picture_url
            """,
            new { app.packageName, app.storeId, app.pictureSha256, app.pictureUrl }, tx);
        await DropUnusedPicturesAsync(conn, tx);
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
    }

    /// <summary>Removes an app (and its picture, when no other app shows it); false when it was not listed.</summary>
    public async Task<bool> RemoveAppAsync(string packageName, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        int n = await conn.ExecuteAsync("DELETE FROM promoted_app WHERE package_name = @packageName", new { packageName }, tx);
        await DropUnusedPicturesAsync(conn, tx);
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
        return n > 0;
    }

    /// <summary>Makes one app the top app (null: none); false when the package is not listed.</summary>
    public async Task<bool> SetTopAsync(string? packageName, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        if (packageName != null && await conn.ExecuteScalarAsync<int?>("SELECT 1 FROM promoted_app WHERE package_name = @packageName", new { packageName }, tx) != 1)
            return false;
        await conn.ExecuteAsync("UPDATE promoted_app SET is_top = 0 WHERE is_top = 1", transaction: tx);
        if (packageName != null) await conn.ExecuteAsync("UPDATE promoted_app SET is_top = 1 WHERE package_name = @packageName", new { packageName }, tx);
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
        return true;
    }

    /// <summary>A kept picture by its content address, or null.</summary>
    public async Task<StoredPicture?> GetPictureAsync(string sha256, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.QuerySingleOrDefaultAsync<StoredPicture>(new CommandDefinition(
            "SELECT sha256, media_type AS mediaType, bytes FROM picture WHERE sha256 = @sha256", new { sha256 }, cancellationToken: cancel));
    }

    /// <summary>Replaces, in one transaction, the parameter tables of the apps named and (when given) the promoted-app list.</summary>
    public async Task ImportAsync(ImportSet set, CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        await using DbTransaction tx = await conn.BeginTransactionAsync(cancel);
        foreach ((string app, List<ParamEntry> entries) in set.paramsByApp)
        {
            await conn.ExecuteAsync("INSERT INTO param_app (app) VALUES (@app) ON CONFLICT (app) DO NOTHING", new { app }, tx);
            await conn.ExecuteAsync("DELETE FROM param WHERE app = @app", new { app }, tx);
            for (int i = 0; i < entries.Count; i++)
            {
                await conn.ExecuteAsync("INSERT INTO param (app, param_key, param_value, position) VALUES (@app, @key, @value, @position)",
                    new { app, entries[i].key, entries[i].value, position = i + 1 }, tx);
            }
        }
        if (set.apps != null)
        {
            foreach (StoredPicture p in set.pictures) await PutPictureAsync(conn, tx, p);
            await conn.ExecuteAsync("DELETE FROM promoted_app", transaction: tx);
            for (int i = 0; i < set.apps.Count; i++)
            {
                PromotedApp a = set.apps[i];
                await conn.ExecuteAsync(
                    "INSERT INTO promoted_app (package_name, store_id, picture_sha256, picture_url, position, is_top) VALUES (@packageName, @storeId, @pictureSha256, @pictureUrl, @position, @top)",
                    new { a.packageName, a.storeId, a.pictureSha256, a.pictureUrl, position = i + 1, top = a.isTop ? 1 : 0 }, tx);
            }
            await DropUnusedPicturesAsync(conn, tx);
        }
        await BumpAsync(conn, tx);
        await tx.CommitAsync(cancel);
    }

    /// <summary>The counter of data changes: every write adds one in its own transaction.</summary>
    public async Task<long> DataVersionAsync(CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        return await conn.ExecuteScalarAsync<long>(new CommandDefinition("SELECT version FROM data_version WHERE id = 1", cancellationToken: cancel));
    }

    /// <summary>Everything the query call answers from, read in one transaction, so it is one moment's data.</summary>
    public async Task<CloudSnapshot> ReadSnapshotAsync(CancellationToken cancel = default)
    {
        await using DbConnection conn = await _source.OpenConnectionAsync(cancel);
        // A reading transaction: on SQLite a deferred one, which takes no write lock; on PostgreSQL one snapshot for every statement.
        await using DbTransaction tx = conn is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: true)
            : await conn.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel);
        long version = await conn.ExecuteScalarAsync<long>("SELECT version FROM data_version WHERE id = 1", transaction: tx);
        var apps = (await conn.QueryAsync<string>("SELECT app FROM param_app", transaction: tx)).AsList();
        var rows = await conn.QueryAsync<(string app, string key, string value)>(
            "SELECT app, param_key, param_value FROM param ORDER BY app, position, param_key", transaction: tx);
        var byApp = new Dictionary<string, List<ParamEntry>>(StringComparer.Ordinal);
        foreach (string a in apps) byApp[a] = [];
        foreach ((string app, string key, string value) in rows)
        {
            if (byApp.TryGetValue(app, out List<ParamEntry>? list)) list.Add(new ParamEntry(key, value));
        }
        var promoted = new List<PromotedApp>();
        foreach (AppRow r in await conn.QueryAsync<AppRow>(ListAppsSql, transaction: tx)) promoted.Add(r.ToApp());
        await tx.CommitAsync(cancel);
        return new CloudSnapshot(version, byApp, promoted);
    }

    private static Task BumpAsync(DbConnection conn, DbTransaction tx) =>
        conn.ExecuteAsync("UPDATE data_version SET version = version + 1 WHERE id = 1", transaction: tx);

    private static Task PutPictureAsync(DbConnection conn, DbTransaction tx, StoredPicture p) =>
        conn.ExecuteAsync("INSERT INTO picture (sha256, media_type, bytes) VALUES (@sha256, @mediaType, @bytes) ON CONFLICT (sha256) DO NOTHING",
            new { p.sha256, p.mediaType, p.bytes }, tx);

    private static Task DropUnusedPicturesAsync(DbConnection conn, DbTransaction tx) =>
        conn.ExecuteAsync("DELETE FROM picture WHERE sha256 NOT IN (SELECT picture_sha256 FROM promoted_app WHERE picture_sha256 IS NOT NULL)", transaction: tx);

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        if (engine == StoreEngine.Sqlite) SqliteConnection.ClearAllPools();
    }

    // Dapper fills this by name; the engines disagree on the integer type of is_top.
    private sealed class AppRow
    {
        public string storeId { get; set; } = "";

        public string packageName { get; set; } = "";

        public string? pictureSha256 { get; set; }

        public string? pictureUrl { get; set; }

        public long isTop { get; set; }

        public string? pictureType { get; set; }

        public PromotedApp ToApp() => new(storeId, packageName, pictureSha256, pictureUrl, isTop != 0, pictureType);
    }
}
