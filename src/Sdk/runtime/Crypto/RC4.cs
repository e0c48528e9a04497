using System.Text;

namespace ZorvikU3DSDK;

/// <summary>The RC4 stream cipher; every call starts a fresh key stream, so enciphering and deciphering are the same transform.</summary>
public static class RC4
{
    /// <summary>The data XOR the key stream of <paramref name="key"/>, as a new array of the data's length.</summary>
    public static byte[] Encrypt(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var s = EncryptInitalize(key);
        var output = new byte[data.Length];
        byte i = 0, j = 0;
        for (var n = 0; n < data.Length; n++)
        {
            i++;
            j += s[i];
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(byte)(s[i] + s[j])]);
        }
        return output;
    }

    /// <summary>The same transform as <see cref="Encrypt(byte[], byte[])"/>, in place: for a buffer that is the caller's own.</summary>
    internal static void Apply(byte[] key, Span<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new IndexOutOfRangeException("The RC4 key is empty.");
        Span<byte> s = stackalloc byte[256];
        for (var n = 0; n < 256; n++) s[n] = (byte)n;
        byte j = 0;
        for (var n = 0; n < 256; n++)
        {
            j = (byte)(j + s[n] + key[n % key.Length]);
            (s[n], s[j]) = (s[j], s[n]);
        }
        byte i = 0;
        j = 0;
        for (var n = 0; n < data.Length; n++)
        {
            i++;
            j += s[i];
            (s[i], s[j]) = (s[j], s[i]);
            data[n] ^= s[(byte)(s[i] + s[j])];
        }
    }

    /// <summary>The same transform as <see cref="Encrypt(byte[], byte[])"/>.</summary>
    public static byte[] Decrypt(byte[] key, byte[] data) => Encrypt(key, data);

    /// <summary>Enciphers the UTF-16LE code units of <paramref name="data"/> under the UTF-16LE bytes of <paramref name="key"/>; Base64 of the result.</summary>
    public static string Encrypt(string key, string data) =>
        Convert.ToBase64String(Encrypt(Encoding.Unicode.GetBytes(key), Encoding.Unicode.GetBytes(data)));

    /// <summary>Deciphers Base64 <paramref name="data"/> under the UTF-16LE bytes of <paramref name="key"/> and reads the bytes as UTF-16LE text.</summary>
    public static string Decrypt(string key, string data) =>
        Encoding.Unicode.GetString(Decrypt(Encoding.Unicode.GetBytes(key), Convert.FromBase64String(data)));

    /// <summary>A lazily produced sequence: each data byte, when read, XOR the next key-stream byte; the key schedule runs now.</summary>
    public static IEnumerable<byte> EncryptOutput(byte[] key, IEnumerable<byte> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Output(EncryptInitalize(key), data);
    }

    private static IEnumerable<byte> Output(byte[] s, IEnumerable<byte> data)
    {
        byte i = 0, j = 0;
        foreach (var b in data)
        {
            i++;
            j += s[i];
            Swap(s, i, j);
            yield return (byte)(b ^ s[(byte)(s[i] + s[j])]);
        }
    }

    /// <summary>The 256-byte permutation after the key schedule of <paramref name="key"/>.</summary>
    public static byte[] EncryptInitalize(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Refused before any data byte is touched: the schedule would have no key byte to read.
        if (key.Length == 0) throw new IndexOutOfRangeException("The RC4 key is empty.");
        var s = new byte[256];
        for (var n = 0; n < 256; n++) s[n] = (byte)n;
        byte j = 0;
        for (var i = 0; i < 256; i++)
        {
            j = (byte)(j + s[i] + key[i % key.Length]);
            Swap(s, i, j);
        }
        return s;
    }

    /// <summary>Exchanges the bytes at <paramref name="i"/> and <paramref name="j"/>.</summary>
    public static void Swap(byte[] s, int i, int j) => (s[i], s[j]) = (s[j], s[i]);
}
