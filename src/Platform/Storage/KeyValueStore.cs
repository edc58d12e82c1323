namespace TallyTrail.Platform.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values by key, in one SQLite table (WAL mode,
/// synchronous=NORMAL) mirrored in memory. Every set is committed before it returns and says whether it was:
/// when the commit fails (a full disk, an I/O error) the change is undone in memory too, so what the mirror holds
/// is what the file holds, and <see cref="writeFailing"/> stays true until a write gets through again. A store
/// without a file (in memory, or a file another program holds or that is read-only, see <see cref="StoreOpener"/>)
/// keeps its changes in memory and says so once. Storage failures go to the warning callback and are never thrown.
/// Sets that belong together go in a transaction (<see cref="BeginTransaction"/>): one commit, all or none.
/// Safe to call from any thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum Op
    {
        SetInt,
        SetFloat,
        SetString,
        Delete,
    }

    private readonly Lock _gate = new();
    private readonly Dictionary<string, StoreEntry> _mirror = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly string? _filePath;
    private StoreConnection? _connection;
    // The open transaction: its nesting depth, the values its keys held before it (null: absent), whether a
    // nested scope ended without committing, whether a statement of it failed and whether a flush waits for it.
    private int _txDepth;
    private readonly Dictionary<string, StoreEntry?> _txBefore = new(StringComparer.Ordinal);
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
    /// True from a write to the file that failed (a full disk, an I/O error) until one gets through again; the
    /// game offers nothing to buy meanwhile. See <see cref="TryWriteAgain"/>.
    /// </summary>
    public bool writeFailing
    {
        get
        {
            lock (_gate) return _writeFailing;
        }
    }

    /// <summary>How long a store locked by another program is retried before the run goes on without saving, in seconds.</summary>
    public const double lockedRetrySeconds = 3;

    /// <summary>Why the store only keeps values in memory although its file exists ("is locked by another program", "is read-only"), or null.</summary>
    public string? readOnlyReason { get; private set; }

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
        StoreOpener.Result opened = StoreOpener.Open(fullPath, warn, store._mirror);
        store._connection = opened.connection;
        store.readOnlyReason = opened.readOnlyReason;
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
            return _mirror.TryGetValue(key, out StoreEntry entry) && entry.kind == StoreValueKind.Int ? entry.intValue : defaultValue;
        }
    }

    /// <summary>The float stored under key, or defaultValue when the key is missing or holds an int or a string.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            return _mirror.TryGetValue(key, out StoreEntry entry) && entry.kind == StoreValueKind.Float ? entry.floatValue : defaultValue;
        }
    }

    /// <summary>The string stored under key, or defaultValue when the key is missing or holds an int or a float.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
        {
            return _mirror.TryGetValue(key, out StoreEntry entry) && entry.kind == StoreValueKind.String ? entry.stringValue! : defaultValue;
        }
    }

    /// <summary>True when key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _mirror.ContainsKey(key);
    }

    /// <summary>
    /// Stores an int under key, replacing any value of any kind, committed before it returns. False when the commit
    /// failed (the value is then undone) or the key is null; inside a transaction, false once the transaction is
    /// lost, and its commit has the last word.
    /// </summary>
    public bool SetInt(string key, int value) => Apply(Op.SetInt, key, new StoreEntry(StoreValueKind.Int, value, 0f, null));

    /// <summary>Stores a float under key, replacing any value of any kind; committed and answered as <see cref="SetInt"/>.</summary>
    public bool SetFloat(string key, float value) => Apply(Op.SetFloat, key, new StoreEntry(StoreValueKind.Float, 0, value, null));

    /// <summary>Stores a string under key (null is stored as ""), replacing any value of any kind; committed and answered as <see cref="SetInt"/>.</summary>
    public bool SetString(string key, string value) => Apply(Op.SetString, key, new StoreEntry(StoreValueKind.String, 0, 0f, value ?? ""));

    /// <summary>Removes key and its value, if any; committed and answered as <see cref="SetInt"/>.</summary>
    public bool DeleteKey(string key) => Apply(Op.Delete, key, default);

    /// <summary>Removes every key; committed and answered as <see cref="SetInt"/>.</summary>
    public bool DeleteAll()
    {
        using StoreTransaction tx = BeginTransaction();
        lock (_gate)
        {
            foreach (string k in _mirror.Keys) Remember(k);
            _mirror.Clear();
            if (CanWrite() && !_txWriteFailed)
            {
                try
                {
                    _connection!.DeleteAll();
                }
                catch (Exception e) when (IsStorageError(e))
                {
                    _txWriteFailed = true;
                    WriteFailed("delete all", null, e);
                }
            }
        }
        return tx.Commit();
    }

    private bool Apply(Op op, string key, StoreEntry entry)
    {
        if (key == null)
        {
            _warn("storage: a null key was ignored");
            return false;
        }
        lock (_gate)
        {
            bool had = _mirror.TryGetValue(key, out StoreEntry old);
            Remember(key);
            if (op == Op.Delete) _mirror.Remove(key);
            else _mirror[key] = entry;
            // Without a file the change stands in memory, as the store said when it opened.
            if (!CanWrite()) return true;
            // A lost transaction writes nothing more: a later statement could land outside it, on its own.
            if (_txDepth > 0 && _txWriteFailed) return false;
            try
            {
                StoreConnection c = _connection!;
                switch (op)
                {
                    case Op.SetInt: c.SetInt(key, entry.intValue); break;
                    case Op.SetFloat: c.SetFloat(key, entry.floatValue); break;
                    case Op.SetString: c.SetString(key, entry.stringValue!); break;
                    default: c.Delete(key); break;
                }
                if (_txDepth == 0) _writeFailing = false;
                return true;
            }
            catch (Exception e) when (IsStorageError(e))
            {
                WriteFailed(op == Op.Delete ? "delete" : "set", key, e);
                if (_txDepth > 0)
                {
                    _txWriteFailed = true;
                    return false;
                }
                if (had) _mirror[key] = old;
                else _mirror.Remove(key);
                return false;
            }
        }
    }

    /// <summary>
    /// While <see cref="writeFailing"/>, commits a write of no value to learn whether writes get through again;
    /// true when they do (or never failed). A few milliseconds at most; the caller decides how often to ask.
    /// </summary>
    public bool TryWriteAgain()
    {
        lock (_gate)
        {
            if (!_writeFailing) return true;
            if (_connection == null || _txDepth > 0) return false;
            try
            {
                _connection.Probe();
                _writeFailing = false;
                _warn($"storage: writes to {_filePath} get through again");
                return true;
            }
            catch (Exception e) when (IsStorageError(e))
            {
                return false;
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
            Checkpoint();
        }
    }

    // A failed checkpoint loses nothing (the log keeps every commit), so it is only said, not counted as a failing write.
    private void Checkpoint()
    {
        try
        {
            _connection!.Checkpoint();
        }
        catch (Exception e) when (IsStorageError(e))
        {
            _warn($"storage: flushing {_filePath} failed ({e.Message})");
        }
    }

    /// <summary>Every value held, sorted by key: ints as int, floats as float and strings as string (a recorded run keeps them).</summary>
    public List<KeyValuePair<string, object>> Items()
    {
        var list = new List<KeyValuePair<string, object>>();
        lock (_gate)
        {
            foreach (KeyValuePair<string, StoreEntry> e in _mirror)
            {
                object v = e.Value.kind switch
                {
                    StoreValueKind.Int => e.Value.intValue,
                    StoreValueKind.Float => e.Value.floatValue,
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
            if (_connection == null) return;
            try
            {
                _connection.Close();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                _warn($"storage: closing {_filePath} failed ({e.Message})");
            }
            _connection = null;
        }
    }

    /// <summary>
    /// Opens a transaction on this thread: the sets, deletes and flushes that follow, until the scope commits, are
    /// written to the file in one commit, so a killed process keeps all of them or none. Other threads wait for it
    /// to end. A transaction begun inside another joins it; the outer one commits the whole. Reads see the new values
    /// at once. A scope disposed without <see cref="StoreTransaction.Commit"/>, or a commit that fails, puts every
    /// value back as it was.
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
                        _connection!.Begin();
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

    // Called once per scope by StoreTransaction, on the thread that began it (which holds the gate). Returns whether
    // the scope's sets stand: for a nested scope, that nothing has failed yet; for the outermost, that they are committed.
    internal bool EndTransaction(int depth, bool commit)
    {
        try
        {
            if (depth != _txDepth) throw new InvalidOperationException("store transactions must end in the order they began");
            if (!commit) _txDoomed = true;
            _txDepth--;
            if (_txDepth > 0) return !_txDoomed && !_txWriteFailed;

            bool saved = !_txDoomed && !_txWriteFailed;
            if (saved && _txOnDisk)
            {
                try
                {
                    _connection!.Commit();
                    _writeFailing = false;
                }
                catch (Exception e) when (IsStorageError(e))
                {
                    WriteFailed("commit", null, e);
                    saved = false;
                }
            }
            if (!saved)
            {
                // The file keeps what it held before the transaction, and so does the mirror.
                foreach (KeyValuePair<string, StoreEntry?> kv in _txBefore)
                {
                    if (kv.Value is { } old) _mirror[kv.Key] = old;
                    else _mirror.Remove(kv.Key);
                }
                if (_txOnDisk) RollBack();
            }
            _txBefore.Clear();
            _txOnDisk = false;
            if (_flushAfterCommit && saved && _connection != null) Checkpoint();
            _flushAfterCommit = false;
            return saved;
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void RollBack()
    {
        try
        {
            _connection?.Rollback();
        }
        catch (Exception e) when (IsStorageError(e))
        {
            _warn($"storage: rolling back on {_filePath} failed ({e.Message})");
        }
    }

    // The first change of a key inside a transaction keeps its old value, for a rollback.
    private void Remember(string key)
    {
        if (_txDepth == 0 || _txBefore.ContainsKey(key)) return;
        _txBefore[key] = _mirror.TryGetValue(key, out StoreEntry old) ? old : null;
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

    // One warning per run of failures: a full disk must not flood the log with a line per set.
    private void WriteFailed(string what, string? key, Exception e)
    {
        if (_writeFailing) return;
        _writeFailing = true;
        string target = key == null ? "" : $" of '{key}'";
        _warn($"storage: {what}{target} was not saved to {_filePath} ({e.Message}); the change is undone until writes get through again");
    }

    // SqliteFailure is an IOException.
    internal static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException;
}
