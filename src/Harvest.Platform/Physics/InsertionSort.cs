using System.Runtime.InteropServices;

namespace Harvest.Platform.Physics;

/// <summary>
/// A stable insertion sort for the short, nearly ordered lists a step sorts (overlaps, contacts, query results): no
/// delegate and no allocation, and equal items keep the order they were found in, so runs repeat exactly.
/// </summary>
internal static class InsertionSort
{
    /// <summary>Sorts <paramref name="items"/> from <paramref name="start"/> to the end by <paramref name="order"/>.</summary>
    public static void Sort<T, TOrder>(List<T> items, int start, TOrder order) where TOrder : struct, IComparer<T>
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = start + 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= start && order.Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
