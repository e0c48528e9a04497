using System.Security.Cryptography;
using System.Text;

namespace ZorvikU3DSDK.Util;

/// <summary>AES-256-CBC with one fixed IV and PKCS#7 padding: the cipher of the host's encrypted preference values.</summary>
public sealed class RijndaelManager : Manager<RijndaelManager>
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private byte[] rijndaelKey = HostKeys.RijndaelKey;
    private byte[] rijndaelIV = HostKeys.RijndaelIV;
    private Aes? _aes;

    /// <summary>The AES key (32 bytes); set once when the instance is made.</summary>
    public byte[] RijndaelKey
    {
        get => rijndaelKey;
        set
        {
            lock (_gate)
            {
                rijndaelKey = value;
                DropCipher();
            }
        }
    }

    /// <summary>The CBC initialisation vector used for every value (16 bytes).</summary>
    public byte[] RijndaelIV
    {
        get => rijndaelIV;
        set
        {
            lock (_gate)
            {
                rijndaelIV = value;
                DropCipher();
            }
        }
    }

    /// <summary>Enciphers the UTF-8 bytes of a non-empty text.</summary>
    public byte[] EncryptStringToBytes(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        return Encrypt(s_utf8.GetBytes(plainText));
    }

    /// <summary>Deciphers bytes made by <see cref="EncryptStringToBytes"/> back into text.</summary>
    public string DecryptStringFromBytes(byte[] cipherText)
    {
        if (cipherText == null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        var plain = Decrypt(cipherText);
        // A leading byte-order mark picks its encoding and is dropped; UTF-8 otherwise.
        using var reader = new StreamReader(new MemoryStream(plain), s_utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Enciphers non-empty raw bytes.</summary>
    public byte[] EncryptBytesToBytes(byte[] plainBytes)
    {
        if (plainBytes == null || plainBytes.Length == 0) throw new ArgumentNullException(nameof(plainBytes));
        return Encrypt(plainBytes);
    }

    /// <summary>Deciphers bytes made by <see cref="EncryptBytesToBytes"/>.</summary>
    public byte[] DecryptBytesFromBytes(byte[] cipherBytes)
    {
        if (cipherBytes == null || cipherBytes.Length == 0) throw new ArgumentNullException(nameof(cipherBytes));
        return Decrypt(cipherBytes);
    }

    private byte[] Encrypt(byte[] plain)
    {
        lock (_gate) return Cipher().EncryptCbc(plain, rijndaelIV, PaddingMode.PKCS7);
    }

    private byte[] Decrypt(byte[] cipher)
    {
        lock (_gate) return Cipher().DecryptCbc(cipher, rijndaelIV, PaddingMode.PKCS7);
    }

    // One keyed cipher object serves every call until the key or IV changes.
    private Aes Cipher()
    {
        if (rijndaelKey == null || rijndaelKey.Length == 0) throw new ArgumentNullException("Key");
        if (rijndaelIV == null || rijndaelIV.Length == 0) throw new ArgumentNullException("IV");
        if (_aes != null) return _aes;
        var aes = Aes.Create();
        aes.Key = rijndaelKey;
        return _aes = aes;
    }

    private void DropCipher()
    {
        _aes?.Dispose();
        _aes = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        lock (_gate) DropCipher();
    }
}
