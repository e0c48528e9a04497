/*
 * Checks how the storage manager keeps the profile on the device: when it writes, what it reads
 * back, and what it does with missing keys, damaged values and a full clear. Most tests open a
 * ProfileScope, put enciphered values in the store if they need any, call Init and then run
 * frames. Values planted for start-up must be written before Init, which reads them once. The two
 * key-file tests use real files in a HostSettingsScope and repeat the start-up order after
 * Restart: open the preferences, load the keys, then initialise the manager.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Sdk.Tests.Runtime;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.CloudSave;

public sealed class LocalProfileTests
{
    [Fact]
    public void A_first_run_stores_the_remote_versions_as_zero_and_no_document()
    {
        using var scope = new ProfileScope();
        scope.Init();

        Assert.Equal((0UL, 0UL, 0UL), (scope.Manager.LocalVersion, scope.Manager.RemoteVersionACK, scope.Manager.RemoteVersionSYN));
        Assert.Equal("0", ProfileScope.Read(StorageManager.remoteVersionAckKey));
        Assert.Equal("0", ProfileScope.Read(StorageManager.remoteVersionLocalKey));
        // ProfileScope.Read deciphers, while Prefs returns the raw text, so the difference shows
        // that even a zero is stored enciphered.
        Assert.NotEqual("0", Prefs.GetString(StorageManager.remoteVersionAckKey));
        // The document and the local version are left out because nothing has changed yet.
        Assert.False(Prefs.HasKey(StorageManager.storageKey));
        Assert.False(Prefs.HasKey(StorageManager.localVersionKey));
    }

    [Fact]
    public void A_change_is_written_after_a_second_and_an_immediate_one_on_the_next_frame()
    {
        using var scope = new ProfileScope();
        var (_, match) = scope.Init();

        match.Energy = 4;
        // At 60 frames a second, 55 frames are about 0.92 seconds and the 10 below bring it to
        // 1.08, so the two checks lie on either side of the one-second delay.
        for (var i = 0; i < 55; i++) Application.Step();
        var early = Prefs.HasKey(StorageManager.storageKey);
        for (var i = 0; i < 10; i++) Application.Step();
        var written = ProfileScope.Read(StorageManager.storageKey);
        // A coin change is written on the next frame, while the energy change above had to wait.
        match.Coins = 77;
        Application.Step();

        Assert.False(early);
        Assert.Contains("\"energy\":4", written);
        Assert.Contains("\"coins\":77", ProfileScope.Read(StorageManager.storageKey));
        Assert.Equal(scope.Manager.LocalVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), ProfileScope.Read(StorageManager.localVersionKey));
    }

    [Fact]
    public void A_forced_save_writes_an_unchanged_profile_and_a_save_never_counts()
    {
        using var scope = new ProfileScope();
        scope.Init();
        // Saved twice so that nothing is pending and a save that raised the local version would
        // show. The key is then deleted, so that only the forced write can bring it back.
        scope.Manager.SaveToLocal();
        scope.Manager.SaveToLocal();
        Prefs.DeleteKey(StorageManager.storageKey);

        scope.Manager.SyncForce = true;
        Application.Step();

        Assert.True(Prefs.HasKey(StorageManager.storageKey));
        Assert.Equal(0UL, scope.Manager.LocalVersion);
    }

    /// <summary>
    /// A missing field and a null one are treated alike: the record keeps its 42 coins, while the
    /// energy in the same document is still applied.
    /// </summary>
    [Theory]
    [InlineData("""{"StorageMatch":{"energy":2}}""")]
    [InlineData("""{"StorageMatch":{"coins":null,"energy":2}}""")]
    public void A_document_without_coins_keeps_the_coins(string json)
    {
        using var scope = new ProfileScope();
        var (_, match) = scope.Init();
        match.Coins = 42;

        scope.Manager.FromJson(json);

        Assert.Equal((42, 2), (match.Coins, match.Energy));
    }

    /// <summary>
    /// The handler is added after the first Init, so it can count only what follows: none for the
    /// repeated Init and one for FromJson. The local version stays 9, since loading a document does
    /// not count as a change.
    /// </summary>
    [Fact]
    public void Init_runs_once_and_the_stored_document_reaches_only_later_rebuild_handlers()
    {
        using var scope = new ProfileScope();
        ProfileScope.Write(StorageManager.storageKey, """{"StorageMatch":{"currentLevel":10007}}""");
        ProfileScope.Write(StorageManager.localVersionKey, "9");
        var (_, match) = scope.Init();
        var rebuilds = 0;
        StorageManager.onRebuild += () => rebuilds++;

        scope.Manager.Init([new StorageMatch()]);
        var atInit = rebuilds;
        scope.Manager.FromJson("""{"StorageMatch":{"currentLevel":10008}}""");

        // The second Init is ignored as a whole, so the manager still holds the first record and
        // not the one passed later.
        Assert.Same(match, scope.Manager.GetStorage<StorageMatch>());
        Assert.Equal(0, atInit);
        Assert.Equal(1, rebuilds);
        Assert.Equal((10008, 9UL), (match.CurrentLevel, scope.Manager.LocalVersion));
        // Asking for a record type that was not given to Init returns null instead of creating
        // one.
        Assert.Null(scope.Manager.GetStorage<StorageMarketing>());
    }

    [Fact]
    public void The_per_install_key_is_made_once_owner_only_and_read_at_the_next_start()
    {
        using var settings = new HostSettingsScope();
        Prefs.Open(Path.Combine(settings.DataFolder, Prefs.FileName));
        HostKeys.Load();
        var first = File.ReadAllBytes(HostKeys.KeyFilePath);
        var match = new StorageMatch();
        StorageManager.Instance.Init([new StorageCommon(), match]);
        match.CurrentLevel = 10042;
        StorageManager.Instance.SaveToLocal();
        // Puts the preferences on disk, since the test reads the file itself next.
        Prefs.Flush();
        var stored = File.ReadAllText(Path.Combine(settings.DataFolder, Prefs.FileName));

        settings.Restart();
        Prefs.Open(Path.Combine(settings.DataFolder, Prefs.FileName));
        HostKeys.Load();
        var again = new StorageMatch();
        StorageManager.Instance.Init([new StorageCommon(), again]);

        // Unix file modes do not exist on Windows, where this call throws. Elsewhere only the
        // owner may read and write the key.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(HostKeys.KeyFilePath));
        // The second Load must read the existing key. A new one would make the stored profile
        // unreadable, and the level check at the end would fail.
        Assert.Equal(first, File.ReadAllBytes(HostKeys.KeyFilePath));
        Assert.DoesNotContain("10042", stored);
        Assert.DoesNotContain(Convert.ToBase64String(first[..32]), stored);
        Assert.Equal(10042, again.CurrentLevel);
    }

    /// <summary>
    /// Covers three starts: one that makes the key and stores level 10042, one whose key file
    /// cannot be read, and one with the real key put back. The middle start must not replace the
    /// key or touch the profile, or the last could not read it.
    /// </summary>
    [Fact]
    public void A_key_file_that_cannot_be_read_leaves_the_key_and_the_profile_as_they_are_for_a_later_start()
    {
        using var settings = new HostSettingsScope();
        var prefs = Path.Combine(settings.DataFolder, Prefs.FileName);
        Prefs.Open(prefs);
        HostKeys.Load();
        var match = new StorageMatch();
        StorageManager.Instance.Init([new StorageCommon(), match]);
        match.CurrentLevel = 10042;
        StorageManager.Instance.SaveToLocal();
        Prefs.Flush();
        var stored = Prefs.GetString(StorageManager.storageKey);
        var key = HostKeys.KeyFilePath;
        File.Move(key, key + ".kept");
        // Puts a link in the place of the real key file, as the LinkTarget check below confirms.
        Moxaro.Tests.Shared.DamagedFiles.Plant(key, "unreadable");

        settings.Restart();
        Prefs.Open(prefs);
        HostKeys.Load();
        var blind = new StorageMatch();
        StorageManager.Instance.Init([new StorageCommon(), blind]);
        // Flushed so that anything the keyless start had wrongly changed would also reach the
        // disk.
        Prefs.Flush();

        Assert.Empty(HostKeys.RijndaelKey);
        Assert.NotNull(new FileInfo(key).LinkTarget);
        Assert.Empty(Moxaro.Tests.Shared.DamagedFiles.SetAside(key));
        // Without a key the profile is unreadable but not damaged, so its text stays as it is and
        // no copy is set aside.
        Assert.Equal(stored, Prefs.GetString(StorageManager.storageKey));
        Assert.False(Prefs.HasKey(StorageManager.storageKey + StorageManager.DamagedSuffix));

        File.Delete(key);
        File.Move(key + ".kept", key);
        settings.Restart();
        Prefs.Open(prefs);
        HostKeys.Load();
        var again = new StorageMatch();
        StorageManager.Instance.Init([new StorageCommon(), again]);
        Assert.Equal(10042, again.CurrentLevel);
    }

    [Fact]
    public void Without_a_key_nothing_is_stored()
    {
        using var scope = new ProfileScope();
        // Comes after the scope, whose own key would otherwise be in use, and before Init, which
        // already stores values.
        HostKeys.Set([], [], "");
        var (_, match) = scope.Init();

        // A coin change would normally be written on the next frame, so a single step is enough to
        // show that nothing is.
        match.Coins = 5;
        Application.Step();

        Assert.False(Prefs.HasKey(StorageManager.storageKey));
        Assert.False(Prefs.HasKey(StorageManager.remoteVersionAckKey));
        Assert.Contains(scope.Lines, l => l.Contains("the preference cipher has no key", StringComparison.Ordinal));
    }

    /// <summary>
    /// A damaged document resets all three versions, because they describe data that is no longer
    /// there. A damaged version resets only itself: "seven" gives local 0 while 5 and 6 remain.
    /// "-1" fails because the counters are unsigned. The second row is valid base64 but does not
    /// decipher to a document.
    /// </summary>
    public static TheoryData<string, string, bool, (ulong, ulong, ulong)> Damaged => new()
    {
        // key, raw stored value (null: a valid enciphered document), whether the stored text is enciphered, versions after start-up
        { StorageManager.storageKey, "not base64 at all", false, (0, 0, 0) },
        { StorageManager.storageKey, Convert.ToBase64String([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]), false, (0, 0, 0) },
        { StorageManager.storageKey, "[1,2]", true, (0, 0, 0) },
        { StorageManager.storageKey, """{"StorageMatch":{"coins":"many"}}""", true, (0, 0, 0) },
        { StorageManager.localVersionKey, "seven", true, (0, 5, 6) },
        { StorageManager.remoteVersionAckKey, "-1", true, (9, 0, 6) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_value_is_kept_aside_and_start_up_goes_on(string key, string value, bool enciphered, (ulong Local, ulong Ack, ulong Syn) versions)
    {
        using var scope = new ProfileScope();
        ProfileScope.Write(StorageManager.storageKey, """{"StorageMatch":{"coins":300,"currentLevel":10005}}""");
        ProfileScope.Write(StorageManager.localVersionKey, "9");
        ProfileScope.Write(StorageManager.remoteVersionAckKey, "5");
        ProfileScope.Write(StorageManager.remoteVersionLocalKey, "6");
        // Replaces one of the four sound values above, so that any other loss at start-up would
        // show.
        if (enciphered) ProfileScope.Write(key, value);
        else Prefs.SetString(key, value);
        // Read before Init, which may overwrite the key. The copy set aside must equal this raw
        // text exactly.
        var raw = Prefs.GetString(key);

        var (_, match) = scope.Init();

        Assert.Equal(raw, Prefs.GetString(key + StorageManager.DamagedSuffix));
        Assert.Equal(versions, (scope.Manager.LocalVersion, scope.Manager.RemoteVersionACK, scope.Manager.RemoteVersionSYN));
        Assert.Equal(key == StorageManager.storageKey ? (0, 0) : (300, 10005), (match.Coins, match.CurrentLevel));
        Assert.Contains(scope.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.True(scope.Manager.Inited);
    }

    /// <summary>
    /// With no stored version there is nothing to compare with, so the code is recorded without an
    /// event. A stored "1" differs from the current code and gives one event.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("1", 1)]
    public void The_refresh_reports_a_new_native_version_once(string? stored, int events)
    {
        using var scope = new ProfileScope();
        if (stored != null) ProfileScope.Write(StorageManager.storageKey, "{\"StorageCommon\":{\"naviveVersion\":\"" + stored + "\"}}");
        var (common, _) = scope.Init();
        var seen = new List<(string?, string?)>();
        ZorvikU3DSDK.Event.EventManager.Instance.Subscribe<SDKEvents.NativeVersionChanged>(e => seen.Add((e.OldVersion, e.NewVersion)));

        // 1200 frames are 20 seconds, long enough for the refresh to repeat, so a second report of
        // the same change would be counted.
        for (var i = 0; i < 60 * 20; i++) Application.Step();

        var code = ZorvikNativeBridge.AndroidVersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Guards the test data: if the current code were "1", the second row would have no change
        // to report.
        Assert.NotEqual("1", code);
        Assert.Equal(code, common.NaviveVersion);
        Assert.Equal(events, seen.Count);
        if (events > 0) Assert.Equal(("1", code), seen[0]);
    }

    [Fact]
    public void ClearAll_wipes_the_store_and_makes_the_cleared_profile_win_at_version_0()
    {
        using var scope = new ProfileScope();
        var (common, match) = scope.Init();
        match.CurrentLevel = 10030;
        common.PlayerId = 77;
        scope.Manager.RemoteVersionACK = 4;
        // A key outside the profile, which shows that the whole store is emptied and not just the
        // profile's own entries.
        Prefs.SetString("cache_save", "{}");
        var replaced = new List<bool>();
        ZorvikU3DSDK.Event.EventManager.Instance.Subscribe<SDKEvents.ProfileReplacedEvent>(e => replaced.Add(e.clear));

        scope.Manager.ClearAll();

        Assert.False(Prefs.HasKey("cache_save"));
        Assert.Equal((0, 0UL), (match.CurrentLevel, common.PlayerId));
        // The resolution's analytics milestone reads the device id, which stores it into the cleared record again: one change.
        Assert.Equal((1UL, 0UL, 0UL), (scope.Manager.LocalVersion, scope.Manager.RemoteVersionACK, scope.Manager.RemoteVersionSYN));
        Assert.NotEqual("", common.DeviceId);
        Assert.Equal([true], replaced);
        // The cleared record is written again after the wipe, so the next start finds level 0 and
        // not a missing document.
        Assert.Contains("\"currentLevel\":0", ProfileScope.Read(StorageManager.storageKey));
        Assert.False(scope.Manager.IsInConflict);
    }
}
