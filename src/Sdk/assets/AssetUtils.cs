using System.Security.Cryptography;
using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>MD5 helpers and the folder wipe shared by downloads, version files and the self-test.</summary>
public static class AssetUtils
{
    /// <summary>The 16-byte MD5 digest of the bytes.</summary>
    public static byte[] CreateMD5(byte[] data) => MD5.HashData(data);

    /// <summary>The bytes as lower-case hexadecimal digits without separators.</summary>
    public static string FormatMD5(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>The lower-case hexadecimal MD5 of the file's contents; null when it is missing or cannot be read (the failure is logged).</summary>
    public static string? BuildFileMd5(string filename)
    {
        if (!File.Exists(filename)) return null;
        try
        {
            using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 81920);
            return FormatMD5(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            DebugUtil.LogError(e.Message);
            return null;
        }
    }

    /// <summary>True when two MD5 texts name the same digest: white space around them and letter case do not count.</summary>
    public static bool SameMd5(string? a, string? b) =>
        a != null && b != null && string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes every file and sub-folder of the folder, which stays; refused outside the data folder, and links are removed, never followed.</summary>
    public static void Empty(string directory)
    {
        if (!Directory.Exists(directory)) return;
        if (!AssetPaths.MayDelete(directory))
        {
            DebugUtil.LogError("Refused to empty a folder outside the data folder or behind a link: " + directory);
            return;
        }
        foreach (var file in Directory.GetFiles(directory)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(directory))
        {
            // A link to a folder goes as a link; the folder it points at is left alone.
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else Directory.Delete(dir, recursive: true);
        }
    }
}
