using System.Text.RegularExpressions;
using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The native message codec and small number and text helpers of the plug-in layer.</summary>
public static partial class Util
{
    /// <summary>The message's parts, split at U+0002; empty for null or "".</summary>
    public static List<string> DecodeNativeMessage(string? msg) => Split(msg, Constants.kSendMessageDelimiter);

    /// <summary>The structure's fields, split at U+0001; empty for null or "".</summary>
    public static List<string> DecodeStructString(string? str) => Split(str, Constants.kStructDelimiter);

    /// <summary>The items joined with U+0001; "" for a null list.</summary>
    public static string EncodeStructString(List<string>? str)
    {
        DebugUtil.Log("EncodeStructString:{0}", str.ToStringEx("struct"));
        var result = str == null ? string.Empty : string.Join(Constants.kStructDelimiter, str);
        DebugUtil.Log("After EncodeStructString:{0}", DecodeStructString(result).ToStringEx("struct"));
        return result;
    }

    /// <summary>lo + ceiling((hi − lo) × value01), capped at hi; the bounds may come in either order.</summary>
    public static int Float01MapToInteger(float value01, int a_include, int b_include)
    {
        var lo = Math.Min(a_include, b_include);
        var hi = Math.Max(a_include, b_include);
        var mapped = lo + (int)Math.Ceiling((hi - lo) * value01);
        return Math.Min(mapped, hi);
    }

    /// <summary>The text without any UTF-16 surrogate; null and "" unchanged.</summary>
    public static string? RemoveEmojiFromString(string? text) => string.IsNullOrEmpty(text) ? text : Surrogates().Replace(text, string.Empty);

    private static List<string> Split(string? text, char delimiter) => string.IsNullOrEmpty(text) ? new List<string>() : new List<string>(text.Split(delimiter));

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogates();
}
