namespace Nubrix;

/// <summary>Array helpers of the plug-in layer.</summary>
public static class ArrayExtensions
{
    /// <summary>A new list of the elements; empty for a null array.</summary>
    public static List<T> ToList<T>(this T[]? array) => array == null ? new List<T>() : new List<T>(array);

    /// <summary>A new array: the elements followed by <paramref name="element"/>.</summary>
    public static T[] Append<T>(this T[]? array, T element)
    {
        var list = ToList(array);
        list.Add(element);
        return list.ToArray();
    }

    /// <summary>A new array: the elements followed by every element of <paramref name="collection"/>.</summary>
    public static T[] AppendEnumerable<T>(this T[]? array, IEnumerable<T> collection)
    {
        var list = ToList(array);
        list.AddRange(collection);
        return list.ToArray();
    }

    /// <summary>The element at <paramref name="index"/>, or <paramref name="def"/> outside the array.</summary>
    public static T GetWithDefault<T>(this T[]? array, int index, T def) => array != null && index >= 0 && index < array.Length ? array[index] : def;
}
