namespace TallyTrail.Platform.Physics;

/// <summary>
/// An object of the physics world's lists that keeps its own place in its list, so it joins and leaves in
/// constant time (<see cref="ListedItems"/>); -1 while it is in none.
/// </summary>
internal interface IListed
{
    /// <summary>The object's index in its list, or -1.</summary>
    int listIndex { get; set; }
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
