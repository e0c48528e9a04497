/*
 * Checks DataFolderLock.Take against real processes, since a lock's effect on others can't be seen
 * from the process that holds it. One side is always the flock command: OthersCanLock uses it to
 * probe a path, and the second test uses it to occupy the folder first. Every test works in its
 * own randomly named folder, which Dispose removes if it was made.
 */
using System.Diagnostics;
using Moxaro.Engine.Storage;

namespace Moxaro.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-folderlock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string LockFile => Path.Combine(_dir, DataFolderLock.FileName);

    // Whether another process can take the folder's lock right now.
    private static bool OthersCanLock(string path)
    {
        // flock runs "true" only once it has the lock, so exit code 0 means the path was free.
        // With --nonblock a held lock gives a non-zero code at once instead of a wait.
        var psi = new ProcessStartInfo("flock", ["--nonblock", path, "true"]) { UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [SkippableFact]
    public void A_link_planted_at_the_lock_file_is_replaced_and_what_it_points_to_is_left_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is flock(2)");
        Directory.CreateDirectory(_dir);
        var target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "not the game's");
        File.CreateSymbolicLink(LockFile, target);

        Assert.Equal(DataFolderLockOutcome.Held, DataFolderLock.Take(_dir, out var problem));

        Assert.Null(problem);
        Assert.Null(new FileInfo(LockFile).LinkTarget);
        Assert.Equal("not the game's", File.ReadAllText(target));
        // The link's target stays lockable while the lock file does not, so the lock was taken on
        // the file that replaced the link.
        Assert.True(OthersCanLock(target));
        Assert.False(OthersCanLock(LockFile));
        // The same process asking again holds it already.
        Assert.Equal(DataFolderLockOutcome.Held, DataFolderLock.Take(_dir, out _));
    }

    [SkippableFact]
    public void A_folder_held_by_another_process_is_in_use_and_a_missing_folder_is_made_owner_only()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is flock(2)");
        Directory.CreateDirectory(_dir);
        using var holder = Process.Start(new ProcessStartInfo("flock", ["--nonblock", LockFile, "sh", "-c", "echo held; sleep 60"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        try
        {
            // The shell prints this only once flock has the lock; without the wait, Take could get
            // there first and return Held.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.Equal(DataFolderLockOutcome.InUse, DataFolderLock.Take(_dir, out var problem));
            Assert.NotNull(problem);
        }
        finally
        {
            holder.Kill();
            holder.WaitForExit();
        }

        // The lock belongs to one folder, so a subfolder of the occupied one can still be taken.
        var fresh = Path.Combine(_dir, "fresh");
        Assert.Equal(DataFolderLockOutcome.Held, DataFolderLock.Take(fresh, out _));
        if (OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
        Assert.False(OthersCanLock(Path.Combine(fresh, DataFolderLock.FileName)));
    }
}
