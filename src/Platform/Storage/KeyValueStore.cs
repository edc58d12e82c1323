using SQLitePCL;

namespace TallyTrail.Platform.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values by key, in one SQLite table (WAL mode,
/// synchronous=NORMAL) mirrored in memory. Every set is committed before it returns; reads come from the mirror.
/// A broken store file is moved aside and replaced by an empty one; storage failures are reported through the
/// warning callback and never thrown, so the game keeps its values in memory whatever the disk does.
/// Sets that belong together go in a transaction (<see cref="BeginTransaction"/>): one commit, all or none.
/// Safe to call from any thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum ValueKind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly struct Entry(ValueKind kind, int intValue, float floatValue, string? stringValue)
    {
        public readonly ValueKind kind = kind;
        public readonly int intValue = intValue;
        public readonly float floatValue = floatValue;
        public readonly string? stringValue = stringValue;
    }

    // STRICT keeps SQLite from quietly converting a value into another type. A NaN float is stored as NULL
    // because SQLite cannot hold NaN; -0 comes back as 0.
    private const string _createTableSql =
        "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT) STRICT";

    private static readonly string[] _expectedColumns = ["key", "kind", "ivalue", "fvalue", "svalue"];
    private static readonly string[] _sidecarSuffixes = ["-wal", "-shm", "-journal"];

    // A lock held by another program is waited on this long (seconds) before the file counts as unusable.
    private const int _busyTimeoutSeconds = 1;
    private const int _maxCorruptCopies = 1000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _mirror = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly string? _filePath;
    private sqlite3? _connection;
    private SqliteStatement? _setInt;
    private SqliteStatement? _setFloat;
    private SqliteStatement? _setString;
    private SqliteStatement? _delete;
    private SqliteStatement? _deleteAll;
    private SqliteStatement? _checkpoint;
    private SqliteStatement? _begin;
    private SqliteStatement? _commit;
    private SqliteStatement? _rollback;
    // Parameter indexes of the set and delete statements: each has $key and (sets) $value.
    private int _keyIndex;
    private int _valueIndex;
    // The open transaction: its nesting depth, the values its keys held before it (null: absent), whether a
    // nested scope ended without committing, whether a statement of it failed and whether a flush waits for it.
    private int _txDepth;
    private readonly Dictionary<string, Entry?> _txBefore = new(StringComparer.Ordinal);
    private bool _txDoomed;
    private bool _txWriteFailed;
    private bool _txOnDisk;
    private bool _flushAfterCommit;
    private bool _writeFailing;
    private bool _closedWarned;
    private bool _disposed;

    private KeyValueStore(string? filePath, Action<string> warn)
    {
        _filePath = filePath;
        _warn = warn;
    }

    /// <summary>True while values are written to a file; false for an in-memory store or after a failed open or dispose.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_gate) return _connection != null;
        }
    }

    /// <summary>
    /// Opens the store file at filePath, creating it and its folder if missing, and loads every value.
    /// A file that cannot be opened or read is renamed to "name.corrupt-N" (never deleted) and an empty store starts
    /// in its place; if even that fails the store keeps values in memory only. Never throws; problems go to warn.
    /// </summary>
    public static KeyValueStore Open(string filePath, Action<string> warn)
    {
        warn ??= PlatformLog.Warning;
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            warn($"storage: invalid store path '{filePath}' ({e.Message}); values are kept in memory only");
            return new KeyValueStore(null, warn);
        }

        var store = new KeyValueStore(fullPath, warn);
        store.OpenFile();
        return store;
    }

    /// <summary>A store that keeps values in memory only, for tests and runs that do not persist.</summary>
    public static KeyValueStore InMemory() => new(null, PlatformLog.Warning);

    /// <summary>The int stored under key, or defaultValue when the key is missing or holds a float or a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            return _mirror.TryGetValue(key, out Entry entry) && entry.kind == ValueKind.Int ? entry.intValue : defaultValue;
        }
    }

    /// <summary>The float stored under key, or defaultValue when the key is missing or holds an int or a string.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            return _mirror.TryGetValue(key, out Entry entry) && entry.kind == ValueKind.Float ? entry.floatValue : defaultValue;
        }
    }

    /// <summary>The string stored under key, or defaultValue when the key is missing or holds an int or a float.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            return _mirror.TryGetValue(key, out Entry entry) && entry.kind == ValueKind.String ? entry.stringValue! : defaultValue;
        }
    }

    /// <summary>True when key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _mirror.ContainsKey(key);
    }

    /// <summary>Stores an int under key, replacing any value of any kind; committed to the file before it returns.</summary>
    public void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        lock (_gate)
        {
            Remember(key);
            _mirror[key] = new Entry(ValueKind.Int, value, 0f, null);
            if (!CanWrite()) return;
            try
            {
                _setInt!.BindText(_keyIndex, key);
                _setInt.BindInt64(_valueIndex, value);
                _setInt.Execute();
                WriteSucceeded();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                if (_txDepth > 0) _txWriteFailed = true;
                WriteFailed("set", key, e);
            }
        }
    }

    /// <summary>Stores a float under key, replacing any value of any kind; committed to the file before it returns.</summary>
    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key)) return;
        lock (_gate)
        {
            Remember(key);
            _mirror[key] = new Entry(ValueKind.Float, 0, value, null);
            if (!CanWrite()) return;
            try
            {
                _setFloat!.BindText(_keyIndex, key);
                if (float.IsNaN(value)) _setFloat.BindNull(_valueIndex);
                else _setFloat.BindDouble(_valueIndex, value);
                _setFloat.Execute();
                WriteSucceeded();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                if (_txDepth > 0) _txWriteFailed = true;
                WriteFailed("set", key, e);
            }
        }
    }

    /// <summary>Stores a string under key (null is stored as ""), replacing any value of any kind; committed to the file before it returns.</summary>
    public void SetString(string key, string value)
    {
        if (!CheckKey(key)) return;
        value ??= "";
        lock (_gate)
        {
            Remember(key);
            _mirror[key] = new Entry(ValueKind.String, 0, 0f, value);
            if (!CanWrite()) return;
            try
            {
                _setString!.BindText(_keyIndex, key);
                _setString.BindText(_valueIndex, value);
                _setString.Execute();
                WriteSucceeded();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                if (_txDepth > 0) _txWriteFailed = true;
                WriteFailed("set", key, e);
            }
        }
    }

    /// <summary>Removes key and its value, if any; committed to the file before it returns.</summary>
    public void DeleteKey(string key)
    {
        if (!CheckKey(key)) return;
        lock (_gate)
        {
            Remember(key);
            _mirror.Remove(key);
            if (!CanWrite()) return;
            try
            {
                _delete!.BindText(_keyIndex, key);
                _delete.Execute();
                WriteSucceeded();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                if (_txDepth > 0) _txWriteFailed = true;
                WriteFailed("delete", key, e);
            }
        }
    }

    /// <summary>Removes every key; committed to the file before it returns.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            foreach (string k in _mirror.Keys) Remember(k);
            _mirror.Clear();
            if (!CanWrite()) return;
            try
            {
                _deleteAll!.Execute();
                WriteSucceeded();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                if (_txDepth > 0) _txWriteFailed = true;
                WriteFailed("delete all", null, e);
            }
        }
    }

    /// <summary>
    /// Checkpoints the write-ahead log into the store file and syncs it to disk, so values also survive a power cut.
    /// Sets are already safe from a killed process without it. Does nothing for an in-memory store.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_connection == null) return;
            // A checkpoint cannot run inside a transaction; it runs once the transaction ends.
            if (_txDepth > 0)
            {
                _flushAfterCommit = true;
                return;
            }
            try
            {
                _checkpoint!.Execute();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                _warn($"storage: flushing {_filePath} failed ({e.Message})");
            }
        }
    }

    /// <summary>Every value held, sorted by key: ints as int, floats as float and strings as string (a recorded run keeps them).</summary>
    public List<KeyValuePair<string, object>> Items()
    {
        var list = new List<KeyValuePair<string, object>>();
        lock (_gate)
        {
            foreach (KeyValuePair<string, Entry> e in _mirror)
            {
                object v = e.Value.kind switch
                {
                    ValueKind.Int => e.Value.intValue,
                    ValueKind.Float => e.Value.floatValue,
                    _ => e.Value.stringValue ?? "",
                };
                list.Add(new KeyValuePair<string, object>(e.Key, v));
            }
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Checkpoints and closes the file. Later sets change the in-memory values only; reads keep working.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>
    /// Opens a transaction on this thread: the sets, deletes and flushes that follow, until the scope commits, are
    /// written to the file in one commit, so a killed process keeps all of them or none. Other threads wait for it
    /// to end. A transaction begun inside another joins it; the outer one commits the whole. Reads see the new values
    /// at once. A scope disposed without <see cref="StoreTransaction.Commit"/> puts every value back as it was.
    /// </summary>
    public StoreTransaction BeginTransaction()
    {
        _gate.Enter();
        try
        {
            if (_txDepth == 0)
            {
                _txBefore.Clear();
                _txDoomed = _txWriteFailed = _flushAfterCommit = false;
                _txOnDisk = false;
                if (CanWrite())
                {
                    try
                    {
                        _begin!.Execute();
                        _txOnDisk = true;
                    }
                    catch (Exception e) when (IsStorageError(e))
                    {
                        _txWriteFailed = true;
                        WriteFailed("begin", null, e);
                    }
                }
            }
            _txDepth++;
            return new StoreTransaction(this, _txDepth);
        }
        catch
        {
            _gate.Exit();
            throw;
        }
    }

    /// <summary>True while this thread or another holds a transaction open on this store.</summary>
    public bool InTransaction
    {
        get
        {
            lock (_gate) return _txDepth > 0;
        }
    }

    // Called once per scope by StoreTransaction, on the thread that began it (which holds the gate).
    internal void EndTransaction(int depth, bool commit)
    {
        try
        {
            if (depth != _txDepth) throw new InvalidOperationException("store transactions must end in the order they began");
            if (!commit) _txDoomed = true;
            _txDepth--;
            if (_txDepth > 0) return;

            if (_txDoomed)
            {
                foreach (KeyValuePair<string, Entry?> kv in _txBefore)
                {
                    if (kv.Value is { } old) _mirror[kv.Key] = old;
                    else _mirror.Remove(kv.Key);
                }
                if (_txOnDisk) TryRun(_rollback, "roll back");
            }
            else if (_txOnDisk)
            {
                // A failed statement leaves the file as it was before the transaction; the values stay in memory.
                if (_txWriteFailed) TryRun(_rollback, "roll back");
                else if (TryRun(_commit, "commit")) WriteSucceeded();
                else TryRun(_rollback, "roll back");
            }
            _txBefore.Clear();
            _txOnDisk = false;
            if (_flushAfterCommit && _connection != null && !_txDoomed)
            {
                _flushAfterCommit = false;
                TryRun(_checkpoint, "flush");
            }
        }
        finally
        {
            _gate.Exit();
        }
    }

    private bool TryRun(SqliteStatement? command, string what)
    {
        if (command == null) return false;
        try
        {
            command.Execute();
            return true;
        }
        catch (Exception e) when (IsStorageError(e))
        {
            WriteFailed(what, null, e);
            return false;
        }
    }

    // The first change of a key inside a transaction keeps its old value, for a rollback.
    private void Remember(string key)
    {
        if (_txDepth == 0 || _txBefore.ContainsKey(key)) return;
        _txBefore[key] = _mirror.TryGetValue(key, out Entry old) ? old : null;
    }

    private bool CheckKey(string key)
    {
        if (key != null) return true;
        _warn("storage: a null key was ignored");
        return false;
    }

    private bool CanWrite()
    {
        if (_connection != null) return true;
        if (_disposed && !_closedWarned)
        {
            _closedWarned = true;
            _warn($"storage: {_filePath ?? "the in-memory store"} is closed; later changes are kept in memory only");
        }
        return false;
    }

    private void WriteSucceeded() => _writeFailing = false;

    // One warning per run of failures: a full disk must not flood the log with a line per set.
    private void WriteFailed(string what, string? key, Exception e)
    {
        if (_writeFailing) return;
        _writeFailing = true;
        string target = key == null ? "" : $" of '{key}'";
        _warn($"storage: {what}{target} was not saved to {_filePath} ({e.Message}); the value is kept in memory");
    }

    // SqliteFailure is an IOException.
    private static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException;

    private static bool IsOpenError(Exception e) =>
        IsStorageError(e) || e is InvalidDataException or NotSupportedException or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException;

    private void OpenFile()
    {
        string path = _filePath!;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsOpenError(e))
        {
            _warn($"storage: cannot create the folder of {path} ({e.Message}); values are kept in memory only");
            return;
        }

        if (Directory.Exists(path))
        {
            _warn($"storage: {path} is a folder, not a store file; values are kept in memory only");
            return;
        }

        Exception? firstError = TryOpenAt(path, loadExisting: true);
        if (firstError == null) return;

        if (!File.Exists(path))
        {
            _warn($"storage: cannot create {path} ({firstError.Message}); values are kept in memory only");
            return;
        }

        // Another program's lock is waited out for a few seconds before the run gives up on writing.
        long giveUp = Environment.TickCount64 + (long)(lockedRetrySeconds * 1000);
        while (Kind(firstError) == OpenFailure.Locked && Environment.TickCount64 < giveUp)
        {
            Thread.Sleep(200);
            firstError = TryOpenAt(path, loadExisting: true);
            if (firstError == null) return;
        }

        // A locked or read-only store is never moved aside: its values are read from a copy and the run keeps
        // its changes in memory. Only a file that fails its checks is moved aside.
        OpenFailure kind = Kind(firstError);
        if (kind != OpenFailure.Damaged)
        {
            bool loaded = LoadCopy(path, out string? copyError);
            string what = kind switch
            {
                OpenFailure.Locked => "is locked by another program",
                OpenFailure.ReadOnly => "is read-only",
                _ => "cannot be opened for writing",
            };
            readOnlyReason = what;
            _warn(loaded
                ? $"storage: {path} {what} ({firstError.Message}); playing on a read-only copy of its values, changes are not saved"
                : $"storage: {path} {what} ({firstError.Message}) and no copy could be read ({copyError}); values are kept in memory only, the file is left as it is");
            return;
        }

        string? movedTo = MoveAside(path, out Exception? moveError);
        if (movedTo == null)
        {
            _warn($"storage: cannot read {path} ({firstError.Message}) nor move it aside ({moveError?.Message}); values are kept in memory only");
            return;
        }

        _warn($"storage: cannot read {path} ({firstError.Message}); moved it to {movedTo} and starting empty");
        Exception? freshError = TryOpenAt(path, loadExisting: false);
        if (freshError != null)
            _warn($"storage: cannot create a fresh {path} ({freshError.Message}); values are kept in memory only");
    }

    /// <summary>How long a store locked by another program is retried before the run goes on without saving, in seconds.</summary>
    public const double lockedRetrySeconds = 3;

    /// <summary>Why the store only keeps values in memory although its file exists ("is locked by another program", "is read-only"), or null.</summary>
    public string? readOnlyReason { get; private set; }

    internal enum OpenFailure
    {
        Damaged,
        Locked,
        ReadOnly,
        Other,
    }

    private sealed class ReadOnlyStoreException(string message) : IOException(message);

    internal static OpenFailure Kind(Exception e)
    {
        if (e is InvalidDataException) return OpenFailure.Damaged;
        if (e is ReadOnlyStoreException or UnauthorizedAccessException) return OpenFailure.ReadOnly;
        if (e is SqliteFailure q)
        {
            switch (q.PrimaryCode)
            {
                case 5: // SQLITE_BUSY
                case 6: // SQLITE_LOCKED
                    return OpenFailure.Locked;
                case 3: // SQLITE_PERM
                case 8: // SQLITE_READONLY
                case 14: // SQLITE_CANTOPEN
                case 23: // SQLITE_AUTH
                    return OpenFailure.ReadOnly;
                case 11: // SQLITE_CORRUPT
                case 24: // SQLITE_FORMAT
                case 26: // SQLITE_NOTADB
                    return OpenFailure.Damaged;
            }
        }
        return OpenFailure.Other;
    }

    // Reads the values of a store that cannot be opened for writing from a private copy of its files (the log
    // included, so committed sets that are only in the log are read too), then deletes the copy.
    private bool LoadCopy(string path, out string? error)
    {
        error = null;
        string folder = Path.Combine(Path.GetTempPath(), "tallytrail-store-copy-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string copy = Path.Combine(folder, "copy.db");
            File.Copy(path, copy);
            foreach (string suffix in _sidecarSuffixes)
            {
                if (suffix != "-shm" && File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            }
            using sqlite3 connection = NativeSqlite.Open(copy, create: false, _busyTimeoutSeconds * 1000);
            LoadInto(connection, _mirror);
            return true;
        }
        catch (Exception e) when (IsOpenError(e))
        {
            _mirror.Clear();
            error = e.Message;
            return false;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn($"storage: the temporary copy {folder} could not be removed ({e.Message})");
            }
        }
    }

    // Returns null when the store is open and loaded, else the error; on error nothing is left open or loaded.
    private Exception? TryOpenAt(string path, bool loadExisting)
    {
        sqlite3? connection = null;
        try
        {
            connection = NativeSqlite.Open(path, create: true, _busyTimeoutSeconds * 1000);

            // Everything is read before anything is written, so a file that turns out to be foreign is moved aside unchanged.
            if (loadExisting) LoadInto(connection, _mirror);
            if (raw.sqlite3_db_readonly(connection, "main") == 1)
                throw new ReadOnlyStoreException("the file is read-only");

            string mode = NativeSqlite.QueryText(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _warn($"storage: {path} cannot use a write-ahead log here (journal mode '{mode}'); sets stay safe but are slower");
            NativeSqlite.Execute(connection, "PRAGMA synchronous=NORMAL");
            NativeSqlite.Execute(connection, _createTableSql);
            // The write lock is taken once now, so a store another program holds is found at start, not at a set.
            NativeSqlite.Execute(connection, "BEGIN IMMEDIATE");
            NativeSqlite.Execute(connection, "ROLLBACK");

            PrepareCommands(connection);
            _connection = connection;
            return null;
        }
        catch (Exception e) when (IsOpenError(e))
        {
            _mirror.Clear();
            DisposeCommands();
            try
            {
                connection?.Dispose();
            }
            catch (Exception closeError) when (IsOpenError(closeError))
            {
                _warn($"storage: closing {path} after a failed open failed ({closeError.Message})");
            }
            return e;
        }
    }

    private void LoadInto(sqlite3 connection, Dictionary<string, Entry> mirror)
    {
        bool hasKv = false;
        bool hasOtherTables = false;
        using (var tables = new SqliteStatement(connection, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'"))
        {
            while (tables.Step())
            {
                if (tables.ColumnText(0) == "kv") hasKv = true;
                else hasOtherTables = true;
            }
        }

        if (!hasKv)
        {
            if (hasOtherTables) throw new InvalidDataException("the file is a database of something else (no kv table)");
            return;
        }

        CheckColumns(connection);

        // One row per problem found; the first two are enough for the log.
        string integrity = NativeSqlite.QueryText(connection, "PRAGMA quick_check", maxRows: 3);
        if (integrity != "ok") throw new InvalidDataException("the file is damaged: " + FirstLines(integrity));

        int skipped = 0;
        using (var select = new SqliteStatement(connection, "SELECT key, kind, ivalue, fvalue, svalue FROM kv"))
        {
            while (select.Step())
            {
                if (TryReadEntry(select, out string key, out Entry entry)) mirror[key] = entry;
                else skipped++;
            }
        }

        if (skipped > 0) _warn($"storage: skipped {skipped} unreadable value(s) in {_filePath}");
    }

    private static void CheckColumns(sqlite3 connection)
    {
        using var info = new SqliteStatement(connection, "SELECT name, pk FROM pragma_table_info('kv') ORDER BY cid");
        int index = 0;
        while (info.Step())
        {
            if (index >= _expectedColumns.Length || info.ColumnText(0) != _expectedColumns[index] || (info.ColumnInt64(1) == 1) != (index == 0))
                throw new InvalidDataException("the kv table has an unknown layout");
            index++;
        }
        if (index != _expectedColumns.Length) throw new InvalidDataException("the kv table has an unknown layout");
    }

    private static bool TryReadEntry(SqliteStatement reader, out string key, out Entry entry)
    {
        key = "";
        entry = default;
        if (reader.IsNull(0) || reader.IsNull(1)) return false;
        key = reader.ColumnText(0);
        switch ((ValueKind)reader.ColumnInt64(1))
        {
            case ValueKind.Int:
                if (reader.IsNull(2)) return false;
                long stored = reader.ColumnInt64(2);
                if (stored < int.MinValue || stored > int.MaxValue) return false;
                entry = new Entry(ValueKind.Int, (int)stored, 0f, null);
                return true;
            case ValueKind.Float:
                float value = reader.IsNull(3) ? float.NaN : (float)reader.ColumnDouble(3);
                entry = new Entry(ValueKind.Float, 0, value, null);
                return true;
            case ValueKind.String:
                if (reader.IsNull(4)) return false;
                entry = new Entry(ValueKind.String, 0, 0f, reader.ColumnText(4));
                return true;
            default:
                return false;
        }
    }

    private void PrepareCommands(sqlite3 connection)
    {
        try
        {
            _setInt = new SqliteStatement(connection, "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 1, $value, NULL, NULL)");
            _setFloat = new SqliteStatement(connection, "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 2, NULL, $value, NULL)");
            _setString = new SqliteStatement(connection, "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 3, NULL, NULL, $value)");
            _delete = new SqliteStatement(connection, "DELETE FROM kv WHERE key = $key");
            _deleteAll = new SqliteStatement(connection, "DELETE FROM kv");
            _checkpoint = new SqliteStatement(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            // IMMEDIATE takes the write lock at the start, so a transaction never fails half-way on a lock.
            _begin = new SqliteStatement(connection, "BEGIN IMMEDIATE");
            _commit = new SqliteStatement(connection, "COMMIT");
            _rollback = new SqliteStatement(connection, "ROLLBACK");

            // The same parameter order in every set and in the delete, checked rather than assumed.
            _keyIndex = _setInt.ParameterIndex("$key");
            _valueIndex = _setInt.ParameterIndex("$value");
            foreach (SqliteStatement set in new[] { _setFloat, _setString })
            {
                if (set.ParameterIndex("$key") != _keyIndex || set.ParameterIndex("$value") != _valueIndex)
                    throw new InvalidOperationException("the set statements number their parameters differently");
            }
            if (_delete.ParameterIndex("$key") != _keyIndex) throw new InvalidOperationException("the delete statement numbers its key differently");
        }
        catch
        {
            DisposeCommands();
            throw;
        }
    }

    // Finalises every prepared statement: a connection closes for good only once none is left.
    private void DisposeCommands()
    {
        _setInt?.Dispose();
        _setFloat?.Dispose();
        _setString?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _checkpoint?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _setInt = _setFloat = _setString = _delete = _deleteAll = _checkpoint = _begin = _commit = _rollback = null;
    }

    private void CloseConnection()
    {
        if (_connection == null) return;
        try
        {
            DisposeCommands();
            // The last connection to close checkpoints the log into the file and removes the -wal and -shm files.
            int rc = raw.sqlite3_close_v2(_connection);
            _connection.Dispose();
            if (rc != raw.SQLITE_OK) throw NativeSqlite.Failure(rc, null, "close");
        }
        catch (Exception e) when (IsStorageError(e))
        {
            _warn($"storage: closing {_filePath} failed ({e.Message})");
        }
        _connection = null;
    }

    // Moves the file and its SQLite side files to the first free "name.corrupt-N"; returns that path, or null.
    private static string? MoveAside(string path, out Exception? error)
    {
        error = null;
        try
        {
            for (int n = 1; n <= _maxCorruptCopies; n++)
            {
                string target = path + ".corrupt-" + n;
                if (File.Exists(target) || AnySidecarExists(target)) continue;

                File.Move(path, target);
                // A stale log left at the old name could otherwise be replayed into the fresh store.
                foreach (string suffix in _sidecarSuffixes)
                {
                    if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
                }
                return target;
            }
            error = new IOException($"{_maxCorruptCopies} moved-aside copies already exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        return null;
    }

    private static bool AnySidecarExists(string path)
    {
        foreach (string suffix in _sidecarSuffixes)
        {
            if (File.Exists(path + suffix)) return true;
        }
        return false;
    }

    // quick_check can list every broken page; two lines are enough for the log.
    private static string FirstLines(string report)
    {
        string[] lines = report.Split('\n', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length <= 2 ? string.Join("; ", lines) : lines[0] + "; " + lines[1] + "; ...";
    }
}
