/*
 * Fills a small disk under an open store and follows one store through failure and recovery.
 * Values saved while there was room are the baseline; each later set or commit that fails must
 * return false and bring memory back to that baseline. Freeing the space and calling TryWriteAgain
 * must let the same store write again, and a reopened store shows what really reached the file. A
 * second test holds a store without a file to the same calls, where they succeed.
 */
using TallyTrail.Platform.Storage;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

/// <summary>On a full disk a set or a transaction that cannot commit says so and is undone in memory too; nothing unsaved is left looking saved.</summary>
public sealed class KeyValueStoreFullDiskTests
{
    [TinyDiskFact]
    public void What_cannot_be_committed_is_undone_and_writes_resume_once_there_is_room()
    {
        using var disk = new TinyDisk(256);
        string path = Path.Combine(disk.path, "prefs.db");
        string filler = Path.Combine(disk.path, "filler");
        var warnings = new List<string>();
        // 20,000 bytes of plain ASCII, nearly five pages of 4096 bytes, so it can't fit into space
        // left over in a page already in the file.
        string big = new('x', 20_000);
        using (var store = KeyValueStore.Open(path, warnings.Add))
        {
            Assert.True(store.SetInt("coins", 100));
            Assert.True(store.SetString("skins", ",1,"));
            Assert.False(store.writeFailing);

            // Must have written something, or the sets above would already have run on a full
            // disk.
            Assert.True(TinyDisk.Fill(filler) > 0);
            // Values large enough to need pages the full disk cannot give.
            Assert.False(store.SetString("skins", ",1,2," + big));
            Assert.Equal(",1,", store.GetString("skins"));
            Assert.False(store.SetString("new", big));
            // A failed set of a new key must leave no key at all, not one with an empty value.
            Assert.False(store.HasKey("new"));
            Assert.True(store.writeFailing);

            bool committed;
            using (StoreTransaction tx = store.BeginTransaction())
            {
                store.SetInt("coins", 0);
                store.SetString("skins", ",1,2," + big);
                // A small value after the large one: the transaction stands or falls as a whole,
                // so this key must vanish as well and coins must go back from 0 to 100.
                store.SetInt("selected", 2);
                // Kept in a variable so that the checks run after the transaction is disposed, on
                // the state the caller is left with.
                committed = tx.Commit();
            }
            Assert.False(committed);
            Assert.Equal(100, store.GetInt("coins"));
            Assert.Equal(",1,", store.GetString("skins"));
            Assert.False(store.HasKey("selected"));
            // With the filler still there a retry must fail and leave the flag set.
            Assert.False(store.TryWriteAgain());
            Assert.True(store.writeFailing);

            File.Delete(filler);
            Assert.True(store.TryWriteAgain());
            Assert.False(store.writeFailing);
            using (StoreTransaction tx = store.BeginTransaction())
            {
                store.SetInt("coins", 0);
                store.SetString("skins", ",1,2,");
                Assert.True(tx.Commit());
            }
        }
        // One line for the run of failures, not one per set.
        Assert.Single(warnings, w => w.Contains("was not saved", StringComparison.Ordinal));

        // Read back from the file: only the last transaction's values replaced the baseline, and
        // neither failed key turns up.
        using var reopened = KeyValueStore.Open(path, warnings.Add);
        Assert.Equal(0, reopened.GetInt("coins"));
        Assert.Equal(",1,2,", reopened.GetString("skins"));
        Assert.False(reopened.HasKey("new"));
        Assert.False(reopened.HasKey("selected"));
    }

    [Fact]
    public void A_store_without_a_file_keeps_its_changes_and_reports_them_kept()
    {
        // With no file there is nothing to fail, so sets, commits and retries all report success.
        using var store = KeyValueStore.InMemory();
        Assert.True(store.SetInt("a", 1));
        using (StoreTransaction tx = store.BeginTransaction())
        {
            Assert.True(store.SetString("b", "x"));
            Assert.True(tx.Commit());
        }
        Assert.False(store.writeFailing);
        Assert.True(store.TryWriteAgain());
        Assert.Equal("x", store.GetString("b"));
    }
}
