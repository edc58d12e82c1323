using System.Text;
using SQLitePCL;

namespace TallyTrail.Platform.Storage;

/// <summary>
/// A failed SQLite call: its result code (extended, as SQLite reported it) and SQLite's own message.
/// An IOException, so every storage path that already treats disk trouble as "keep the value in memory" handles it.
/// </summary>
internal sealed class SqliteFailure(int resultCode, string message) : IOException(message)
{
    /// <summary>The extended result code, e.g. 261 (SQLITE_BUSY_RECOVERY); <see cref="PrimaryCode"/> is its low byte.</summary>
    public int ResultCode { get; } = resultCode;

    public int PrimaryCode => ResultCode & 0xFF;
}

/// <summary>
/// The few SQLite calls the key-value store makes, straight onto the native library: no ADO.NET layer, so the
/// game process never loads it (several megabytes resident for one small table).
/// </summary>
internal static class NativeSqlite
{
    private static readonly Lock _initGate = new();
    private static bool _initialised;

    /// <summary>Points the binding at the bundled e_sqlite3 library, once per process.</summary>
    public static void EnsureInitialised()
    {
        lock (_initGate)
        {
            if (_initialised) return;
            Batteries_V2.Init();
            _initialised = true;
        }
    }

    /// <summary>
    /// Opens (readWrite, optionally creating) the file with extended result codes and a busy wait of busyTimeoutMs
    /// for locks other connections hold. Throws <see cref="SqliteFailure"/>; nothing stays open on failure.
    /// </summary>
    public static sqlite3 Open(string path, bool create, int busyTimeoutMs)
    {
        EnsureInitialised();
        int flags = raw.SQLITE_OPEN_READWRITE | (create ? raw.SQLITE_OPEN_CREATE : 0);
        int rc = raw.sqlite3_open_v2(path, out sqlite3 db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite hands back a handle even when the open fails; its message says why, then it must be closed.
            SqliteFailure failure = Failure(rc, db, "open");
            db?.Dispose();
            throw failure;
        }
        raw.sqlite3_extended_result_codes(db, 1);
        raw.sqlite3_busy_timeout(db, busyTimeoutMs);
        return db;
    }

    /// <summary>Runs sql (one statement) to its end, ignoring any rows.</summary>
    public static void Execute(sqlite3 db, string sql)
    {
        using var statement = new SqliteStatement(db, sql);
        statement.Execute();
    }

    /// <summary>The first column of sql's first rows as text, joined by newlines ("" when it returns no row).</summary>
    public static string QueryText(sqlite3 db, string sql, int maxRows = 1)
    {
        using var statement = new SqliteStatement(db, sql);
        var text = new StringBuilder();
        try
        {
            for (int row = 0; row < maxRows && statement.Step(); row++)
            {
                if (row > 0) text.Append('\n');
                text.Append(statement.ColumnText(0));
            }
        }
        finally
        {
            statement.Reset();
        }
        return text.ToString();
    }

    public static SqliteFailure Failure(int rc, sqlite3? db, string what)
    {
        EnsureInitialised();
        // The connection's message names the cause ("database is locked", "file is not a database"); without a
        // connection, or when it has moved on, the code's generic text does.
        string message = "";
        if (db != null && !db.IsInvalid && (raw.sqlite3_extended_errcode(db) & 0xFF) == (rc & 0xFF)) message = raw.sqlite3_errmsg(db).utf8_to_string() ?? "";
        if (message.Length == 0) message = raw.sqlite3_errstr(rc).utf8_to_string() ?? "";
        return new SqliteFailure(rc, $"SQLite Error {rc & 0xFF} ({CodeName(rc)}) on {what}: '{message}'");
    }

