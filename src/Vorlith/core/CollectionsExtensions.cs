using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>Random picks, shuffling, null filtering and debug dumps for lists and arrays, on the shared generator.</summary>
public static class CollectionsExtensions
{
    /// <summary>An index from 0 up to Count - 1; 0 for an empty list (no draw is made then).</summary>
    public static int GetRandomIndex<T>(this List<T> list) => Random.Range(0, list.Count);

    /// <summary>An index from 0 up to Length - 1; 0 for an empty array (no draw is made then).</summary>
    public static int GetRandomIndex<T>(this T[] array) => Random.Range(0, array.Length);

    /// <summary>A random element; the default value for an empty list.</summary>
    public static T? GetRandomItem<T>(this List<T> list) => list.Count == 0 ? default : list[list.GetRandomIndex()];

    /// <summary>A random element; the default value for an empty array.</summary>
    public static T? GetRandomItem<T>(this T[] array) => array.Length == 0 ? default : array[array.GetRandomIndex()];

    /// <summary>Fisher–Yates in place: from the last element down to the second, swap with one drawn from 0 to i.</summary>
    public static void Shuffle<T>(this List<T> list)
    {
        var random = Random;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Fisher–Yates in place: from the last element down to the second, swap with one drawn from 0 to i.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        var random = Random;
        for (int i = array.Length - 1; i >= 1; i--)
        {
            int j = random.Range(0, i + 1);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary>A new list of the non-null elements in their order; the source is left alone.</summary>
    public static List<T> RemoveNullElements<T>(this List<T> list)
    {
        var result = new List<T>(list.Count);
        foreach (var item in list) if (item is not null) result.Add(item);
        return result;
    }

    /// <summary>A new array of the non-null elements in their order; the source is left alone.</summary>
    public static T[] RemoveNullElements<T>(this T[] array)
    {
        int count = 0;
        foreach (var item in array) if (item is not null) count++;
        var result = new T[count];
        int n = 0;
        foreach (var item in array) if (item is not null) result[n++] = item;
        return result;
    }

    /// <summary>Logs a header with the count, then the elements on one line (inLine) or one line each.</summary>
    public static void DebugList<T>(this List<T> list, string listName = "", bool inLine = false)
    {
        Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "-- Debugging list {0} (Count = {1}) --", listName, list.Count));
        LogElements(list, inLine);
    }

    /// <summary>Logs a header with the length, then the elements on one line (inLine) or one line each.</summary>
    public static void DebugArray<T>(this T[] array, string arrayName = "", bool inLine = false)
    {
        Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "-- Debugging array {0} (Length = {1}) --", arrayName, array.Length));
        LogElements(array, inLine);
    }

    static void LogElements<T>(IReadOnlyList<T> items, bool inLine)
    {
        if (inLine)
        {
            var texts = new string[items.Count];
            for (int i = 0; i < texts.Length; i++) texts[i] = TextOf(items[i]);
            Logger.Log(string.Join(", ", texts));
            return;
        }
        for (int i = 0; i < items.Count; i++) Logger.Log(TextOf(items[i]));
    }

    static string TextOf<T>(T item) => item?.ToString() ?? "null";

    static SharedRandom Random => GameContext.Engine.Random;
}
