/*
 * Covers the install id that DeviceIdentity keeps in a file of the data folder: how it is made,
 * read again, protected and replaced. The tests prepare that file in a temporary folder, point
 * DataPaths at it and read the id through ReadAfterRestart, which gets past the cached value. They
 * then compare the id with what is on disk, including damaged files that were set aside. A file
 * with unusable content is replaced, while one that cannot be read stays and leaves the run
 * without an id.
 */
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class DeviceIdentityTests : IDisposable
{
    /// <summary>
    /// The random names give a test two folders that no other run has touched.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-id-" + Guid.NewGuid().ToString("N"));
    private readonly string _other = Path.Combine(Path.GetTempPath(), "moxaro-id-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The override is dropped before the folders go, so that DataPaths no longer points into a
        // deleted one.
        DataPaths.Override(null);
        foreach (var d in new[] { _dir, _other })
        {
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    // Reading another folder's id drops the cached one, so the next read of ours goes to the file as a new start would.
    private string ReadAfterRestart()
    {
        DataPaths.Override(_other);
        _ = DeviceIdentity.UniqueIdentifier;
        DataPaths.Override(_dir);
        return DeviceIdentity.UniqueIdentifier;
    }

    [Fact]
    public void The_id_is_made_once_in_an_owner_only_file_and_survives_a_progress_clear_and_a_restart()
    {
        DataPaths.Override(_dir);
        var id = DeviceIdentity.UniqueIdentifier;
        Assert.True(DeviceIdentity.IsWellFormed(id));
        var file = Path.Combine(_dir, DeviceIdentity.FileName);
        Assert.Equal(id, File.ReadAllText(file));
        // Unix file modes are not supported on Windows, where reading one throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The preferences live in the same folder as the id, so clearing them shows that the id
        // does not depend on them.
        Prefs.Open(Path.Combine(_dir, "prefs.json"));
        Prefs.SetString("k", "v");
        Prefs.Flush();
        Prefs.DeleteAll();
        Assert.Equal(id, ReadAfterRestart());
        Assert.NotEqual(id, File.ReadAllText(Path.Combine(_other, DeviceIdentity.FileName)));
        // Prefs is static and still tied to a file in this folder, which Dispose is about to
        // delete.
        Prefs.UseMemory();
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_a_new_id_made()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DeviceIdentity.FileName), "not an id");
        var id = ReadAfterRestart();
        Assert.True(DeviceIdentity.IsWellFormed(id));
        // The pattern matches the set-aside name only, so the fresh id file does not count.
        Assert.Single(Directory.GetFiles(_dir, DeviceIdentity.FileName + ".damaged-*"));
        // The same id on a second restart shows that the replacement was written to disk and not
        // just held in memory.
        Assert.Equal(id, ReadAfterRestart());
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("too large")]
    public void What_cannot_be_an_id_is_set_aside_whole_and_the_new_id_is_kept(string damage)
    {
        var file = Path.Combine(_dir, DeviceIdentity.FileName);
        // Past its bound even though a well-formed id leads it: an id file is 32 characters.
        DamagedFiles.Plant(file, damage, largeBytes: 300_000, prefix: new string('c', 32));

        var id = ReadAfterRestart();

        Assert.True(DeviceIdentity.IsWellFormed(id));
        // The good-looking first 32 characters must not be rescued from a file that is too large.
        Assert.NotEqual(new string('c', 32), id);
        var aside = Assert.Single(DamagedFiles.SetAside(file));
        Assert.True(DamagedFiles.IsPlanted(aside, damage));
        Assert.Equal(id, File.ReadAllText(file));
        Assert.Equal(id, ReadAfterRestart());
    }

    // A file that is there but out of reach may hold the install's id: a new one in its place would make the install another player for good.
    [Fact]
    public void A_file_that_cannot_be_read_is_left_in_place_and_the_run_has_no_id()
    {
        var file = Path.Combine(_dir, DeviceIdentity.FileName);
        DamagedFiles.Plant(file, "unreadable");
        var log = new Moxaro.Engine.Diagnostics.RecordingLogSink();
        Moxaro.Engine.Diagnostics.EngineLog.Sink = log;
        try
        {
            // An empty id is the answer for an unreadable file. The second call must try the file
            // again rather than settle on a new id, which is why two log lines are expected below.
            Assert.Equal("", ReadAfterRestart());
            Assert.Equal("", ReadAfterRestart());
        }
        finally
        {
            Moxaro.Engine.Diagnostics.EngineLog.Sink = null!;
        }

        // The planted file is a link, so a link target that is still there shows that nothing was
        // written in its place.
        Assert.NotNull(new FileInfo(file).LinkTarget);
        Assert.Empty(DamagedFiles.SetAside(file));
        Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("could not be read", StringComparison.Ordinal) && l.Text.Contains("plays offline", StringComparison.Ordinal)));
    }

    // In a folder others share, another user can plant an id of their choosing: it is never taken as this install's.
    [SkippableFact]
    public void An_id_file_another_user_owns_is_set_aside_and_a_new_id_made()
    {
        Skip.If(OperatingSystem.IsWindows(), "file owners are POSIX");
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, DeviceIdentity.FileName);
        var planted = new string('b', 32);
        File.WriteAllText(file, planted);
        // Chown gives 0 on success; any other result means that the owner did not change, and the
        // case cannot be tested.
        Skip.If(Moxaro.Engine.Interop.LibC.Chown(file, 65534, 65534) != 0, "giving the file to another user needs root, which CI runs as");

        var id = ReadAfterRestart();

        Assert.True(DeviceIdentity.IsWellFormed(id));
        Assert.NotEqual(planted, id);
        var aside = Assert.Single(DamagedFiles.SetAside(file));
        // The other user's file is moved with its content intact, not emptied or deleted.
        Assert.Equal(planted, File.ReadAllText(aside));
        Assert.Equal(id, File.ReadAllText(file));
        Assert.Equal(id, ReadAfterRestart());
    }

    [SkippableFact]
    public void A_file_others_may_read_is_narrowed_to_its_owner_at_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, DeviceIdentity.FileName);
        File.WriteAllText(file, new string('a', 32));
        // This mode gives read and write to owner, group and others. The read below must keep the
        // id and take away what group and others had.
        File.SetUnixFileMode(file, (UnixFileMode)0b110_110_110);

        Assert.Equal(new string('a', 32), ReadAfterRestart());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
