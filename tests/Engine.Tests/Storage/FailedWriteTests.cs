/*
 * Puts a preference store or the device id in a folder that refuses writes, then compares the
 * captured log lines and the files left on disk. LimitedFolder makes the obstacle, names its cause
 * for the expected message, and lifts it with Free. The log sink, the quiet flag, the data path
 * override and the device identity are static, so the constructor and Dispose set them up and put
 * them back around each test. The last two tests use a writable folder and look at temporary file
 * names instead.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared;

namespace Moxaro.Engine.Tests.Storage;

/// <summary>Writes into a full or read-only data folder: each cause is said once in a quiet run, the temporary file goes, and a write that works
/// again is said too.</summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moxaro-failedwrite-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field catch the
    /// values from before the test replaces them.
    /// </summary>
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldQuiet = EngineLog.Quiet;

    public FailedWriteTests()
    {
        EngineLog.Sink = _log;
        EngineLog.Quiet = true;
    }

    public void Dispose()
    {
        EngineLog.Sink = _oldSink;
        EngineLog.Quiet = _oldQuiet;
        // The override and the remembered identity would outlive this object and lead later tests
        // to the folder deleted below.
        DataPaths.Override(null);
        DeviceIdentity.Forget();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string[] Lines => _log.Lines.Select(l => l.Text).ToArray();

    [Theory]
    [MemberData(nameof(LimitedFolder.Kinds), MemberType = typeof(LimitedFolder))]
    public void A_failed_save_is_said_once_per_cause_leaves_no_temporary_file_and_its_return_is_said(string kind)
    {
        var file = System.IO.Path.Combine(_dir, "prefs.json");
        // The callback puts an older file with level 10002 in place, which the failed saves must
        // leave intact.
        using var folder = LimitedFolder.Make(kind, _dir, dir => File.WriteAllText(System.IO.Path.Combine(dir, "prefs.json"), "{\"level\": 10002}"));
        var store = PreferenceStore.Open(file);

        store.SetInt("level", 10003);
        Assert.False(store.Save());
        // A changed value gives the second save something to write, so it meets the same cause
        // again and must add no line.
        store.SetInt("level", 10004);
        Assert.False(store.Save());

        var line = Assert.Single(Lines);
        Assert.StartsWith($"Preferences could not be written to '{file}' ({folder.Cause}): ", line);
        // Only "filler" is left out of the comparison, so a leftover temporary file would show as
        // a second name.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(System.IO.Path.GetFileName).Where(n => n != "filler"));
        // Neither 10003 nor 10004 reached the disk: a failed save leaves the last good file
        // readable.
        Assert.Equal(10002, PreferenceStore.Open(file).GetInt("level"));

        folder.Free();
        store.SetInt("level", 10005);
        Assert.True(store.Save());
        // One line for two failures and one for the recovery make two.
        Assert.Equal(2, Lines.Length);
        Assert.Equal($"Preferences are written to '{file}' again.", Lines[1]);
        Assert.Equal(10005, PreferenceStore.Open(file).GetInt("level"));
    }

    [Theory]
    [MemberData(nameof(LimitedFolder.Kinds), MemberType = typeof(LimitedFolder))]
    public void A_device_id_that_cannot_be_stored_is_said(string kind)
    {
        using var folder = LimitedFolder.Make(kind, _dir);
        DataPaths.Override(_dir);
        // An id remembered from an earlier test could be returned without any attempt to store it
        // in this folder.
        DeviceIdentity.Forget();

        // Reading the property is what triggers the failing write; the caller must still get a
        // usable id.
        Assert.True(DeviceIdentity.IsWellFormed(DeviceIdentity.UniqueIdentifier));

        var line = Assert.Single(Lines);
        Assert.StartsWith($"The device id could not be stored in '{System.IO.Path.Combine(_dir, "device_id")}' ({folder.Cause}): ", line);
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // What another user can plant at the name a write would once have used: a link to a file of theirs, or, as root shows it, a name that
    // cannot be removed (a file mounted over it).
    [SkippableTheory]
    [InlineData("link")]
    [InlineData("mount")]
    public void Nothing_planted_at_a_fixed_temporary_name_blocks_or_redirects_a_save(string planted)
    {
        Skip.If(OperatingSystem.IsWindows(), "links and mounts of the data folder are a Unix matter");
        Directory.CreateDirectory(_dir);
        var victim = System.IO.Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "kept");
        var tmp = System.IO.Path.Combine(_dir, "prefs.json.tmp");
        var mounted = false;
        if (planted == "link") File.CreateSymbolicLink(tmp, victim);
        else
        {
            // A bind mount needs an existing file to cover, so an empty one is made first.
            File.WriteAllText(tmp, "");
            mounted = LimitedFolder.Run("mount", "--bind", victim, tmp);
            // A refused mount skips the test for ordinary users but fails it for root, who should
            // be able to mount.
            Skip.If(!mounted && Environment.UserName != "root", "a bind mount needs root");
            Assert.True(mounted, "root could not bind-mount a file");
        }
        try
        {
            var store = PreferenceStore.Open(System.IO.Path.Combine(_dir, "prefs.json"));
            store.SetInt("level", 10003);

            Assert.True(store.Save());
            Assert.Equal(10003, PreferenceStore.Open(System.IO.Path.Combine(_dir, "prefs.json")).GetInt("level"));
            Assert.Equal("kept", File.ReadAllText(victim));
            // Through the link or the mount this reads the victim's content, so the planted name
            // is still in place and was not written through.
            Assert.Equal("kept", File.ReadAllText(tmp));
            if (planted == "link") Assert.Equal(victim, new FileInfo(tmp).LinkTarget);
            Assert.Empty(Lines);
        }
        finally
        {
            // This has to come before Dispose, whose recursive delete can't remove a file that is
            // still a mount point.
            if (mounted) LimitedFolder.Run("umount", tmp);
        }
    }

    [Fact]
    public void Opening_the_store_removes_what_writes_cut_short_left_and_nothing_else()
    {
        Directory.CreateDirectory(_dir);
        // Names to be removed have the store's file name, sixteen lower-case hex digits and
        // ".tmp". Those kept each miss a part: no digits, upper case, not hex, another file's
        // name, or the preference file itself.
        string[] left = ["prefs.json.0123456789abcdef.tmp", "prefs.json.fedcba9876543210.tmp"];
        string[] kept = ["prefs.json.tmp", "prefs.json.0123456789ABCDEF.tmp", "prefs.json.notours.tmp", "other.json.0123456789abcdef.tmp", "prefs.json"];
        foreach (var name in left.Concat(kept)) File.WriteAllText(System.IO.Path.Combine(_dir, name), "{}");

        _ = PreferenceStore.Open(System.IO.Path.Combine(_dir, "prefs.json"));

        // Directory.GetFiles promises no order, so the two lists are sorted the same way before
        // they are compared.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(_dir).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
