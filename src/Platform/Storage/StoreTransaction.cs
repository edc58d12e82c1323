namespace TallyTrail.Platform.Storage;

/// <summary>
/// One scope of a store transaction, from <see cref="KeyValueStore.BeginTransaction"/>. Call <see cref="Commit"/>
/// when every set of the scope is done; disposing it without that undoes them all. Use it in a using statement on
/// the thread that began it.
/// </summary>
public sealed class StoreTransaction : IDisposable
{
    private readonly KeyValueStore _store;
    private readonly int _depth;
    private bool _ended;

    internal StoreTransaction(KeyValueStore store, int depth)
    {
        _store = store;
        _depth = depth;
    }

    /// <summary>
    /// Ends the scope keeping its sets; the outermost scope writes them all in one commit. True when they stand: for
    /// the outermost scope, committed to the file (or kept by a store without one); false when the commit failed and
    /// every set of the transaction was undone. A second call returns false.
    /// </summary>
    public bool Commit()
    {
        if (_ended) return false;
        _ended = true;
        return _store.EndTransaction(_depth, commit: true);
    }

    /// <summary>Ends the scope; without a commit first, every set of the whole transaction is undone.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _store.EndTransaction(_depth, commit: false);
    }
}
