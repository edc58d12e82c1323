/*
 * Opens the store on files and places it cannot use normally and checks which of three ways it
 * takes. A file with unreadable or foreign contents is moved to a numbered .corrupt copy and an
 * empty store begins in its place. A store that is locked or read-only stays where it is, and the
 * run works on a copy whose changes are not written back. A location that can't hold a file leaves
 * the values in memory. Most tests then reopen the path to see what was really kept, and the
 * helpers at the end build the broken files.
 */
using Microsoft.Data.Sqlite;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

public class KeyValueStoreRecoveryTests
{
    private readonly List<string> _warnings = [];

    /// <summary>
    /// Stores opened here report into the list; those that only seed a file are opened directly
    /// with a callback that drops its warnings, so they don't count.
    /// </summary>
    private KeyValueStore Open(string path) => KeyValueStore.Open(path, _warnings.Add);

    [Theory]
    [InlineData("random bytes")]
    [InlineData("short text")]
    [InlineData("damaged pages")]
    [InlineData("damaged key index")]
    [InlineData("database of another program")]
    [InlineData("kv table of another layout")]
    public void An_unreadable_file_is_moved_aside_unchanged_and_the_store_starts_empty(string fixture)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        WriteBrokenStore(folder, path, fixture);
        // Read before the store sees the file, so that the moved copy can be compared with it byte
        // for byte.
        byte[] original = File.ReadAllBytes(path);

        using (var store = Open(path))
        {
            Assert.True(store.IsPersistent);
            // Several fixtures contain "k0" in some form, so finding it would mean that rows of
            // the rejected file had been taken over.
            Assert.False(store.HasKey("k0"));
            store.SetInt("after", 5);
        }

        Assert.Contains(_warnings, w => w.Contains("store.db.corrupt-1", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(path + ".corrupt-1"));

        _warnings.Clear();
        // The replacement must be a sound store: a second open keeps "after" and gives no new
        // warning.
        using var reopened = Open(path);
        Assert.Equal(5, reopened.GetInt("after"));
        Assert.False(reopened.HasKey("k0"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_second_broken_file_does_not_replace_the_first_moved_copy()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        File.WriteAllText(path, "first broken file");
        Open(path).Dispose();
        // The first open left a working store at this path; this overwrites it with text, so the
        // next open has to move a file aside while .corrupt-1 is taken.
        File.WriteAllText(path, "second broken file");
        Open(path).Dispose();

        Assert.Equal("first broken file", File.ReadAllText(path + ".corrupt-1"));
        Assert.Equal("second broken file", File.ReadAllText(path + ".corrupt-2"));
    }

    public static TheoryData<string> HeldStores => ["exclusive transaction", "exclusive locking mode", "read-only file", "read-only folder"];

    [Theory]
    [MemberData(nameof(HeldStores))]
    public void A_locked_or_read_only_store_keeps_its_values_and_is_never_moved_aside(string how)
    {
        using var folder = new TempFolder();
        // A folder of its own inside the temporary one, so the read-only folder case restricts
        // only this one.
        string dir = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "store.db");
        using (var seed = KeyValueStore.Open(path, _ => { }))
        {
            seed.SetInt("coins", 120);
            seed.SetString("skins", ",1,2,3,4,5,6,9,");
        }
        byte[] before = File.ReadAllBytes(path);
        SqliteConnection? holder = null;
        string? unlock = null;
        try
        {
            switch (how)
            {
                case "exclusive transaction":
                    holder = SqliteFile.Connect(path);
                    SqliteFile.Execute(holder, "BEGIN EXCLUSIVE");
                    // Never committed: disposing the holder rolls it back.
                    SqliteFile.Execute(holder, "INSERT INTO kv(key, kind, ivalue) VALUES ('other', 1, 1)");
                    break;
                case "exclusive locking mode":
                    holder = SqliteFile.Connect(path);
                    SqliteFile.Execute(holder, "PRAGMA locking_mode=EXCLUSIVE");
                    SqliteFile.Execute(holder, "INSERT INTO kv(key, kind, ivalue) VALUES ('other', 1, 1)");
                    break;
                default:
                    unlock = ReadOnly.Make(how == "read-only file" ? path : dir);
                    // The case then ends early and passes without having checked anything.
                    if (unlock == null) return; // this machine has no way to make it read-only for this user
                    break;
            }

            // Covers opening, use and closing, so waiting for the lock can't go on without limit.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            using (var store = Open(path))
            {
                Assert.Equal(120, store.GetInt("coins"));
                Assert.Equal(",1,2,3,4,5,6,9,", store.GetString("skins"));
                Assert.False(store.IsPersistent);
                Assert.NotNull(store.readOnlyReason);
                // The set must take effect for this run even though it can't be saved; the
                // reopened file below must still say 120, not 7.
                store.SetInt("coins", 7);
                Assert.Equal(7, store.GetInt("coins"));
            }
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 15);
            Assert.Contains(_warnings, w => w.Contains("read-only copy", StringComparison.Ordinal));
            // Being held or read-only is not damage: moving the file aside here would cost the
            // player the values in it.
            Assert.False(File.Exists(path + ".corrupt-1"));
        }
        finally
        {
            // Releases the lock or the permissions before the reopen below, and also when an
            // assertion fails, so the folder is not left restricted.
            holder?.Dispose();
            if (unlock != null) ReadOnly.Undo(unlock);
        }

        // Once free again the file has everything it had, and the run's changes were not written over it.
        _warnings.Clear();
        using var reopened = Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_lock_released_within_the_wait_opens_the_store_for_writing()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var seed = KeyValueStore.Open(path, _ => { })) seed.SetInt("coins", 50);
        // Not in a using, because the release thread disposes it while this thread is still inside
        // Open.
        var holder = SqliteFile.Connect(path);
        SqliteFile.Execute(holder, "PRAGMA locking_mode=EXCLUSIVE");
        SqliteFile.Execute(holder, "INSERT INTO kv(key, kind, ivalue) VALUES ('other', 1, 1)");
        // Released once the opener, refused, has started waiting between its tries (not after a guessed pause,
        // which a loaded machine could stretch past the wait).
        Thread opener = Thread.CurrentThread;
        var release = new Thread(() =>
        {
            // WaitSleepJoin is set by waits in managed code, not by a wait inside SQLite itself.
            // The 30 seconds only make sure that this thread ends and frees the file if the state
            // is never seen.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while ((opener.ThreadState & ThreadState.WaitSleepJoin) == 0 && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
            holder.Dispose();
        });
        release.Start();

