using System.Text;

namespace Moxaro.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file: temp file, flush to disk, rename over.</summary>
public static class AtomicFile
{
    /// <summary>Replaces the file's text atomically.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Replaces the file's bytes atomically.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>True when an I/O error means the disk or the quota is full (ENOSPC 28, EDQUOT 122).</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException io) return false;
        var code = io.HResult & 0xFFFF;
        return code is 28 or 122 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || io.Message.Contains("quota", StringComparison.OrdinalIgnoreCase);
    }
}
