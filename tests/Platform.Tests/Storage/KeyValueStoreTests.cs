/*
 * Checks that a file-backed key/value store keeps typed values, replacements, deletes and flushes
 * across a close and reopen, and how it behaves once disposed. A typical test makes its own
 * temporary folder, writes through one store, disposes it, then opens a second store on the same
 * path and reads back. Getters take a fallback argument, so getting a distinctive fallback back
 * shows that the key is missing or holds another kind. Warnings from the stores opened here gather
 * in one list, which several tests require to stay empty.
 */
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty every
    /// time and its count belongs to one case alone.
    /// </summary>
    private readonly List<string> _warnings = [];

    private KeyValueStore Open(string path) => KeyValueStore.Open(path, _warnings.Add);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_survives_reopen_and_reads_only_as_int(int value)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetInt("k", value);
            Assert.Equal(value, store.GetInt("k", 7));
        }

        using var reopened = Open(path);
        // The fallback 7 is none of the tested values, so a lost value would show up as 7 and
        // fail.
        Assert.Equal(value, reopened.GetInt("k", 7));
        // An int is not converted for the other getters: they treat the key as missing and return
        // their fallbacks, although HasKey still sees it.
        Assert.Equal(-3f, reopened.GetFloat("k", -3f));
        Assert.Equal("none", reopened.GetString("k", "none"));
        Assert.True(reopened.HasKey("k"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(1.1f)]
    [InlineData(-123.456f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Float_survives_reopen_exactly_and_reads_only_as_float(float value)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetFloat("k", value);
            Assert.Equal(value, store.GetFloat("k", 7f));
        }

        using var reopened = Open(path);
        // Bits are compared because float equality treats every NaN as the same; this way a NaN
        // that came back with another payload would fail too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("k", 7f)));
        Assert.Equal(-3, reopened.GetInt("k", -3));
        Assert.Equal("none", reopened.GetString("k", "none"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("plain", 1)]
    [InlineData("snake 🐍 ünïcödé 数字", 1)]
    [InlineData("nul\0inside", 1)]
    [InlineData("'); DROP TABLE kv; --", 1)]
    [InlineData("$key", 1)]
    [InlineData("long text ", 20_000)]
    public void String_survives_reopen_under_any_key_and_reads_only_as_string(string piece, int repeat)
    {
        // The last case gives 20,000 times 10 characters, a value of 200,000 characters and a key
        // of two more.
        string value = string.Concat(Enumerable.Repeat(piece, repeat));
        // The same text serves as key and value, so quotes, NUL and parameter-like names are tried
        // in both places. The prefix keeps the key non-empty when the piece is empty.
        string key = "s:" + value;
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetString(key, value);
            // A second entry shows that writing the odd key neither overwrote nor removed other
            // data.
            store.SetString("neighbour", "untouched");
        }

        using var reopened = Open(path);
        Assert.Equal(value, reopened.GetString(key, "none"));
        Assert.Equal("untouched", reopened.GetString("neighbour"));
        Assert.Equal(-3, reopened.GetInt(key, -3));
        Assert.Equal(-3f, reopened.GetFloat(key, -3f));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_and_the_replacement_persists()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetInt("a", 5);
            store.SetString("a", "text");
            // Read before closing, so the change of kind must already show in the open store and
            // not only after a reload.
            Assert.Equal(-1, store.GetInt("a", -1));

            store.SetString("b", "text");
            store.SetFloat("b", 0.5f);
            Assert.Equal("none", store.GetString("b", "none"));

            // Completes the round of kinds: "a" goes from int to string, "b" from string to float,
            // "c" from float to int.
            store.SetFloat("c", 0.5f);
            store.SetInt("c", 9);
        }

        using var reopened = Open(path);
        Assert.Equal("text", reopened.GetString("a"));
        Assert.Equal(-1, reopened.GetInt("a", -1));
        Assert.Equal(0.5f, reopened.GetFloat("b"));
        Assert.Equal("none", reopened.GetString("b", "none"));
        Assert.Equal(9, reopened.GetInt("c"));
        Assert.Equal(-1f, reopened.GetFloat("c", -1f));
    }

    [Fact]
    public void Deletes_persist_across_reopen()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetInt("gone", 1);
            store.SetInt("kept", 2);
            store.DeleteKey("gone");
            // Deleting a key that does not exist must neither throw nor warn; the empty warning
            // list at the end confirms the latter.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("gone"));
        }

        using (var reopened = Open(path))
        {
            Assert.False(reopened.HasKey("gone"));
            Assert.Equal(2, reopened.GetInt("kept"));
            reopened.DeleteAll();
            Assert.False(reopened.HasKey("kept"));
            // Written after DeleteAll in the same session, so the clear must reach the file before
            // this value and must not wipe it on closing.
            reopened.SetString("after", "x");
        }

        using var last = Open(path);
        Assert.False(last.HasKey("kept"));
        Assert.Equal("x", last.GetString("after"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Flush_moves_the_values_from_the_log_into_the_store_file()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using var store = Open(path);
        store.SetInt("score", 77);
        // The set is already on disk in the write-ahead log before any flush. Without this check,
        // the zero length below could also mean that nothing was ever logged.
        Assert.True(new FileInfo(path + "-wal").Length > 0);

        store.Flush();

        // The store is still open here, so the log file exists and has a length; asking for the
        // length of a missing file would throw.
        Assert.Equal(0, new FileInfo(path + "-wal").Length);
        // The main file alone, without its log, must now hold the value.
        string copy = folder.File("copy.db");
        File.Copy(path, copy);
        using var fromCopy = Open(copy);
        Assert.Equal(77, fromCopy.GetInt("score"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_disposed_store_keeps_changes_in_memory_only()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        var store = Open(path);
        store.SetInt("before", 1);
        store.Dispose();

        // Two sets, a flush and a second Dispose follow the first Dispose, yet only one warning is
        // expected: the store warns once, not per call.
        store.SetInt("after", 2);
        store.SetInt("after", 3);
        store.Flush();
        store.Dispose();

        Assert.Equal(3, store.GetInt("after"));
        Assert.False(store.IsPersistent);
        Assert.Single(_warnings);
        // The file holds what was written before disposal, and the later value 3 lives only in the
        // old object.
        using var reopened = Open(path);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.False(reopened.HasKey("after"));
    }

    [Fact]
    public void Null_keys_and_values_do_not_throw()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = Open(path))
        {
            store.SetInt(null!, 1);
            store.DeleteKey(null!);
            // The delete has run by now, so the null key must read as missing, and GetInt returns
            // the fallback 4 rather than the 1 set above.
            Assert.False(store.HasKey(null!));
            Assert.Equal(4, store.GetInt(null!, 4));
            // A null value is kept as an empty string and does not act as a delete: the key
            // exists, so "default" is not returned, here or after reopening.
            store.SetString("s", null!);
            Assert.Equal("", store.GetString("s", "default"));
        }

        using var reopened = Open(path);
        Assert.Equal("", reopened.GetString("s", "default"));
    }
}
