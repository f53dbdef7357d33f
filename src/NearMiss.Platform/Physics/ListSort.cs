namespace NearMiss.Platform.Physics;

/// <summary>
/// Stable in-place insertion sort without allocation (List.Sort with a comparer allocates a delegate per call).
/// Meant for the short, nearly sorted lists the physics step orders every step.
/// </summary>
internal static class ListSort
{
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}
