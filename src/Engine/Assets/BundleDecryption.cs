namespace Moxaro.Engine.Assets;

/// <summary>The process-wide bundle key: set once by the host, used for every bundle marked enciphered; never logged.</summary>
public static class BundleDecryption
{
    private static string s_key = string.Empty;

    /// <summary>Installs the key; null or empty leaves enciphered bundles unreadable.</summary>
    public static void SetKey(string? key) => s_key = key ?? string.Empty;

    /// <summary>True once a key is installed.</summary>
    public static bool HasKey => s_key.Length > 0;

    internal static string Key => s_key;
}
