namespace TallyTrail.Platform.UI;

/// <summary>An in-place stable insertion sort: the lists it serves are short and nearly sorted from frame to frame, and it allocates nothing.</summary>
internal static class StableSort
{
    /// <summary>Sorts the list in place by the comparer, keeping equal items in the order they were in.</summary>
    public static void Sort<T, TComparer>(List<T> list, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
