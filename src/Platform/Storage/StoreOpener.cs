using SQLitePCL;

namespace TallyTrail.Platform.Storage;

/// <summary>
/// Opens the key-value store's file and loads its values, or recovers: a store another program holds is waited
/// for a few seconds; a locked or read-only one is read from a private copy and never moved; a file that fails its
/// checks is moved aside as "name.corrupt-N" and an empty store starts in its place; a path that is not a regular
/// file is left alone. Never throws: what happened goes to the warning callback.
/// </summary>
internal static class StoreOpener
{
    // STRICT keeps SQLite from quietly converting a value into another type. A NaN float is stored as NULL
    // because SQLite cannot hold NaN; -0 comes back as 0.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT) STRICT";

    private static readonly string[] _expectedColumns = ["key", "kind", "ivalue", "fvalue", "svalue"];

    /// <summary>The SQLite side files of a store file.</summary>
    public static readonly string[] sidecarSuffixes = ["-wal", "-shm", "-journal"];

    // A lock held by another program is waited on this long (seconds) per try.
    private const int BusyTimeoutSeconds = 1;
    private const int MaxCorruptCopies = 1000;

    internal enum OpenFailure
    {
        Damaged,
        Locked,
        ReadOnly,
        Other,
    }

    private sealed class ReadOnlyStoreException(string message) : IOException(message);

    /// <summary>What an open found: the connection (null when values are kept in memory only) and, for a file that could only be read, why.</summary>
    public readonly record struct Result(StoreConnection? connection, string? readOnlyReason);

