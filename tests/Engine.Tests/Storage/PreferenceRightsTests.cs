/*
 * Compares Unix file modes after the store or AtomicFile has written or opened a file, covering a
 * new file, an existing one and a leftover temporary one. Each test builds its starting state
 * under a random root that Dispose deletes, and skips on Windows, where these modes don't exist.
 */
using Moxaro.Engine.Storage;

namespace Moxaro.Engine.Tests.Storage;

/// <summary>The preference file holds tokens: it and its folder are kept owner-only.</summary>
public sealed class PreferenceRightsTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moxaro-rights-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// One level below the root and not created up front, so the first save has to make it and
    /// choose its mode.
    /// </summary>
    private string Folder => Path.Combine(_root, "data");

    private string File1 => Path.Combine(Folder, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [SkippableFact]
    public void ANewFileAndItsNewFolderAreOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        var store = PreferenceStore.Open(File1);
        store.SetString("token", "t1");
        Assert.True(store.Save());

        Assert.Equal(OwnerFile, File.GetUnixFileMode(File1));
        // A folder needs the execute bit to be entered, so owner-only is 0700 here against 0600
        // for the file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
    }

    [SkippableFact]
    public void OpenNarrowsAWiderExistingFile()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        Directory.CreateDirectory(Folder);
        File.WriteAllText(File1, "{}");
        // This is mode 0646; opening alone, with no save, must bring it down to 0600.
        File.SetUnixFileMode(File1, OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        _ = PreferenceStore.Open(File1);

        Assert.Equal(OwnerFile, File.GetUnixFileMode(File1));
    }

    [SkippableFact]
    public void ALeftOverWideTempFileIsNarrowedBeforeItTakesThePath()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        Directory.CreateDirectory(Folder);
        File.WriteAllText(File1 + ".tmp", "old");
        // With mode 0604 on the old temporary file, a write that reused it unchanged would carry
        // the others' read right to the final path.
        File.SetUnixFileMode(File1 + ".tmp", OwnerFile | UnixFileMode.OtherRead);

        AtomicFile.WriteAllText(File1, "{}");

        Assert.Equal(OwnerFile, File.GetUnixFileMode(File1));
    }
}
