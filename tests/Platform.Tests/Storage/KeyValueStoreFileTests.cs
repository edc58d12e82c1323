/*
 * Checks the key-value store's file from outside: each test drives the store, then looks at what
 * it left through a second SQLite client, the process's open handles or SQLite's result codes.
 * Most tests close the store before looking, so the answer comes from the file and not from
 * memory. Others call the native SQLite layer directly and check which code and message a failure
 * carries and how the opener sorts it. The last test measures the managed memory that repeated
 * sets allocate. Each test works in its own temporary folder.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

/// <summary>What the store leaves in and around its file: bytes, layout, open handles, result codes.</summary>
public class KeyValueStoreFileTests
{
    /// <summary>
    /// Filled by the store's callback. xUnit builds a new instance for each case, so the list
    /// starts empty and an empty list at the end means that this case's stores reported nothing.
    /// </summary>
    private readonly List<string> _warnings = [];

    private KeyValueStore Open(string path) => KeyValueStore.Open(path, _warnings.Add);

    /// <summary>
    /// Pairs of key and value at the edges of text binding: empty, with NUL inside (text bound up
    /// to its first NUL would be cut there), outside the basic plane, and long. The long value is
    /// 16 UTF-8 bytes repeated 3000 times, 48,000 bytes; the long key is 5 bytes repeated 700
    /// times, 3500 bytes.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "", "empty key" },
        { "empty value", "" },
        { "nul\0key", "nul\0value\0" },
        { "🐍 key 𝄞", "four-byte 🐍𝄞😀 and ünïcödé 数字" },
        { "long", string.Concat(Enumerable.Repeat("😀 long value ", 3000)) },
        { string.Concat(Enumerable.Repeat("k😀", 700)), "short value after a long key" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_is_stored_as_its_exact_utf8_bytes_and_reads_back_the_same(string key, string value)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            // A short set first, so the long one has to outgrow what the short one bound.
            store.SetString("a", "b");
            store.SetString(key, value);
        }

        using (var reader = SqliteFile.Connect(path))
        using (SqliteCommand command = reader.CreateCommand())
        {
            // hex() shows the stored bytes whole, even past a NUL: "nul\0value\0" is 10 bytes and
            // must give 20 digits. typeof() tells text from a blob of the same bytes, and kind 3
            // marks a string row.
            command.CommandText = "SELECT hex(svalue), typeof(svalue), kind FROM kv WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            using SqliteDataReader row = command.ExecuteReader();
            Assert.True(row.Read(), "the key is not in the file as UTF-8");
            Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes(value)), row.GetString(0));
            Assert.Equal("text", row.GetString(1));
            Assert.Equal(3, row.GetInt64(2));
        }

        using var reopened = Open(path);
        // The fallback "missing" equals none of the values, so a stored empty string can't be
        // mistaken for an absent key.
        Assert.Equal(value, reopened.GetString(key, "missing"));
        Assert.Equal("b", reopened.GetString("a"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_store_written_by_another_sqlite_client_in_the_same_layout_opens_unchanged()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.db");
        // Kept as one constant because SQLite stores the CREATE statement as it was written: the
        // comparison at the end fails if the store rebuilds or alters the table.
        const string table = "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT) STRICT";
        using (var writer = SqliteFile.Connect(path))
        {
            SqliteFile.Execute(writer, "PRAGMA journal_mode=WAL");
            SqliteFile.Execute(writer, table);
            // Kind 1 keeps its value in ivalue, 2 in fvalue and 3 in svalue. A kind 2 row with a
            // NULL fvalue must read as NaN, since SQLite turns NaN into NULL when it stores it.
            SqliteFile.Execute(writer, "INSERT INTO kv VALUES ('coins', 1, 1234, NULL, NULL), ('volume', 2, NULL, 0.25, NULL), ('nan', 2, NULL, NULL, NULL), ('name', 3, NULL, NULL, 'Ünï 🐍'), ('blank', 3, NULL, NULL, '')");
        }

        using (var store = Open(path))
        {
            Assert.Equal(1234, store.GetInt("coins"));
            Assert.Equal(0.25f, store.GetFloat("volume"));
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal("Ünï 🐍", store.GetString("name"));
            Assert.Equal("", store.GetString("blank", "missing"));
            // A write as well as reads, so the layout and journal mode checked below are those
            // left after the store has changed the file.
            store.SetInt("coins", 99);
        }
        Assert.Empty(_warnings);

        using var reader = SqliteFile.Connect(path);
        Assert.Equal(table, SqliteFile.Scalar(reader, "SELECT sql FROM sqlite_schema WHERE name = 'kv'"));
        Assert.Equal("wal", SqliteFile.Scalar(reader, "PRAGMA journal_mode"));
        Assert.Equal("99", SqliteFile.Scalar(reader, "SELECT ivalue FROM kv WHERE key = 'coins'"));
    }

    public static TheoryData<string> Lifetimes => ["sets and deletes", "rolled back transaction", "committed transaction with flush", "damaged file moved aside"];

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_disposed_store_leaves_no_handle_on_its_files(string lifetime)
    {
        if (!Directory.Exists("/proc/self/fd")) return; // the open-handle check reads Linux's process table
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        // The store moves this file aside within the same folder, so a handle left on the moved
        // copy would be found below too.
        if (lifetime == "damaged file moved aside") File.WriteAllText(path, "not a database at all, and long enough to look like a header");

        using (var store = Open(path))
        {
            store.SetInt("i", 1);
            store.SetString("s", "text");
            store.DeleteKey("i");
            // Matches both transaction lifetimes. Only the committed one reaches Commit; the other
            // leaves the block without it, after the same set and flush.
            if (lifetime.Contains("transaction", StringComparison.Ordinal))
            {
                using StoreTransaction tx = store.BeginTransaction();
                store.SetFloat("f", 2f);
                store.Flush();
                if (lifetime.StartsWith("committed", StringComparison.Ordinal)) tx.Commit();
            }
            // Proves that the listing sees the store's files while they are open; without this,
            // the empty list below could come from a listing that finds nothing.
            Assert.NotEmpty(OpenHandlesUnder(folder.Path));
        }

        // A statement left unfinalised would keep the connection (and so its files) open after close.
        Assert.Empty(OpenHandlesUnder(folder.Path));
        // The last connection to close a WAL database folds the log into the main file and removes
        // both side files, so either one left behind points to a connection still open.
        Assert.False(File.Exists(path + "-wal"));
        Assert.False(File.Exists(path + "-shm"));

        // Moved away and back, the file still opens with its values.
        File.Move(path, path + ".moved");
        File.Move(path + ".moved", path);
        using var reopened = Open(path);
        Assert.Equal("text", reopened.GetString("s"));
        // "f" is set only inside the transaction, so it may exist only where that was committed;
        // in the lifetimes without a transaction it was never set.
        Assert.Equal(lifetime.StartsWith("committed", StringComparison.Ordinal), reopened.HasKey("f"));
    }

    /// <summary>
    /// An extended code carries its primary code in the low byte: 517 is 2 × 256 + 5, so it must be
    /// sorted as 5 is. The rows pair primary codes with extended ones to hold the opener to that.
    /// </summary>
    public static TheoryData<int, string> Codes => new()
    {
        { 5, "Locked" },      // SQLITE_BUSY
        { 261, "Locked" },    // SQLITE_BUSY_RECOVERY
        { 517, "Locked" },    // SQLITE_BUSY_SNAPSHOT
        { 6, "Locked" },      // SQLITE_LOCKED
        { 262, "Locked" },    // SQLITE_LOCKED_SHAREDCACHE
        { 8, "ReadOnly" },    // SQLITE_READONLY
        { 1032, "ReadOnly" }, // SQLITE_READONLY_DBMOVED
        { 3, "ReadOnly" },    // SQLITE_PERM
        { 14, "ReadOnly" },   // SQLITE_CANTOPEN
        { 23, "ReadOnly" },   // SQLITE_AUTH
        { 11, "Damaged" },    // SQLITE_CORRUPT
        { 267, "Damaged" },   // SQLITE_CORRUPT_VTAB
        { 24, "Damaged" },    // SQLITE_FORMAT
        { 26, "Damaged" },    // SQLITE_NOTADB
        { 13, "Other" },      // SQLITE_FULL: the file is fine, the disk is not
        { 10, "Other" },      // SQLITE_IOERR
        { 266, "Other" },     // SQLITE_IOERR_READ
        { 1, "Other" },       // SQLITE_ERROR
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_result_code_decides_whether_a_file_is_waited_for_copied_or_moved_aside(int code, string expected)
    {
        var failure = new SqliteFailure(code, "test");
        Assert.Equal(expected, StoreOpener.Kind(failure).ToString());
        // The message must name the code even when null is passed as the second argument.
        Assert.Contains(NativeSqlite.CodeName(code), NativeSqlite.Failure(code, null, "test").Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, string> RealFailures => new()
    {
        { "held by another connection", 5, "database is locked" },
        { "not a database", 26, "file is not a database" },
        { "folder missing", 14, "unable to open database file" },
    };

    [Theory]
    [MemberData(nameof(RealFailures))]
    public void Real_failures_carry_sqlites_code_and_message(string how, int code, string message)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        SqliteConnection? holder = null;
        try
        {
            switch (how)
            {
                case "held by another connection":
                    holder = SqliteFile.Connect(path);
                    SqliteFile.Execute(holder, "CREATE TABLE t(x)");
                    SqliteFile.Execute(holder, "BEGIN EXCLUSIVE");
                    break;
                case "not a database":
                    // The bytes run 3, 10, 17 and so on, so the file does not start with SQLite's
                    // header text, and they are the same on each run.
                    File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray());
                    break;
                default:
                    // create: true may make the file but not its parent folder, so the open itself
                    // fails.
                    path = Path.Combine(folder.Path, "missing", "store.db");
                    break;
            }

            // The three steps stand in one lambda because the failures surface at different
            // points: a missing folder at the open, a held lock at BEGIN IMMEDIATE once the 50 ms
            // wait is over.
            SqliteFailure failure = Assert.Throws<SqliteFailure>(() =>
            {
                using var db = NativeSqlite.Open(path, create: true, busyTimeoutMs: 50);
                NativeSqlite.Execute(db, "BEGIN IMMEDIATE");
                NativeSqlite.Execute(db, "SELECT count(*) FROM sqlite_schema");
            });
            Assert.Equal(code, failure.PrimaryCode);
            Assert.Contains(message, failure.Message, StringComparison.Ordinal);
            Assert.Contains(NativeSqlite.CodeName(code), failure.Message, StringComparison.Ordinal);
        }
        finally
        {
            holder?.Dispose();
        }
    }

    [Fact]
    public void Steady_sets_of_known_keys_allocate_nothing()
    {
        using var folder = new TempFolder();
        using var store = Open(folder.File("store.db"));
        string text = "a value of some length 🐍";
        void Burst()
        {
            for (int i = 0; i < 50; i++)
            {
                store.SetInt("coins", i);
                store.SetFloat("volume", i * 0.5f);
                store.SetString("name", text);
            }
        }

        // Unmeasured: the first sets add the keys and may allocate for that; only later sets of
        // known keys must not.
        Burst();
        // The quietest of three bursts: the runtime's one-off tier-up work can land in any one of them.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread alone, so work on other threads does not disturb it.
            // Burst is called directly and not through a delegate, so the call adds nothing of its
            // own.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Each entry in /proc/self/fd is a link to what the handle has open. Targets that are no path,
    /// such as sockets, fail the prefix test, while a file deleted but still open keeps its path at
    /// the front and is still found.
    /// </summary>
    private static List<string> OpenHandlesUnder(string folder)
    {
        var found = new List<string>();
        foreach (string fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try
            {
                target = new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                continue; // closed while listing
            }
            if (target != null && target.StartsWith(folder, StringComparison.Ordinal)) found.Add(target);
        }
        return found;
    }
}
