namespace ZorvikU3DSDK;

/// <summary>Value look-ups in maps, scanning a copy of the keys from last to first.</summary>
public static class DictionaryExtensions
{
    /// <summary>Removes the last key (in key order) that holds <paramref name="value"/>; true when one was removed.</summary>
    public static bool RemoveByValue<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TValue value) where TKey : notnull
    {
        if (!TryFindLast(dictionary, value, out var key)) return false;
        dictionary.Remove(key);
        return true;
    }

    /// <summary>The last key (in key order) that holds <paramref name="value"/>, or the key type's default.</summary>
    public static TKey? FindKeyByValue<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TValue value) where TKey : notnull =>
        TryFindLast(dictionary, value, out var key) ? key : default;

    private static bool TryFindLast<TKey, TValue>(Dictionary<TKey, TValue> dictionary, TValue value, out TKey key) where TKey : notnull
    {
        var keys = dictionary.Keys.ToList();
        var comparer = EqualityComparer<TValue>.Default;
        for (var i = keys.Count - 1; i >= 0; i--)
        {
            if (!comparer.Equals(dictionary[keys[i]], value)) continue;
            key = keys[i];
            return true;
        }
        key = default!;
        return false;
    }
}
