namespace Vorlith.Platform;

/// <summary>
/// A thread's spare objects of one kind: small state holders (a flight, a count, a routine) taken for one
/// run and put back when it ends, so events in play make nothing new. Each thread keeps its own, because
/// games run side by side on several threads.
/// </summary>
public static class Shelf<T> where T : class
{
    [ThreadStatic] static Stack<T>? t_free;

    static Stack<T> Free => t_free ??= new Stack<T>();

    /// <summary>Fills the shelf until count wait there (at a level's start, so play finds them ready).</summary>
    public static void Stock(int count, Func<T> make)
    {
        var free = Free;
        free.EnsureCapacity(count);
        while (free.Count < count) free.Push(make());
    }

    /// <summary>A spare one, or a new one when none waits.</summary>
    public static T Take(Func<T> make)
    {
        var free = Free;
        return free.Count > 0 ? free.Pop() : make();
    }

    public static void Return(T item) => Free.Push(item);
}
