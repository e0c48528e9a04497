using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Moxaro.Engine.Interop;

namespace Moxaro.Engine.Storage;

/// <summary>The advisory lock that lets one running game at a time use a data folder.</summary>
/// <remarks>
/// An flock(2) on <see cref="FileName"/> in the folder, held on an open descriptor for the rest of the process's life: the system drops it when
/// the process ends, however it ends, so a killed game never blocks the next start. The file is opened without following a link, and the
/// descriptor is closed on exec, so a program the game starts never inherits the lock.
/// </remarks>
public static class DataFolderLock
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "moxaro.lock";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, SafeFileHandle?> s_held = new(StringComparer.Ordinal);

    /// <summary>Takes the folder's lock for the rest of the process's life, creating the folder owner-only when it is missing.</summary>
    /// <returns><see cref="DataFolderLockOutcome.Held"/> once this process holds it (again on a later call), <see cref="DataFolderLockOutcome.InUse"/>
    /// while another process holds it, <see cref="DataFolderLockOutcome.Unavailable"/> when no lock can be taken at all (a read-only folder without
    /// the file, something other than a file at its name), with the reason in <paramref name="problem"/>.</returns>
    public static DataFolderLockOutcome Take(string folder, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(folder);
        lock (s_gate)
        {
            if (s_held.ContainsKey(full)) return DataFolderLockOutcome.Held;
            var outcome = TakeNew(full, out var handle, out problem);
            if (outcome == DataFolderLockOutcome.Held) s_held[full] = handle;
            return outcome;
        }
    }

    private static DataFolderLockOutcome TakeNew(string folder, out SafeFileHandle? handle, out string? problem)
    {
        handle = null;
        problem = null;
        try
        {
            AtomicFile.CreateOwnerFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return DataFolderLockOutcome.Unavailable;
        }
        var path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the runtime's exclusive share stands in: it is held as long as the handle is open, which is the process's life.
            try
            {
                handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return DataFolderLockOutcome.Held;
            }
            catch (IOException e)
            {
                problem = e.Message;
                return DataFolderLockOutcome.InUse;
            }
            catch (UnauthorizedAccessException e)
            {
                problem = e.Message;
                return DataFolderLockOutcome.Unavailable;
            }
        }
        var fd = OpenLockFile(path, out var error);
        if (fd < 0 && error == ELOOP)
        {
            // A link planted at the name is removed (never what it points to) and the file made new.
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return DataFolderLockOutcome.Unavailable;
            }
            fd = OpenLockFile(path, out error);
        }
        if (fd < 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(error);
            return DataFolderLockOutcome.Unavailable;
        }
        var taken = new SafeFileHandle(fd, ownsHandle: true);
        int result;
        do result = LibC.Flock(fd, LOCK_EX | LOCK_NB);
        while (result != 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (result != 0)
        {
            error = Marshal.GetLastPInvokeError();
            taken.Dispose();
            problem = Marshal.GetPInvokeErrorMessage(error);
            return error == EWOULDBLOCK ? DataFolderLockOutcome.InUse : DataFolderLockOutcome.Unavailable;
        }
        handle = taken;
        return DataFolderLockOutcome.Held;
    }

    // Read and write, created owner-only when missing; a folder that cannot be written still locks through a file that is there, opened to read.
    private static int OpenLockFile(string path, out int error)
    {
        const int common = LibC.O_NOFOLLOW | LibC.O_CLOEXEC | LibC.O_NOCTTY | LibC.O_NONBLOCK;
        var fd = LibC.Open(path, LibC.O_RDWR | LibC.O_CREAT | common, 0x180);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd >= 0 || error is not (EROFS or EACCES)) return fd;
        fd = LibC.Open(path, LibC.O_RDONLY | common, 0);
        if (fd < 0) error = Marshal.GetLastPInvokeError();
        return fd;
    }

    private const int LOCK_EX = 2, LOCK_NB = 4;
    private const int EINTR = 4, EWOULDBLOCK = 11, EACCES = 13, EROFS = 30, ELOOP = 40;
}
