namespace ZorvikU3DSDK;

public static partial class Utils
{
    /// <summary>A key drawn with the chance of its weight; the last key when no running total passes the draw, 0 for an empty map.</summary>
    public static int RandomByWeight(Dictionary<int, int> idWeights)
    {
        var sum = 0;
        foreach (var weight in idWeights.Values) sum += weight;
        var r = HostRandom.Range(0, sum);
        var total = 0;
        var last = 0;
        foreach (var (id, weight) in idWeights)
        {
            total += weight;
            if (total > r) return id;
            last = id;
        }
        return last;
    }

    /// <summary>A position drawn with the chance of its weight; 0 when none is chosen or the list is empty.</summary>
    public static int RandomByWeight(List<int> weightList) => Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weightList));

    /// <summary>A position drawn with the chance of its weight; 0 when none is chosen or the array is empty.</summary>
    public static int RandomByWeight(int[] weightList) => Draw(weightList);

    private static int Draw(ReadOnlySpan<int> weights)
    {
        var sum = 0;
        foreach (var weight in weights) sum += weight;
        var r = HostRandom.Range(0, sum);
        var total = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            total += weights[i];
            if (total > r) return i;
        }
        return 0;
    }

    /// <summary>The integers from <paramref name="beginInt"/> to <paramref name="endInt"/> inclusive, shuffled; empty when the end is below the beginning.</summary>
    public static List<int> GetRandomList(int beginInt, int endInt)
    {
        var list = new List<int>();
        if (endInt < beginInt) return list;
        for (var v = beginInt; v <= endInt; v++) list.Add(v);
        for (var i = beginInt; i <= endInt; i++)
        {
            var j = HostRandom.Range(beginInt, endInt);
            (list[i - beginInt], list[j - beginInt]) = (list[j - beginInt], list[i - beginInt]);
        }
        return list;
    }

    /// <summary>The first element that satisfies <paramref name="condition"/>; the default when none does or the array is null.</summary>
    public static T? ArrayFind<T>(T[]? array, Predicate<T> condition)
    {
        if (array == null) return default;
        foreach (var item in array)
        {
            if (condition(item)) return item;
        }
        return default;
    }

    /// <summary>The position of the first element that satisfies <paramref name="condition"/>; -1 when none does or the array is null.</summary>
    public static int ArrayFindIndex<T>(T[]? array, Predicate<T> condition) => array == null ? -1 : Array.FindIndex(array, condition);

    /// <summary>The elements' texts joined by ","; "" for a null array.</summary>
    public static string ArrayToString<T>(T[]? array) => array == null ? string.Empty : string.Join(",", array);

    /// <summary>A new array of the elements followed by <paramref name="item"/>.</summary>
    public static T[] ArrayAdd<T>(T[]? array, T item)
    {
        var old = array ?? [];
        var result = new T[old.Length + 1];
        old.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }
}
