namespace ZorvikU3DSDK.Util;

/// <summary>The keys of the host's own ciphers, as configured or made at first start.</summary>
public static class HostKeys
{
    private static byte[] s_rijndaelKey = [];
    private static byte[] s_rijndaelIV = [];

    /// <summary>The AES-256 key of the encrypted preference values; empty when none could be had.</summary>
    public static byte[] RijndaelKey => s_rijndaelKey;

    /// <summary>The CBC initialisation vector of the encrypted preference values; empty when none could be had.</summary>
    public static byte[] RijndaelIV => s_rijndaelIV;

    /// <summary>The 16-letter key of the plug-in configuration cipher; empty when not configured.</summary>
    public static string EncryptDecryptKey { get; private set; } = string.Empty;

    /// <summary>Sets the keys directly; for tests.</summary>
    internal static void Set(byte[] rijndaelKey, byte[] rijndaelIV, string encryptDecryptKey)
    {
        s_rijndaelKey = rijndaelKey;
        s_rijndaelIV = rijndaelIV;
        EncryptDecryptKey = encryptDecryptKey;
    }
}
