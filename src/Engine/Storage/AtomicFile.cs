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
        if (!string.IsNullOrEmpty(dir)) CreateOwnerFolder(dir);
        var tmp = path + ".tmp";
        // Created owner-only: the files written here hold tokens and the player's profile.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // A temp file left over from a crash keeps its old rights; narrow them before it takes the path.
        NarrowToOwner(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Takes group and other rights off an existing file (no-op on Windows).</summary>
    public static void NarrowToOwner(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        const UnixFileMode wide = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = File.GetUnixFileMode(path);
        if ((mode & wide) != 0) File.SetUnixFileMode(path, mode & ~wide);
    }

    /// <summary>Creates a missing folder owner-only (0700); an existing folder keeps its rights.</summary>
    public static void CreateOwnerFolder(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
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
