namespace ZorvikU3DSDK;

/// <summary>A plain list used as a queue (front first) or a stack (back last).</summary>
public static class ListExtension
{
    /// <summary>Appends <paramref name="item"/>; nothing for a null list.</summary>
    public static void Enqueue<T>(this List<T>? list, T item) => list?.Add(item);

    /// <summary>Removes and returns the first item.</summary>
    public static T Dequeue<T>(this List<T>? list)
    {
        var item = QueuePeek(list);
        list!.RemoveAt(0);
        return item;
    }

    /// <summary>The first item, left in place.</summary>
    public static T QueuePeek<T>(this List<T>? list) =>
        list is { Count: > 0 } ? list[0] : throw new InvalidOperationException("The Queue is empty.");

    /// <summary>Appends <paramref name="item"/>; nothing for a null list.</summary>
    public static void Push<T>(this List<T>? list, T item) => list?.Add(item);

    /// <summary>Removes and returns the last item.</summary>
    public static T Pop<T>(this List<T>? list)
    {
        var item = StackPeek(list);
        list!.RemoveAt(list.Count - 1);
        return item;
    }

    /// <summary>The last item, left in place.</summary>
    public static T StackPeek<T>(this List<T>? list) =>
        list is { Count: > 0 } ? list[^1] : throw new InvalidOperationException("The Stack is empty.");
}
