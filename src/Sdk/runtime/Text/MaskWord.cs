namespace ZorvikU3DSDK;

/// <summary>A banned-word filter: case-insensitive, on any characters, without word boundaries.</summary>
/// <remarks>Texts are lower-cased with the invariant culture both when words are learned and when texts are matched.</remarks>
public static class MaskWord
{
    /// <summary>Every banned word (true) and every proper prefix of one (false), lower-cased.</summary>
    private static readonly Dictionary<string, bool> wordDict = new(StringComparer.Ordinal);

    /// <summary>Learns a banned word and its prefixes.</summary>
    public static void SetWord(string word)
    {
        var lower = word.ToLowerInvariant();
        for (var length = 1; length < lower.Length; length++) wordDict.TryAdd(lower[..length], false);
        wordDict[lower] = true;
    }

    /// <summary>Learns each word in order.</summary>
    public static void SetWords(IEnumerable<string> words)
    {
        foreach (var word in words) SetWord(word);
    }

    /// <summary>True when the text contains no banned word.</summary>
    public static bool Check(string text)
    {
        for (var start = 0; start < text.Length; start++)
        {
            for (var length = 1; start + length <= text.Length; length++)
            {
                if (!wordDict.TryGetValue(text.Substring(start, length).ToLowerInvariant(), out var complete)) break;
                if (complete) return false;
            }
        }
        return true;
    }

    /// <summary>The text with every banned word replaced by "*" characters, one per character.</summary>
    public static string Format(string text) => Format(text, '*');

    /// <summary>The text with every banned word replaced by <paramref name="mask"/> characters, longest match first, left to right.</summary>
    public static string Format(string text, char mask)
    {
        var chars = text.ToCharArray();
        var start = 0;
        while (start < chars.Length)
        {
            var end = -1;
            for (var length = 1; start + length <= text.Length; length++)
            {
                if (!wordDict.TryGetValue(text.Substring(start, length).ToLowerInvariant(), out var complete)) break;
                if (complete) end = start + length;
            }
            if (end < 0)
            {
                start++;
                continue;
            }
            for (var i = start; i < end; i++) chars[i] = mask;
            start = end;
        }
        return new string(chars);
    }

    /// <summary>Forgets every learned word; for tests.</summary>
    internal static void Clear() => wordDict.Clear();
}
