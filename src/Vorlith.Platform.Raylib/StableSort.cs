namespace Vorlith.Platform.Raylib;

/// <summary>
/// Insertion sort for the per-frame draw lists: stable (equal keys keep their collection order,
/// so overlapping things do not swap places from frame to frame), allocation-free (Array.Sort
/// with a comparer makes a delegate on every call), and quick on lists that stay nearly sorted
/// from one frame to the next.
/// </summary>
internal static class StableSort
{
    public static void Sort<T, TOrder>(T[] items, int count, TOrder order) where TOrder : struct, IComparer<T>
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
