namespace Nubrix;

/// <summary>Dictionary helpers of the plug-in layer.</summary>
public static class DictionaryExtensions
{
    /// <summary>The value under key; <paramref name="defval"/> when absent or for a null dictionary.</summary>
    public static TValue GetDefault<TKey, TValue>(this IDictionary<TKey, TValue>? dict, TKey key, TValue defval) =>
        dict != null && dict.TryGetValue(key, out var value) ? value : defval;

    /// <summary>The value under key; the type's default when absent.</summary>
    public static TValue? GetValue<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.TryGetValue(key, out var value) ? value : default;
}
