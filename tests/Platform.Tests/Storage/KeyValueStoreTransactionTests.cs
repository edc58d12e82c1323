/*
 * Checks that writes made inside a store transaction are kept together or undone together.
 * Disposing a scope without calling Commit rolls it back, so each test chooses the outcome by
 * whether Commit runs before the using block ends. The cases cover the open store, the reopened
 * file, nested scopes, a competing thread and a flush requested while a scope is open.
 */
using TallyTrail.Platform.Storage;
using Xunit;

namespace TallyTrail.Platform.Tests.Storage;

public class KeyValueStoreTransactionTests
{
    private readonly List<string> _warnings = [];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transaction_keeps_all_its_sets_or_none_in_memory_and_in_the_file(bool commit)
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using (var store = KeyValueStore.Open(path, _warnings.Add))
        {
            store.SetInt("coins", 500);
            store.SetString("skins", ",1,");
            using (StoreTransaction tx = store.BeginTransaction())
            {
                store.SetInt("coins", 400);
                store.SetString("skins", ",1,7,");
                store.SetFloat("new", 1.5f);
                store.DeleteKey("coins");
                // "coins" is set, deleted and set again, so an undo must return to the 500 from
                // before the scope and not to a step in between such as 400.
                store.SetInt("coins", 399);
                // Reads inside see the new values at once.
                Assert.Equal(399, store.GetInt("coins"));
                Assert.True(store.InTransaction);
                if (commit) tx.Commit();
            }
            Assert.False(store.InTransaction);
            // Checked while the store is still open, so the rollback must restore the values in
            // memory and not only in the file.
            AssertState(store, commit);
        }
        using var reopened = KeyValueStore.Open(path, _warnings.Add);
        AssertState(reopened, commit);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Holds the expected values for both outcomes. "new" did not exist before the scope, so a
    /// rollback must remove the key, not just reset its value.
    /// </summary>
    private static void AssertState(KeyValueStore store, bool committed)
    {
        Assert.Equal(committed ? 399 : 500, store.GetInt("coins"));
        Assert.Equal(committed ? ",1,7," : ",1,", store.GetString("skins"));
        Assert.Equal(committed, store.HasKey("new"));
    }

    [Fact]
    public void A_nested_scope_joins_the_outer_one_and_an_uncommitted_inner_scope_undoes_the_whole()
    {
        using var store = KeyValueStore.InMemory();
        store.SetInt("a", 1);
        using (StoreTransaction outer = store.BeginTransaction())
        {
            store.SetInt("a", 2);
            using (StoreTransaction inner = store.BeginTransaction())
            {
                store.SetInt("b", 3);
                inner.Commit();
            }
            // Committing the inner scope does not end the transaction; that is left to the outer
            // one.
            Assert.True(store.InTransaction);
            outer.Commit();
        }
        Assert.Equal((2, 3), (store.GetInt("a"), store.GetInt("b")));

        using (StoreTransaction outer = store.BeginTransaction())
        {
            store.SetInt("a", 9);
            // This inner scope ends without Commit, which dooms the whole transaction: the outer
            // Commit below must not throw, yet both 9s are undone and 2 and 3 remain.
            using (store.BeginTransaction()) store.SetInt("b", 9);
            outer.Commit();
        }
        Assert.Equal((2, 3), (store.GetInt("a"), store.GetInt("b")));
    }

    [Fact]
    public void A_set_from_another_thread_waits_for_the_open_transaction_and_is_not_undone_by_it()
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.File("store.db"), _warnings.Add);
        var other = new Thread(() => store.SetInt("theirs", 2));
        using (store.BeginTransaction())
        {
            store.SetInt("mine", 1);
            other.Start();
            // Join returns false when the time runs out, so false means that the other thread is
            // still blocked after 200 ms.
            Assert.False(other.Join(200), "the other thread's set went through inside this transaction");
        }
        // The scope has ended without a commit, which lets the waiting set proceed. The limit
        // turns a deadlock into a failed assertion instead of an endless wait.
        Assert.True(other.Join(10_000));
        Assert.False(store.HasKey("mine"));
        Assert.Equal(2, store.GetInt("theirs"));
    }

    [Fact]
    public void A_flush_inside_a_transaction_waits_for_the_commit()
    {
        using var folder = new TempFolder();
        string path = folder.File("store.db");
        using var store = KeyValueStore.Open(path, _warnings.Add);
        using (StoreTransaction tx = store.BeginTransaction())
        {
            store.SetString("k", new string('x', 10_000));
            // No second flush follows the commit, so the store has to remember this request and
            // carry it out once the transaction ends.
            store.Flush();
            tx.Commit();
        }
        // The checkpoint ran after the commit: the log is empty and the value is in the main file.
        Assert.Equal(0, new FileInfo(path + "-wal").Length);
        Assert.Empty(_warnings);
    }
}
