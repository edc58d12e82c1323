using SQLitePCL;

namespace TallyTrail.Platform.Storage;

/// <summary>
/// The open store file: its SQLite connection and the statements the store runs on it, prepared once. Every call
/// throws <see cref="SqliteFailure"/> (an IOException) on failure; the store decides what a failure means.
/// Not thread-safe: the store calls it under its lock.
/// </summary>
internal sealed class StoreConnection
{
    private readonly sqlite3 _db;
    private readonly SqliteStatement _setInt;
    private readonly SqliteStatement _setFloat;
    private readonly SqliteStatement _setString;
    private readonly SqliteStatement _delete;
    private readonly SqliteStatement _deleteAll;
    private readonly SqliteStatement _checkpoint;
    private readonly SqliteStatement _begin;
    private readonly SqliteStatement _commit;
    private readonly SqliteStatement _rollback;
    private readonly SqliteStatement _probeOn;
    private readonly SqliteStatement _probeOff;
    // Parameter indexes of the set and delete statements: each has $key and (sets) $value.
    private readonly int _keyIndex;
    private readonly int _valueIndex;
    private int _probeValue;

    private StoreConnection(sqlite3 db, SqliteStatement[] s)
    {
        _db = db;
        _setInt = s[0];
        _setFloat = s[1];
        _setString = s[2];
        _delete = s[3];
        _deleteAll = s[4];
        _checkpoint = s[5];
        _begin = s[6];
        _commit = s[7];
        _rollback = s[8];
        _probeOn = s[9];
        _probeOff = s[10];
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

    /// <summary>Prepares the store's statements on an open connection; on failure nothing is left prepared (the connection stays the caller's).</summary>
    public static StoreConnection Prepare(sqlite3 db)
    {
        string[] sql =
        [
            "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 1, $value, NULL, NULL)",
            "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 2, NULL, $value, NULL)",
            "INSERT OR REPLACE INTO kv(key, kind, ivalue, fvalue, svalue) VALUES($key, 3, NULL, NULL, $value)",
            "DELETE FROM kv WHERE key = $key",
            "DELETE FROM kv",
            "PRAGMA wal_checkpoint(TRUNCATE)",
            // IMMEDIATE takes the write lock at the start, so a transaction never fails half-way on a lock.
            "BEGIN IMMEDIATE",
            "COMMIT",
            "ROLLBACK",
            // Writes that touch no value: the database header's user version, which nothing reads.
            "PRAGMA user_version = 1",
            "PRAGMA user_version = 0",
        ];
        var statements = new SqliteStatement[sql.Length];
        int made = 0;
        try
        {
            for (; made < sql.Length; made++) statements[made] = new SqliteStatement(db, sql[made]);
            return new StoreConnection(db, statements);
        }
        catch
        {
            for (int i = 0; i < made; i++) statements[i].Dispose();
            throw;
        }
    }

    /// <summary>True while a transaction is open on the connection (SQLite ends one by itself after some failures).</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(_db) == 0;

    public void SetInt(string key, int value)
    {
        _setInt.BindText(_keyIndex, key);
        _setInt.BindInt64(_valueIndex, value);
        _setInt.Execute();
    }

    public void SetFloat(string key, float value)
    {
        _setFloat.BindText(_keyIndex, key);
        // SQLite cannot hold NaN: it is stored as NULL.
        if (float.IsNaN(value)) _setFloat.BindNull(_valueIndex);
        else _setFloat.BindDouble(_valueIndex, value);
        _setFloat.Execute();
    }

    public void SetString(string key, string value)
    {
        _setString.BindText(_keyIndex, key);
        _setString.BindText(_valueIndex, value);
        _setString.Execute();
    }

    public void Delete(string key)
    {
        _delete.BindText(_keyIndex, key);
        _delete.Execute();
    }

    public void DeleteAll() => _deleteAll.Execute();

    public void Checkpoint() => _checkpoint.Execute();

    public void Begin() => _begin.Execute();

    public void Commit() => _commit.Execute();

    /// <summary>Rolls back the open transaction, if SQLite has not already done so.</summary>
    public void Rollback()
    {
        if (InTransaction) _rollback.Execute();
    }

    /// <summary>Commits a write of no value (the header's user version), to learn whether writes get through again.</summary>
    public void Probe()
    {
        // Alternating the number makes each probe a real change of the page.
        _probeValue ^= 1;
        (_probeValue == 1 ? _probeOn : _probeOff).Execute();
    }

    /// <summary>Finalises every statement and closes the connection (the last one to close checkpoints the log and removes the -wal and -shm files).</summary>
    public void Close()
    {
        _setInt.Dispose();
        _setFloat.Dispose();
        _setString.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _checkpoint.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _probeOn.Dispose();
        _probeOff.Dispose();
        int rc = raw.sqlite3_close_v2(_db);
        _db.Dispose();
        if (rc != raw.SQLITE_OK) throw NativeSqlite.Failure(rc, null, "close");
    }
}
