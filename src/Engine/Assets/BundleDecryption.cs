using System.Security.Cryptography;
using System.Text;

namespace Moxaro.Engine.Assets;

/// <summary>The process-wide bundle key: set once by the host and used for every bundle file marked enciphered; never logged.</summary>
/// <remarks>
/// An enciphered bundle is the marker "MXENC1\0\0", a 12-byte nonce, a 16-byte tag, then the plain bundle under
/// AES-256-GCM with the SHA-256 of the key text. Plain bundles open as before, key or no key.
/// </remarks>
public static class BundleDecryption
{
    private static readonly byte[] s_marker = "MXENC1\0\0"u8.ToArray();
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private static byte[]? s_key;

    /// <summary>Installs the key; null or empty leaves enciphered bundles unreadable.</summary>
    public static void SetKey(string? key) => s_key = string.IsNullOrEmpty(key) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>True once a key is installed.</summary>
    public static bool HasKey => s_key != null;

    /// <summary>True when the bytes carry the enciphered marker.</summary>
    public static bool IsEnciphered(ReadOnlySpan<byte> bytes) => bytes.Length >= s_marker.Length + NonceBytes + TagBytes && bytes[..s_marker.Length].SequenceEqual(s_marker);

    /// <summary>Enciphers a plain bundle with a key text (for the packer and tests).</summary>
    public static byte[] Encipher(byte[] plain, string key)
    {
        var result = new byte[s_marker.Length + NonceBytes + TagBytes + plain.Length];
        s_marker.CopyTo(result, 0);
        var nonce = result.AsSpan(s_marker.Length, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(SHA256.HashData(Encoding.UTF8.GetBytes(key)), TagBytes);
        aes.Encrypt(nonce, plain, result.AsSpan(s_marker.Length + NonceBytes + TagBytes), result.AsSpan(s_marker.Length + NonceBytes, TagBytes));
        return result;
    }

    /// <summary>The plain bundle of enciphered bytes, or null without a key or when the key does not open them.</summary>
    internal static byte[]? Decipher(byte[] bytes)
    {
        if (s_key == null) return null;
        var head = s_marker.Length;
        var plain = new byte[bytes.Length - head - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(s_key, TagBytes);
            aes.Decrypt(bytes.AsSpan(head, NonceBytes), bytes.AsSpan(head + NonceBytes + TagBytes), bytes.AsSpan(head + NonceBytes, TagBytes), plain);
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }
}
