using System.Security.Cryptography;
using System.Text;

/// <summary>SHA-1 digests of text, taken over its UTF-8 bytes.</summary>
public static class Sha1
{
    /// <summary>Base64 of the 20-byte digest (28 characters).</summary>
    public static string Hash(string strToEncrypt)
    {
        ArgumentNullException.ThrowIfNull(strToEncrypt);
        return Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));
    }

    /// <summary>The digest as 40 lower-case hexadecimal digits, high digit first.</summary>
    public static string HashEx(string strToEncrypt)
    {
        ArgumentNullException.ThrowIfNull(strToEncrypt);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));
    }
}
