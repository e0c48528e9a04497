using System.Globalization;
using System.Security.Cryptography;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace ZorvikU3DSDK.Util;

/// <summary>The keys of the host's own ciphers: configured, or for the preference cipher made at first start and kept in the data folder.</summary>
/// <remarks>
/// The preference key guards only the player's own records, so a key drawn at random and kept owner-only beside the
/// preference store (not in it, so clearing the progress keeps it) serves every installation without a shipped key.
/// </remarks>
public static class HostKeys
{
    /// <summary>The file in the data folder that keeps the drawn preference key and IV.</summary>
    public const string KeyFileName = "host.key";

    private const int KeyLength = 32;
    private const int IVLength = 16;

    private static byte[] s_rijndaelKey = [];
    private static byte[] s_rijndaelIV = [];

    /// <summary>The AES-256 key of the encrypted preference values; empty when none could be had.</summary>
    public static byte[] RijndaelKey => s_rijndaelKey;

    /// <summary>The CBC initialisation vector of the encrypted preference values; empty when none could be had.</summary>
    public static byte[] RijndaelIV => s_rijndaelIV;

    /// <summary>The 16-letter key of the plug-in configuration cipher; empty when not configured.</summary>
    public static string EncryptDecryptKey { get; private set; } = string.Empty;

    /// <summary>The key file's full path in the current data folder.</summary>
    public static string KeyFilePath => Path.Combine(DataPaths.DataFolder, KeyFileName);

    /// <summary>Reads the key settings (packed values and the environment) and settles the preference key: configured, kept, or newly made.</summary>
    public static void Load()
    {
        var settings = HostSettings.Load<HostKeySettings>(HostKeySettings.AssetPath, out var malformed);
        if (settings == null)
        {
            // Without the packed asset the environment still configures the keys.
            settings = new HostKeySettings();
            malformed = HostSettings.Prepare(HostKeySettings.AssetPath, settings);
        }
        EncryptDecryptKey = settings.EncryptDecrypt_Key;
        var key = settings.Rijndael_Key;
        var iv = settings.Rijndael_IV;
        // A malformed half was named already; a configured key is never swapped for a drawn one behind the operator's back.
        if (malformed.Contains(nameof(HostKeySettings.Rijndael_Key)) || malformed.Contains(nameof(HostKeySettings.Rijndael_IV)))
        {
            Use([], []);
            return;
        }
        if ((key.Length == 0) != (iv.Length == 0))
        {
            DebugUtil.LogError("{0}: Rijndael_Key and Rijndael_IV are set together or not at all; the preference cipher stays off.", HostKeySettings.AssetPath);
            Use([], []);
            return;
        }
        if (key.Length > 0)
        {
            Use(Convert.FromHexString(key), Convert.FromHexString(iv));
            return;
        }
        var kept = KeptOrNew();
        if (kept == null) Use([], []);
        else Use(kept[..KeyLength], kept[KeyLength..]);
    }

    private static byte[]? KeptOrNew()
    {
        var path = KeyFilePath;
        try
        {
            AtomicFile.NarrowToOwner(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugUtil.LogError("HostKeys: the key file '{0}' could not be made owner-only ({1}).", path, e.GetType().Name);
        }
        var read = BoundedReader.ReadFile(path, FileLimits.Tiny, ownedOnly: true);
        if (read.Outcome == FileReadOutcome.Unreadable)
        {
            // The key may be whole and only out of reach this run: it is neither replaced nor moved, so the values it keeps stay readable once it can be read again.
            DebugUtil.LogFailure("HostKeys: the key file '{0}' could not be read ({1}); the preference cipher stays off this run and the file is left as it is.", path, read.Error ?? "");
            return null;
        }
        if (read.Ok && read.Bytes!.Length == KeyLength + IVLength) return read.Bytes;
        try
        {
            if (read.Outcome != FileReadOutcome.Missing)
            {
                var why = read.Ok ? string.Create(CultureInfo.InvariantCulture, $"it held {read.Bytes!.Length} bytes, not {KeyLength + IVLength}") : read.Error ?? "";
                var aside = AtomicFile.SetAside(path);
                DebugUtil.LogFailure("HostKeys: the key file '{0}' could not be used ({1}); it was moved to '{2}' and a new key is made. Values stored under the old key can no longer be read.",
                    path, why, aside ?? "");
            }
            var made = RandomNumberGenerator.GetBytes(KeyLength + IVLength);
            AtomicFile.WriteAllBytes(path, made);
            DebugUtil.Log("HostKeys: made a new preference key in '{0}'.", path);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var cause = WriteFailures.Cause(e);
            WriteFailures.Failed(path, cause, $"HostKeys: the key file '{path}' could not be kept ({cause}); RijndaelManager refuses until a key can be kept.");
            return null;
        }
    }

    private static void Use(byte[] key, byte[] iv)
    {
        s_rijndaelKey = key;
        s_rijndaelIV = iv;
    }

    /// <summary>Sets the keys directly; for tests.</summary>
    internal static void Set(byte[] rijndaelKey, byte[] rijndaelIV, string encryptDecryptKey)
    {
        s_rijndaelKey = rijndaelKey;
        s_rijndaelIV = rijndaelIV;
        EncryptDecryptKey = encryptDecryptKey;
    }
}