    /// <summary>
    /// Opens the store at path (a full path), creating it and its folder if missing, and loads its values into
    /// mirror; on any failure recovers as the class says and returns without a connection.
    /// </summary>
    public static Result Open(string path, Action<string> warn, Dictionary<string, StoreEntry> mirror)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsOpenError(e))
        {
            warn($"storage: cannot create the folder of {path} ({e.Message}); values are kept in memory only");
            return default;
        }

        // SQLite would block in its open of a FIFO and cannot use a socket or a device: anything that is not a
        // regular file, the store or one of its side files, is left as it is.
        string? other = NotAFile(path, out string which);
        if (other != null)
        {
            warn($"storage: {which} is {other}, not a store file; values are kept in memory only");
            return default;
        }

        Exception? firstError = TryOpenAt(path, loadExisting: true, warn, mirror, out StoreConnection? opened);
        if (firstError == null) return new Result(opened, null);

        if (!File.Exists(path))
        {
            warn($"storage: cannot create {path} ({firstError.Message}); values are kept in memory only");
            return default;
        }

        // Another program's lock is waited out for a few seconds before the run gives up on writing.
        long giveUp = Environment.TickCount64 + (long)(KeyValueStore.lockedRetrySeconds * 1000);
        while (Kind(firstError) == OpenFailure.Locked && Environment.TickCount64 < giveUp)
        {
            Thread.Sleep(200);
            firstError = TryOpenAt(path, loadExisting: true, warn, mirror, out opened);
            if (firstError == null) return new Result(opened, null);
        }

        // A locked or read-only store is never moved aside: its values are read from a copy and the run keeps
        // its changes in memory. Only a file that fails its checks is moved aside.
        OpenFailure kind = Kind(firstError);
        if (kind != OpenFailure.Damaged)
        {
            bool loaded = LoadCopy(path, warn, mirror, out string? copyError);
            string what = kind switch
            {
                OpenFailure.Locked => "is locked by another program",
                OpenFailure.ReadOnly => "is read-only",
                _ => "cannot be opened for writing",
            };
            warn(loaded
                ? $"storage: {path} {what} ({firstError.Message}); playing on a read-only copy of its values, changes are not saved"
                : $"storage: {path} {what} ({firstError.Message}) and no copy could be read ({copyError}); values are kept in memory only, the file is left as it is");
            return new Result(null, what);
        }

        string? movedTo = MoveAside(path, out Exception? moveError);
        if (movedTo == null)
        {
            warn($"storage: cannot read {path} ({firstError.Message}) nor move it aside ({moveError?.Message}); values are kept in memory only");
            return default;
        }

        warn($"storage: cannot read {path} ({firstError.Message}); moved it to {movedTo} and starting empty");
        Exception? freshError = TryOpenAt(path, loadExisting: false, warn, mirror, out opened);
        if (freshError != null)
            warn($"storage: cannot create a fresh {path} ({freshError.Message}); values are kept in memory only");
        return new Result(opened, null);
    }

    // What the store file or one of its side files is when it is not a regular file, or null; which names it.
    private static string? NotAFile(string path, out string which)
    {
        which = path;
        string? other = RegularFile.WhatElse(path);
        if (other != null) return other;
        foreach (string suffix in sidecarSuffixes)
        {
            which = path + suffix;
            other = RegularFile.WhatElse(which);
            if (other != null) return other;
        }
        return null;
    }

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

    /// <summary>Whether e is one of the failures that opening a store can meet (disk, SQLite, a missing native library).</summary>
    public static bool IsOpenError(Exception e) =>
        KeyValueStore.IsStorageError(e) || e is InvalidDataException or NotSupportedException or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException;

    // Reads the values of a store that cannot be opened for writing from a private copy of its files (the log
    // included, so committed sets that are only in the log are read too), then deletes the copy.
    private static bool LoadCopy(string path, Action<string> warn, Dictionary<string, StoreEntry> mirror, out string? error)
    {
        error = null;
        string folder = Path.Combine(Path.GetTempPath(), "tallytrail-store-copy-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string copy = Path.Combine(folder, "copy.db");
            File.Copy(path, copy);
            foreach (string suffix in sidecarSuffixes)
            {
                if (suffix != "-shm" && File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            }
            using sqlite3 connection = NativeSqlite.Open(copy, create: false, BusyTimeoutSeconds * 1000);
            LoadInto(connection, path, warn, mirror);
            return true;
        }
        catch (Exception e) when (IsOpenError(e))
        {
            mirror.Clear();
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
                warn($"storage: the temporary copy {folder} could not be removed ({e.Message})");
            }
        }
    }

    // Returns null when the store is open and loaded, else the error; on error nothing is left open or loaded.
    private static Exception? TryOpenAt(string path, bool loadExisting, Action<string> warn, Dictionary<string, StoreEntry> mirror, out StoreConnection? opened)
    {
        opened = null;
        sqlite3? connection = null;
        try
        {
            connection = NativeSqlite.Open(path, create: true, BusyTimeoutSeconds * 1000);

            // Everything is read before anything is written, so a file that turns out to be foreign is moved aside unchanged.
            if (loadExisting) LoadInto(connection, path, warn, mirror);
            if (raw.sqlite3_db_readonly(connection, "main") == 1)
                throw new ReadOnlyStoreException("the file is read-only");

            string mode = NativeSqlite.QueryText(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                warn($"storage: {path} cannot use a write-ahead log here (journal mode '{mode}'); sets stay safe but are slower");
            NativeSqlite.Execute(connection, "PRAGMA synchronous=NORMAL");
            NativeSqlite.Execute(connection, CreateTableSql);
            // The write lock is taken once now, so a store another program holds is found at start, not at a set.
            NativeSqlite.Execute(connection, "BEGIN IMMEDIATE");
            NativeSqlite.Execute(connection, "ROLLBACK");

            opened = StoreConnection.Prepare(connection);
            return null;
        }
        catch (Exception e) when (IsOpenError(e))
        {
            mirror.Clear();
            try
            {
                connection?.Dispose();
            }
            catch (Exception closeError) when (IsOpenError(closeError))
            {
                warn($"storage: closing {path} after a failed open failed ({closeError.Message})");
            }
            return e;
        }
    }

    private static void LoadInto(sqlite3 connection, string path, Action<string> warn, Dictionary<string, StoreEntry> mirror)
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
                if (TryReadEntry(select, out string key, out StoreEntry entry)) mirror[key] = entry;
                else skipped++;
            }
        }

        if (skipped > 0) warn($"storage: skipped {skipped} unreadable value(s) in {path}");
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

    private static bool TryReadEntry(SqliteStatement reader, out string key, out StoreEntry entry)
    {
        key = "";
        entry = default;
        if (reader.IsNull(0) || reader.IsNull(1)) return false;
        key = reader.ColumnText(0);
        switch ((StoreValueKind)reader.ColumnInt64(1))
        {
            case StoreValueKind.Int:
                if (reader.IsNull(2)) return false;
                long stored = reader.ColumnInt64(2);
                if (stored < int.MinValue || stored > int.MaxValue) return false;
                entry = new StoreEntry(StoreValueKind.Int, (int)stored, 0f, null);
                return true;
            case StoreValueKind.Float:
                float value = reader.IsNull(3) ? float.NaN : (float)reader.ColumnDouble(3);
                entry = new StoreEntry(StoreValueKind.Float, 0, value, null);
                return true;
            case StoreValueKind.String:
                if (reader.IsNull(4)) return false;
                entry = new StoreEntry(StoreValueKind.String, 0, 0f, reader.ColumnText(4));
                return true;
            default:
                return false;
        }
    }

    // Moves the file and its SQLite side files to the first free "name.corrupt-N"; returns that path, or null.
    private static string? MoveAside(string path, out Exception? error)
    {
        error = null;
        try
        {
            for (int n = 1; n <= MaxCorruptCopies; n++)
            {
                string target = path + ".corrupt-" + n;
                if (File.Exists(target) || AnySidecarExists(target)) continue;

                File.Move(path, target);
                // A stale log left at the old name could otherwise be replayed into the fresh store.
                foreach (string suffix in sidecarSuffixes)
                {
                    if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
                }
                return target;
            }
            error = new IOException($"{MaxCorruptCopies} moved-aside copies already exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        return null;
    }

    private static bool AnySidecarExists(string path)
    {
        foreach (string suffix in sidecarSuffixes)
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