        // Has to run on this thread, since it is the one whose state the release thread watches.
        using var store = Open(path);
        release.Join();
        Assert.True(store.IsPersistent);
        Assert.Equal(50, store.GetInt("coins"));
        // The holder's committed row is visible, so the store works on the file as the holder left
        // it.
        Assert.Equal(1, store.GetInt("other"));
        Assert.Null(store.readOnlyReason);
    }

    [Theory]
    [InlineData("missing nested folder")]
    [InlineData("read-only folder")]
    [InlineData("parent is a file")]
    [InlineData("path is a folder")]
    [InlineData("path is a fifo")]
    [InlineData("its log is a fifo")]
    [InlineData("empty path")]
    public async Task An_unusable_location_never_throws_and_keeps_values_in_memory(string location)
    {
        // Each case sets a path and whether the store should be able to persist there; the same
        // calls and checks then run for all of them.
        using var folder = new TempFolder();
        string path;
        bool writable;
        switch (location)
        {
            case "missing nested folder":
                path = Path.Combine(folder.Path, "not", "yet", "store.db");
                writable = true;
                break;
            case "read-only folder":
                string readOnly = Path.Combine(folder.Path, "locked");
                Directory.CreateDirectory(readOnly);
                // Read and enter, but not write. On Windows the mode is left alone, and the probe
                // below then decides what to expect.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                path = Path.Combine(readOnly, "store.db");
                // Root may write anyway; the store must then persist like anywhere else.
                writable = CanCreateFileIn(readOnly);
                break;
            case "parent is a file":
                File.WriteAllText(folder.File("blocker"), "a file, not a folder");
                // Nothing can be created beneath a regular file, so making the parent folders must
                // fail without an exception reaching the caller.
                path = Path.Combine(folder.File("blocker"), "sub", "store.db");
                writable = false;
                break;
            case "path is a folder":
                path = folder.File("store.db");
                Directory.CreateDirectory(path);
                writable = false;
                break;
            // SQLite once blocked in its open of a FIFO for good, holding the game's start.
            case "path is a fifo":
                path = folder.File("store.db");
                RegularFileTests.MakeFifo(path);
                writable = false;
                break;
            case "its log is a fifo":
                path = folder.File("store.db");
                // The main file does not exist here; only the log beside it is a pipe, so a check
                // of the store's own path alone would miss it.
                RegularFileTests.MakeFifo(path + "-wal");
                writable = false;
                break;
            default:
                path = "";
                writable = false;
                break;
        }

        // Opened on another thread with a limit, so an open that blocks fails the test after 30
        // seconds instead of hanging the run.
        using (KeyValueStore store = await Task.Run(() => Open(path)).WaitAsync(TimeSpan.FromSeconds(30)))
        {
            store.SetInt("i", 1);
            store.SetFloat("f", 2f);
            store.SetString("s", "3");
            store.DeleteKey("i");
            store.Flush();

            Assert.False(store.HasKey("i"));
            Assert.Equal(2f, store.GetFloat("f"));
            Assert.Equal("3", store.GetString("s"));
            Assert.Equal(writable, store.IsPersistent);
            // A warning has to come exactly when the values won't be kept, and none otherwise.
            Assert.Equal(writable, _warnings.Count == 0);
        }

        // A folder in the file's place must not be moved or removed as a damaged file would be.
        if (location == "path is a folder") Assert.True(Directory.Exists(path));
        if (location.Contains("fifo", StringComparison.Ordinal))
            Assert.Contains(_warnings, w => w.Contains("is a named pipe (FIFO), not a store file", StringComparison.Ordinal));
        if (!writable) return;
        using var reopened = Open(path);
        Assert.Equal("3", reopened.GetString("s"));
    }

    /// <summary>
    /// Leaves the named kind of broken file at path. The two damaged stores are built in source.db
    /// and only their altered bytes are written to path.
    /// </summary>
    private static void WriteBrokenStore(TempFolder folder, string path, string fixture)
    {
        switch (fixture)
        {
            case "random bytes":
                var bytes = new byte[16 * 1024];
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "short text":
                // 14 bytes, shorter than SQLite's 100-byte file header.
                File.WriteAllText(path, "not a database");
                break;
            case "damaged pages":
                // A real store of several pages whose header is intact but whose later pages are overwritten.
                byte[] data = File.ReadAllBytes(WriteLargeStore(folder, out _));
                // Makes sure that there are pages beyond the first to damage.
                Assert.True(data.Length > 8 * 4096);
                // Page 1, with the header and the schema, is bytes 0 to 4095 and stays whole. From
                // there each page starts with 0, as 4096 × 31 is a multiple of 256, and 0 is not a
                // valid b-tree page type.
                for (int i = 4096; i < data.Length; i++) data[i] = (byte)(i * 31);
                File.WriteAllBytes(path, data);
                break;
            case "damaged key index":
                // Only the index of keys is broken: every row still reads, but the next set would fail.
                byte[] indexed = File.ReadAllBytes(WriteLargeStore(folder, out int indexRoot));
                // Pages count from 1: with a root page of 3 this overwrites bytes 8292 to 12287.
                // The first 100 bytes are spared, so the page's own header still looks right while
                // its contents are ruined. It relies on 4096-byte pages.
                for (int i = (indexRoot - 1) * 4096 + 100; i < indexRoot * 4096; i++) indexed[i] = 0xFF;
                File.WriteAllBytes(path, indexed);
                break;
            case "database of another program":
                using (var other = SqliteFile.Connect(path))
                {
                    // A valid SQLite database without a kv table, so the contents and not the
                    // format must give it away.
                    SqliteFile.Execute(other, "CREATE TABLE scores(player TEXT, points INTEGER)");
                    SqliteFile.Execute(other, "INSERT INTO scores VALUES ('k0', 1)");
                }
                break;
            case "kv table of another layout":
                using (var other = SqliteFile.Connect(path))
                {
                    // The right table name with the wrong columns: finding a table called kv is
                    // not enough to accept the file.
                    SqliteFile.Execute(other, "CREATE TABLE kv(key TEXT, value BLOB)");
                    SqliteFile.Execute(other, "INSERT INTO kv VALUES ('k0', x'01')");
                }
                break;
            default:
                // A mistyped fixture name fails here instead of testing a path with no file.
                throw new ArgumentException("unknown fixture " + fixture);
        }
    }

    /// <summary>
    /// Writes 500 rows through the store itself, then asks SQLite where the index behind the
    /// primary key starts. Both connections are closed by the time the caller reads the file, so no
    /// rows are still waiting in the log.
    /// </summary>
    private static string WriteLargeStore(TempFolder folder, out int indexRootPage)
    {
        string source = folder.File("source.db");
        using (var store = KeyValueStore.Open(source, _ => { }))
        {
            for (int i = 0; i < 500; i++) store.SetString("k" + i, new string('v', 40));
        }
        using var connection = SqliteFile.Connect(source);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rootpage FROM sqlite_schema WHERE type = 'index' AND tbl_name = 'kv'";
        indexRootPage = Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return source;
    }

    /// <summary>
    /// Tries a real write because the permission bits don't bind root. The probe is deleted again,
    /// so the store finds the folder empty.
    /// </summary>
    private static bool CanCreateFileIn(string dir)
    {
        string probe = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
