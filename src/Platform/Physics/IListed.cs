namespace TallyTrail.Platform.Physics;

/// <summary>
/// An object of the physics world's lists that keeps its own place in its list, so it joins and leaves in
/// constant time, and knows whether it waits for a change held back while the world steps (<see cref="ListedItems"/>).
/// </summary>
internal interface IListed
{
    /// <summary>The object's index in its list, or -1 while it is in none.</summary>
    int listIndex { get; set; }

    /// <summary>Whether it is on the list of changes applied after the step.</summary>
    bool queued { get; set; }
}

/// <summary>Adds to and removes from a list of <see cref="IListed"/> objects; a removal moves the last one into the gap.</summary>
internal static class ListedItems
{
    /// <summary>Appends item unless it is listed already.</summary>
    public static void Add<T>(List<T> list, T item) where T : class, IListed
    {
        if (item.listIndex >= 0) return;
        item.listIndex = list.Count;
        list.Add(item);
    }

    /// <summary>Puts item on the list of changes applied after the step, once.</summary>
    public static void Enqueue<T>(List<T> pending, T item) where T : class, IListed
    {
        if (item.queued) return;
        item.queued = true;
        pending.Add(item);
    }

    /// <summary>Takes item out, putting the last object in its place; an item not listed is ignored.</summary>
    public static void Remove<T>(List<T> list, T item) where T : class, IListed
    {
        int i = item.listIndex;
        if (i < 0) return;
        int last = list.Count - 1;
        T moved = list[last];
        list[i] = moved;
        moved.listIndex = i;
        list.RemoveAt(last);
        item.listIndex = -1;
    }
}
