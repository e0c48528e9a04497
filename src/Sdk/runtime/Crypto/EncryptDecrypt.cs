using System.Security.Cryptography;
using System.Text;
using ZorvikU3DSDK.Util;

namespace ZorvikU3DSDK.Asset;

/// <summary>AES-128-ECB with PKCS#7 and Base64 text: the cipher of the plug-in configuration resource.</summary>
public static class EncryptDecrypt
{
    private static ICryptoTransform? encryptor;
    private static ICryptoTransform? decryptor;

    /// <summary>The key: 16 lower-case letters whose UTF-8 bytes key AES-128; a setting, empty when not configured.</summary>
    public static string Key => HostKeys.EncryptDecryptKey;

    /// <summary>Builds both shared transforms from <see cref="Key"/>; refuses an unset key.</summary>
    public static void Init()
    {
        var key = Key;
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The plug-in configuration key is not set.", nameof(Key));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        encryptor?.Dispose();
        decryptor?.Dispose();
        encryptor = aes.CreateEncryptor();
        decryptor = aes.CreateDecryptor();
    }

    /// <summary>Base64 of the enciphered UTF-8 bytes of the text; null for a null or empty text.</summary>
    public static string? Encrypt(string? input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        return Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(input))!);
    }

    /// <summary>The text deciphered from Base64; null for a null or empty input.</summary>
    public static string? Decrypt(string? input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        return Encoding.UTF8.GetString(DecryptBytes(Convert.FromBase64String(input))!);
    }

    /// <summary>The whole input enciphered as one final block; null for null.</summary>
    public static byte[]? EncryptBytes(byte[]? input)
    {
        if (input == null) return null;
        if (encryptor == null) Init();
        return encryptor!.TransformFinalBlock(input, 0, input.Length);
    }

    /// <summary>The whole input deciphered as one final block; null for null.</summary>
    public static byte[]? DecryptBytes(byte[]? input)
    {
        if (input == null) return null;
        if (decryptor == null) Init();
        return decryptor!.TransformFinalBlock(input, 0, input.Length);
    }

    /// <summary>Drops the shared transforms so the next call keys them again; for tests.</summary>
    internal static void Reset()
    {
        encryptor?.Dispose();
        decryptor?.Dispose();
        encryptor = null;
        decryptor = null;
    }
}