    /// <summary>The name of a primary result code, for messages a person reads.</summary>
    public static string CodeName(int rc) => (rc & 0xFF) switch
    {
        1 => "SQLITE_ERROR",
        2 => "SQLITE_INTERNAL",
        3 => "SQLITE_PERM",
        4 => "SQLITE_ABORT",
        5 => "SQLITE_BUSY",
        6 => "SQLITE_LOCKED",
        7 => "SQLITE_NOMEM",
        8 => "SQLITE_READONLY",
        9 => "SQLITE_INTERRUPT",
        10 => "SQLITE_IOERR",
        11 => "SQLITE_CORRUPT",
        12 => "SQLITE_NOTFOUND",
        13 => "SQLITE_FULL",
        14 => "SQLITE_CANTOPEN",
        15 => "SQLITE_PROTOCOL",
        16 => "SQLITE_EMPTY",
        17 => "SQLITE_SCHEMA",
        18 => "SQLITE_TOOBIG",
        19 => "SQLITE_CONSTRAINT",
        20 => "SQLITE_MISMATCH",
        21 => "SQLITE_MISUSE",
        22 => "SQLITE_NOLFS",
        23 => "SQLITE_AUTH",
        24 => "SQLITE_FORMAT",
        25 => "SQLITE_RANGE",
        26 => "SQLITE_NOTADB",
        _ => "code " + rc.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// One prepared statement, kept for the connection's life and finalised on dispose. Text is bound as UTF-8 from a
/// buffer the statement reuses, so a steady run of sets allocates nothing once the buffer fits the longest value.
/// Not thread-safe: the store calls it under its lock.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    // An empty value is bound from a real, NUL-terminated empty string: an empty span can pin as a null pointer,
    // which SQLite would take for NULL.
    private static readonly byte[] _emptyText = [0];

    private readonly sqlite3 _db;
    private readonly string _sql;
    private sqlite3_stmt? _statement;
    private byte[] _buffer = new byte[256];

    public SqliteStatement(sqlite3 db, string sql)
    {
        _db = db;
        _sql = sql;
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw NativeSqlite.Failure(rc, db, "prepare");
        }
        _statement = statement;
    }

    private sqlite3_stmt Handle => _statement ?? throw new ObjectDisposedException(nameof(SqliteStatement), "statement already finalised: " + _sql);

    /// <summary>The 1-based index of a named parameter ("$key"); throws when the statement has none by that name.</summary>
    public int ParameterIndex(string name)
    {
        int index = raw.sqlite3_bind_parameter_index(Handle, name);
        if (index <= 0) throw new InvalidOperationException($"no parameter {name} in: {_sql}");
        return index;
    }

    public void BindText(int index, string value)
    {
        int rc;
        if (value.Length == 0)
        {
            rc = raw.sqlite3_bind_text(Handle, index, utf8z.FromSpan(_emptyText));
        }
        else
        {
            int max = _utf8.GetMaxByteCount(value.Length);
            if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
            int length = _utf8.GetBytes(value, 0, value.Length, _buffer, 0);
            // SQLite copies the bytes (SQLITE_TRANSIENT), so the buffer is free for the next parameter at once.
            rc = raw.sqlite3_bind_text(Handle, index, new ReadOnlySpan<byte>(_buffer, 0, length));
        }
        Check(rc, "bind");
    }

    public void BindInt64(int index, long value) => Check(raw.sqlite3_bind_int64(Handle, index, value), "bind");

    public void BindDouble(int index, double value) => Check(raw.sqlite3_bind_double(Handle, index, value), "bind");

    public void BindNull(int index) => Check(raw.sqlite3_bind_null(Handle, index), "bind");

    /// <summary>Runs the statement to its end and resets it for the next run; a failure throws <see cref="SqliteFailure"/>.</summary>
    public void Execute()
    {
        try
        {
            while (Step())
            {
            }
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>True with a row to read, false when done; throws on a failure.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(Handle);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw NativeSqlite.Failure(rc, _db, "step");
    }

    /// <summary>Makes the statement ready to run again (bindings stay); its error, already thrown by Step, is ignored.</summary>
    public void Reset() => raw.sqlite3_reset(Handle);

    public bool IsNull(int column) => raw.sqlite3_column_type(Handle, column) == raw.SQLITE_NULL;

    public long ColumnInt64(int column) => raw.sqlite3_column_int64(Handle, column);

    public double ColumnDouble(int column) => raw.sqlite3_column_double(Handle, column);

    /// <summary>The column as text, its full length (a NUL inside a stored string is kept), "" for NULL.</summary>
    public string ColumnText(int column)
    {
        // Read as bytes with their length rather than as a NUL-terminated string, which would cut at the first NUL.
        ReadOnlySpan<byte> bytes = raw.sqlite3_column_blob(Handle, column);
        return bytes.Length == 0 ? "" : _utf8.GetString(bytes);
    }

    private void Check(int rc, string what)
    {
        if (rc != raw.SQLITE_OK) throw NativeSqlite.Failure(rc, _db, what);
    }

    public void Dispose()
    {
        _statement?.Dispose();
        _statement = null;
    }
}
