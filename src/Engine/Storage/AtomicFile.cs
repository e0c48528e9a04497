using System.Security.Cryptography;
using System.Text;

namespace Moxaro.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file: temp file, flush to disk, rename over.</summary>
public static class AtomicFile
{
    /// <summary>Owner read and write (0600): every file of the data folder.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Readable by all, written by the owner (0644): installed files such as the packaged bundles.</summary>
    public const UnixFileMode ReadableByAll = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Replaces the file's text atomically; the file is owner-only unless another <paramref name="mode"/> is given.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode mode = OwnerOnly) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>Replaces the file's bytes atomically; the file is owner-only unless another <paramref name="mode"/> is given.</summary>
    /// <remarks>The bytes go to a temporary file of a name drawn for this write, created exclusively beside the file, so nothing planted at a
    /// name known beforehand can redirect or block the write; a write that fails removes its temporary file.</remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = OwnerOnly)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) CreateOwnerFolder(dir);
        var (fs, tmp) = CreateTemp(path, mode);
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder refuses the removal too; the next store's opening removes what is left.
            }
            throw;
        }
    }

    // A temporary file for one write of the path: "<path>.<16 hex digits>.tmp", a name that is not there yet. A name taken meanwhile is drawn again.
    private static (FileStream File, string Path) CreateTemp(string path, UnixFileMode mode)
    {
        for (var attempt = 0; ; attempt++)
        {
            var tmp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TempSuffix;
            try
            {
                return (OpenExclusive(tmp, 4096, mode), tmp);
            }
            catch (IOException) when (attempt < 3 && (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null || Directory.Exists(tmp)))
            {
            }
        }
    }

    private const string TempSuffix = ".tmp";

    /// <summary>Removes the temporary files that writes of <paramref name="path"/> left behind when the process ended during them; links among them are
    /// removed, never followed. For the file's single writer, before its first write.</summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, name + ".*" + TempSuffix))
            {
                var middle = Path.GetFileName(entry).AsSpan(name.Length + 1);
                middle = middle[..^TempSuffix.Length];
                if (middle.Length != 16 || !IsLowerHex(middle) || (Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget == null)) continue;
                try
                {
                    File.Delete(entry);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another's file in a shared folder stays; it is never a name this process writes to.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its leftovers.
        }
    }

    private static bool IsLowerHex(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <summary>Creates a new owner-only file for writing, exclusively: whatever stands at the path first (a leftover, a planted link) is removed, never written through.</summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096, UnixFileMode mode = OwnerOnly)
    {
        RemoveStale(path);
        return OpenExclusive(path, bufferSize, mode);
    }

    private static FileStream OpenExclusive(string path, int bufferSize, UnixFileMode mode)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on any name that exists, a dangling link included.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        if (OperatingSystem.IsWindows()) return new FileStream(path, options);
        options.UnixCreateMode = mode;
        var fs = new FileStream(path, options);
        if (mode == OwnerOnly) return fs;
        try
        {
            // The creation mode passes through the umask; a wider mode asked for is set in full.
            File.SetUnixFileMode(fs.SafeFileHandle, mode);
            return fs;
        }
        catch
        {
            fs.Dispose();
            File.Delete(path);
            throw;
        }
    }

    /// <summary>Opens a partial file to go on writing at its end, or creates it new; a link in its place is removed first, so the file it points to is never written.</summary>
    public static FileStream OpenPartial(string path, int bufferSize = 4096)
    {
        if (IsLinkOrNotFile(path)) RemoveStale(path);
        if (!File.Exists(path)) return CreateNew(path, bufferSize);
        NarrowToOwner(path);
        var options = new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.ReadWrite, Share = FileShare.Read, BufferSize = bufferSize };
        var fs = new FileStream(path, options);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>True when a symbolic link, or anything but a regular file, stands at the path.</summary>
    public static bool IsLinkOrNotFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return true;
        return Directory.Exists(path);
    }

    // Removes a file or link (never what a link points to); a folder in the way is moved aside.
    private static void RemoveStale(string path)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
        {
            SetAside(path);
            return;
        }
        File.Delete(path);
    }

    /// <summary>Moves a damaged file or folder out of the way as "&lt;path&gt;.damaged-&lt;time&gt;" and returns where it went, or null when nothing stood there.</summary>
    public static string? SetAside(string path)
    {
        var isFolder = Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null;
        if (!isFolder && !File.Exists(path) && new FileInfo(path).LinkTarget == null) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (isFolder) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Takes group and other rights off an existing file or folder (no-op on Windows or for a link).</summary>
    public static void NarrowToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!info.Exists || info.LinkTarget != null) return;
        const UnixFileMode wide = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = info.UnixFileMode;
        if ((mode & wide) != 0) info.UnixFileMode = mode & ~wide;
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
