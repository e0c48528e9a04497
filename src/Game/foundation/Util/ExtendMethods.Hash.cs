using System.Security.Cryptography;
using System.Text;

namespace Moxaro.Game.Foundation;

// The one-shot hashes keep no shared hasher, so a worker thread may hash as well.
public static partial class ExtendMethods
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 hex digits; the empty text for an absent input, which never matches a digest.</summary>
    public static string GetMD5(this string? str, bool upper = false)
    {
        if (str == null) return string.Empty;
        return ToHex(MD5.HashData(Encoding.UTF8.GetBytes(str)), upper);
    }

    /// <summary>MD5 of the stream's bytes from its current position to its end as 32 hex digits; the empty text for an absent stream.</summary>
    public static string GetMD5(this Stream? file, bool upper = false)
    {
        if (file == null) return string.Empty;
        return ToHex(MD5.HashData(file), upper);
    }

    /// <summary>MD5 of <paramref name="count"/> bytes from <paramref name="offset"/> (the rest of the data for a negative count) as 32 hex digits; the empty text for absent data.</summary>
    public static string GetMD5(this byte[]? data, bool upper = false, int offset = 0, int count = -1)
    {
        if (data == null) return string.Empty;
        // A negative count means everything from the offset on.
        if (count < 0) count = data.Length - offset;
        return ToHex(MD5.HashData(data.AsSpan(offset, count)), upper);
    }

    private static string ToHex(byte[] digest, bool upper) =>
        upper ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
}
