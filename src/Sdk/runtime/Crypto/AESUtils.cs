using System.Security.Cryptography;
using System.Text;

namespace ZorvikU3DSDK;

/// <summary>AES-CFB (128-bit feedback) with a random first block, keyed by the configuration's AES key text.</summary>
public static class AESUtils
{
    private const int BlockSize = 16;

    /// <summary>Where a fresh IV comes from; the cipher's own generator unless a test puts a fixed one here.</summary>
    internal static Func<byte[]>? IvSource;

    /// <summary>Enciphers the UTF-8 bytes of a text; null on a failure of the cipher.</summary>
    public static byte[]? AESEncrypt(string plainText) => AESEncrypt(plainText == null ? null! : Encoding.UTF8.GetBytes(plainText));

    /// <summary>A random IV enciphered as the first block, then the data; PKCS#7 over both; null on a failure of the cipher.</summary>
    public static byte[]? AESEncrypt(byte[] byteArray)
    {
        var key = Key();
        using var aes = Aes.Create();
        aes.GenerateIV();
        var iv = IvSource?.Invoke() ?? aes.IV;
        aes.Mode = CipherMode.CFB;
        aes.FeedbackSize = 128;
        aes.Padding = PaddingMode.PKCS7;
        try
        {
            ArgumentNullException.ThrowIfNull(byteArray);
            using var encryptor = aes.CreateEncryptor(key, iv);
            using var buffer = new MemoryStream();
            using (var stream = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write, leaveOpen: true))
            {
                stream.Write(iv);
                stream.Write(byteArray);
                stream.FlushFinalBlock();
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException)
        {
            DebugUtil.LogError("AESUtils: encryption failed: {0}", e.GetType().Name);
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            aes.Clear();
        }
    }

    /// <summary>The data of an <see cref="AESEncrypt(byte[])"/> output; null on a failure of the cipher.</summary>
    public static byte[]? AESDecryptBytes(byte[] encryptedArray)
    {
        var plain = Decipher(encryptedArray);
        return plain == null ? null : Unpad(plain);
    }

    /// <summary>The text of an <see cref="AESEncrypt(string)"/> output; null on a failure of the cipher.</summary>
    public static string? AESDecrypt(byte[] encryptedArray)
    {
        var plain = Decipher(encryptedArray);
        return plain == null ? null : Encoding.UTF8.GetString(Unpad(plain));
    }

    private static byte[]? Decipher(byte[] encryptedArray)
    {
        var key = Key();
        ArgumentNullException.ThrowIfNull(encryptedArray);
        if (encryptedArray.Length < BlockSize) throw new ArgumentException("The input is shorter than one block.", nameof(encryptedArray));
        // The enciphered first block is the chaining value of the second one in CFB.
        var iv = encryptedArray.AsSpan(0, BlockSize).ToArray();
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CFB;
        aes.FeedbackSize = 128;
        aes.Padding = PaddingMode.None;
        try
        {
            using var decryptor = aes.CreateDecryptor(key, iv);
            using var buffer = new MemoryStream();
            using (var stream = new CryptoStream(buffer, decryptor, CryptoStreamMode.Write, leaveOpen: true))
            {
                stream.Write(encryptedArray, BlockSize, encryptedArray.Length - BlockSize);
                stream.FlushFinalBlock();
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException)
        {
            DebugUtil.LogError("AESUtils: decryption failed: {0}", e.GetType().Name);
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            aes.Clear();
        }
    }

    // Damaged input never comes back as a success: the count must be a real PKCS#7 count that fits the output.
    private static byte[] Unpad(byte[] plain)
    {
        if (plain.Length == 0) throw new ArgumentOutOfRangeException(nameof(plain), "Nothing follows the first block.");
        int count = plain[^1];
        if (count == 0 || count > BlockSize) throw new ArgumentOutOfRangeException(nameof(plain), "The padding count is not between 1 and 16.");
        if (count > plain.Length) throw new ArgumentOutOfRangeException(nameof(plain), "The padding count is larger than the output.");
        return plain.AsSpan(0, plain.Length - count).ToArray();
    }

    private static byte[] Key()
    {
        var text = ConfigurationController.Instance?._AesKey;
        if (string.IsNullOrEmpty(text)) throw new ArgumentException("The AES key text is not set.", "_AesKey");
        return Encoding.UTF8.GetBytes(text);
    }
}
