namespace Moxaro.Game.Foundation;

public static partial class ExtendMethods
{
    // Stands in for the engine's shared random source; tests may seed it.
    internal static Random s_shuffleRandom = Random.Shared;

    /// <summary>The element at <paramref name="index"/>, or the kind's default when the list is absent or the index out of range.</summary>
    public static T? Get<T>(this List<T>? list, int index) => list.Get(index, default(T));

    /// <summary>The element at <paramref name="index"/>, or <paramref name="def"/> when the list is absent or the index out of range.</summary>
    public static T? Get<T>(this List<T>? list, int index, T? def) =>
        list != null && (uint)index < (uint)list.Count ? list[index] : def;

    /// <summary>The element at <paramref name="index"/>, or the kind's default when the array is absent or the index out of range.</summary>
    public static T? Get<T>(this T[]? arr, int index) => arr.Get(index, default(T));

    /// <summary>The element at <paramref name="index"/>, or <paramref name="def"/> when the array is absent or the index out of range.</summary>
    public static T? Get<T>(this T[]? arr, int index, T? def) =>
        arr != null && (uint)index < (uint)arr.Length ? arr[index] : def;

    /// <summary>True when some element equals <paramref name="value"/>; two absent values count as equal.</summary>
    public static bool Contains<T>(this T[]? arr, T value)
    {
        if (arr == null) return false;
        var comparer = EqualityComparer<T>.Default;
        foreach (var item in arr)
        {
            if (comparer.Equals(item, value)) return true;
        }
        return false;
    }

    /// <summary>The value under <paramref name="key"/>, or the value kind's default.</summary>
    public static TValue? Get<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? value : default;

    /// <summary>The value under <paramref name="key"/>, or <paramref name="def"/>.</summary>
    public static TValue? Get<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue? def) where TValue : class =>
        dict.TryGetValue(key, out var value) ? value : def;

    /// <summary>The value under <paramref name="key"/>, found case-blind when <paramref name="ignoreCase"/>, or the default.</summary>
    public static TValue? Get<TValue>(this IDictionary<string, TValue> dict, string key, bool ignoreCase) where TValue : class =>
        dict.Get(key, null, ignoreCase);

    /// <summary>The value under <paramref name="key"/>, found case-blind when <paramref name="ignoreCase"/>, or <paramref name="def"/>.</summary>
    public static TValue? Get<TValue>(this IDictionary<string, TValue> dict, string key, TValue? def, bool ignoreCase) where TValue : class
    {
        if (!ignoreCase) return dict.TryGetValue(key, out var value) ? value : def;
        return FindIgnoreCase(dict, key, def);
    }

    /// <summary>The value under <paramref name="key"/> of a read-only map, or the value kind's default.</summary>
    public static TValue? Get_<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? value : default;

    /// <summary>The value under <paramref name="key"/> of a read-only map, or <paramref name="def"/>.</summary>
    public static TValue? Get_<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dict, TKey key, TValue? def) where TValue : class =>
        dict.TryGetValue(key, out var value) ? value : def;

    /// <summary>The value under <paramref name="key"/> of a read-only map, found case-blind when <paramref name="ignoreCase"/>, or the default.</summary>
    public static TValue? Get_<TValue>(this IReadOnlyDictionary<string, TValue> dict, string key, bool ignoreCase) where TValue : class =>
        dict.Get_(key, null, ignoreCase);

    /// <summary>The value under <paramref name="key"/> of a read-only map, found case-blind when <paramref name="ignoreCase"/>, or <paramref name="def"/>.</summary>
    public static TValue? Get_<TValue>(this IReadOnlyDictionary<string, TValue> dict, string key, TValue? def, bool ignoreCase) where TValue : class
    {
        if (!ignoreCase) return dict.TryGetValue(key, out var value) ? value : def;
        return FindIgnoreCase(dict, key, def);
    }

    // The first match in the map's order wins, so a key differing only in case from an earlier one is never reached.
    private static TValue? FindIgnoreCase<TValue>(IEnumerable<KeyValuePair<string, TValue>> entries, string key, TValue? def)
    {
        foreach (var (k, v) in entries)
        {
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        }
        return def;
    }

    /// <summary>The value under <paramref name="key"/>; when missing, a new value is added under it and returned.</summary>
    public static TValue GetDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) where TValue : new() =>
        dict.GetDefault(key, static () => new TValue());

    /// <summary>The value under <paramref name="key"/>; when missing, the value made by <paramref name="func"/> is added under it and returned.</summary>
    public static TValue GetDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, Func<TValue> func)
    {
        if (dict.TryGetValue(key, out var value)) return value;
        value = func();
        dict.Add(key, value);
        return value;
    }

    /// <summary>Stores <paramref name="val"/> under <paramref name="key"/>, replacing or adding.</summary>
    public static void Set<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue val) => dict[key] = val;

    /// <summary>The first entry in the map's order, or the default pair when the map is absent or empty.</summary>
    public static KeyValuePair<TKey, TValue> First<TKey, TValue>(this IDictionary<TKey, TValue>? map) => FirstEntry(map);

    /// <summary>The first entry of a read-only map, or the default pair when the map is absent or empty.</summary>
    public static KeyValuePair<TKey, TValue> First_<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue>? map) => FirstEntry(map);

    private static KeyValuePair<TKey, TValue> FirstEntry<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>>? map)
    {
        if (map == null) return default;
        foreach (var entry in map) return entry;
        return default;
    }

    /// <summary>Shuffles the list in place, or a copy when <paramref name="clone"/>, and returns the list shuffled.</summary>
    public static List<T>? Shuffle<T>(this List<T>? list, bool clone = false)
    {
        if (list == null) return null;
        var target = clone ? new List<T>(list) : list;
        ShuffleInPlace(target);
        return target;
    }

    /// <summary>Shuffles the array in place, or a copy when <paramref name="clone"/>, and returns the array shuffled.</summary>
    public static T[]? Shuffle<T>(this T[]? arr, bool clone = false)
    {
        if (arr == null) return null;
        var target = clone ? (T[])arr.Clone() : arr;
        ShuffleInPlace(target);
        return target;
    }

    private static void ShuffleInPlace<T>(IList<T> items)
    {
        var random = s_shuffleRandom;
        for (var i = 0; i < items.Count; i++)
        {
            var j = random.Next(i, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
