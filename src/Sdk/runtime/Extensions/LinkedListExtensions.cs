namespace ZorvikU3DSDK;

/// <summary>A removal pass over a linked list.</summary>
public static class LinkedListExtensions
{
    /// <summary>Removes every node whose value satisfies <paramref name="predicate"/>, first to last.</summary>
    public static void RemoveAll<T>(this LinkedList<T> linkedList, Predicate<T> predicate)
    {
        var node = linkedList.First;
        while (node != null)
        {
            // Taken before a removal, which unlinks the node from its neighbours.
            var next = node.Next;
            if (predicate(node.Value)) linkedList.Remove(node);
            node = next;
        }
    }
}
