using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Assets;

/// <summary>The check before a bundle's bytes are read: an enciphered file opens only with the key.</summary>
internal static class BundleOpening
{
    /// <summary>True (and an error line) when the bundle must not open; otherwise deciphers <paramref name="bytes"/> in place when they are enciphered.</summary>
    public static bool Refuse(ref byte[] bytes, string source)
    {
        if (!BundleDecryption.IsEnciphered(bytes)) return false;
        var plain = BundleDecryption.Decipher(bytes);
        if (plain == null)
        {
            EngineLog.Error($"Unable to open bundle '{source}': it is enciphered and the bundle key does not open it.");
            return true;
        }
        bytes = plain;
        return false;
    }
}
