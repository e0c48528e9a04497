/*
 * Checks how VersionManager compares the local and remote version files, loads and caches them,
 * and falls back to the built-in one. The tests build small files with the File helper, and either
 * hand them over through SetVersions or register, serve or plant them and wait for the load's
 * callback. Time comes from the scope's fake clock and replies from a loopback server or the
 * recording host. Further tests cover the export of packaged bundles on a full disk, the offline
 * and protect modes and the app version check.
 */
using Google.Protobuf;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class VersionManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with a fresh
    /// scope and Dispose runs after it.
    /// </summary>
    private readonly SdkAssetScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a version file in memory; with no groups given it holds just its version and id. The
    /// name hides System.IO.File inside this class, which is why disk calls spell out the
    /// namespace.
    /// </summary>
    private static VersionInfo File(string version, params (string Group, bool Whole, (string Name, string Hash, string Md5)[] Bundles)[] groups)
    {
        var info = new VersionInfo { Version = version, UniqueID = "u-" + version };
        foreach (var (g, whole, bundles) in groups)
        {
            var item = new VersionItemInfo { Version = "1", UpdateWholeGroup = whole };
            foreach (var (n, h, m) in bundles) item.Add(n, new AssetBundleInfo { AssetBundleName = n, HashString = h, Md5 = m });
            info.Add(g, item);
        }
        return info;
    }

    /// <summary>
    /// Puts bundles in the download folder with their own name as content. That text does not match
    /// the made-up hashes, so the diff tests depend on a file being there, not on what it holds.
    /// </summary>
    private void Present(params string[] names)
    {
        foreach (var n in names)
        {
            var path = _s.DownloadFolder + "/" + n;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, n);
        }
    }

    public static TheoryData<string, bool, bool, string?, string[]> Diffs => new()
    {
        // case, local group exists, local marked whole, bundle asked, expected
        { "whole: missing file, new bundle, changed hash; blanks around a hash do not count", true, true, null, ["a.ab", "c.ab", "d.ab"] },
        { "single: changed hash", true, false, "c.ab", ["c.ab"] },
        { "single: same hash with the file present", true, false, "b.ab", [] },
        { "single: the remote group lacks the bundle", true, false, "x.ab", [] },
        { "remote only, not whole: the named bundle", false, false, "b.ab", ["b.ab"] },
    };

    /// <summary>
    /// In the whole case a.ab has an equal hash but no file, c.ab went from h3 to h3x and d.ab is
    /// new, so those three are listed. b.ab is left out because its file is present and its hash is
    /// equal once trimmed. In the remote-only case b.ab is listed although its file exists, since
    /// the local version file does not know the group.
    /// </summary>
    [Theory]
    [MemberData(nameof(Diffs))]
    public void The_update_diff_lists_what_must_be_fetched(string _, bool local, bool whole, string? bundle, string[] expected)
    {
        var localFile = local
            ? File("v1", ("g", whole, [("a.ab", "h1", "m1"), ("b.ab", "h2", "m2"), ("c.ab", "h3", "m3")]))
            : File("v1", ("other", false, []));
        // The remote group is not marked whole here, so in the first case it is the local flag
        // that makes the diff cover the group.
        var remote = File("v2", ("g", false, [("a.ab", "h1", "r1"), ("b.ab", " h2 ", "r2"), ("c.ab", "h3x", "r3"), ("d.ab", "h4", "r4")]));
        Present("b.ab", "c.ab");
        VersionManager.Instance.SetVersions(localFile, remote);

        Assert.Equal(expected, VersionManager.Instance.GetUpdateFiles("g", bundle));
        var map = VersionManager.Instance.GetUpdateFilesDict("g", bundle ?? (whole ? null : "none"));
        // The dictionary must carry the remote MD5 values in the order of the list, here r1, r3
        // and r4, not the local m values.
        if (whole) Assert.Equal(expected.Select(n => remote.GetAssetBundleMd5("g", n)), map.Values);
    }

    [Fact]
    public void A_group_only_the_remote_has_and_marks_whole_lists_all_its_bundles()
    {
        VersionManager.Instance.SetVersions(File("v1"), File("v2", ("g", true, [("a.ab", "h", "m"), ("b.ab", "h", "m")])));
        // Asking for one bundle still returns both, because with no local group the remote's whole
        // flag decides.
        Assert.Equal(new[] { "a.ab", "b.ab" }, VersionManager.Instance.GetUpdateFiles("g", "a.ab"));
        Assert.Empty(VersionManager.Instance.GetUpdateFiles("none", "a.ab"));
        Assert.True(_s.Logged("远端和本地的version文件都不包含:none"));
    }

    [Fact]
    public void Recording_adds_a_missing_group_and_writes_the_device_file_with_one_line_break()
    {
        VersionManager.Instance.SetVersions(File("v1", ("g", false, [])), File("v2", ("new", true, [("n.ab", "h", "m")]), ("g", false, [("a.ab", "h", "m")])));

        // n.ab belongs to a group that the local file lacks, so the group is created and takes
        // over the remote's whole flag, while a.ab joins the existing g. The version stays v1:
        // recording bundles does not adopt the remote's version.
        VersionManager.Instance.RefreshRemoteToLocal(new[] { "n.ab", "a.ab" });

        var text = System.IO.File.ReadAllText(VersionManager.Instance.DeviceFilePath);
        Assert.EndsWith("}\n", text);
        // Cuts off the closing line break, so that any other break in the text fails the test.
        Assert.DoesNotContain("\n", text[..^1]);
        var saved = VersionInfo.Parse(text)!;
        Assert.True(saved.GetVersionItemInfo("new")!.UpdateWholeGroup);
        Assert.Equal(new[] { "a.ab" }, saved.GetAssetBundlesByKey("g"));
        Assert.Equal("v1", saved.Version);
    }

    [Fact]
    public async Task A_remote_download_is_reused_for_a_day_and_a_failed_one_is_asked_again()
    {
        await using var server = await LoopbackServer.StartAsync();
        // The download address is read from this configuration, so it has to be registered before
        // the first load.
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = server.BaseUrl + "/" });
        SdkAssetScope.BuiltInVersion(File("builtin"));
        server.Set("/linux/Version.1.txt", System.Text.Encoding.UTF8.GetBytes(File("remote").ToJson()));
        var answers = new List<bool>();

        VersionManager.Instance.LoadVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 1);
        Assert.Equal("remote", VersionManager.Instance.GetResRootVersion());
        _s.Now += 86_399f;
        // The clock stands 86,399 s after the download, one second short of a day. The answer
        // comes inside the call, with no frame stepped and no second hit on the server.
        VersionManager.Instance.LoadVersionFile(answers.Add);
        Assert.Equal(new[] { true, true }, answers);
        Assert.Equal(1, server.Hits("/linux/Version.1.txt"));

        // Now 86,401 s have passed, so the kept result has expired and the next load asks the
        // server, which answers not found.
        _s.Now += 2f;
        server.Set("/linux/Version.1.txt", [], Reply.NotFound);
        VersionManager.Instance.LoadVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 3);
        Assert.False(answers[2]);
        Assert.Equal("builtin", VersionManager.Instance.GetResRootVersion());
        // The clock has not moved since the failure, yet a third request goes out: a failed
        // download is not kept for the day as a good one is.
        VersionManager.Instance.LoadVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 4);
        Assert.Equal(3, server.Hits("/linux/Version.1.txt"));
    }

    [Fact]
    public void An_unparsable_device_file_counts_as_missing()
    {
        SdkAssetScope.BuiltInVersion(File("builtin"));
        Directory.CreateDirectory(_s.DownloadFolder);
        System.IO.File.WriteAllText(VersionManager.Instance.DeviceFilePath, "{ not json");
        var done = false;

        VersionManager.Instance.LoadLocalVersionFile(() => done = true);
        SdkAssetScope.StepUntil(() => done);

        Assert.Equal("builtin", VersionManager.Instance.GetLocalVersion()?.Version);
    }

    // A device file past its bound, a folder in its place or one no read opens: set aside whole, and the built-in file stands.
    [Theory]
    [InlineData("folder")]
    [InlineData("unreadable")]
    [InlineData("too large")]
    public void A_device_file_that_cannot_be_read_is_set_aside_and_the_built_in_file_stands(string damage)
    {
        SdkAssetScope.BuiltInVersion(File("builtin"));
        var path = VersionManager.Instance.DeviceFilePath;
        // 5 << 20 is 5,242,880 bytes. The prefix is a valid version file called device, so loading
        // it by mistake would show up as that version instead of builtin.
        Moxaro.Tests.Shared.DamagedFiles.Plant(path, damage, largeBytes: 5 << 20, prefix: File("device").ToJson());
        var done = false;

        VersionManager.Instance.LoadLocalVersionFile(() => done = true);
        SdkAssetScope.StepUntil(() => done);

        Assert.Equal("builtin", VersionManager.Instance.GetLocalVersion()?.Version);
        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(path));
        Assert.True(Moxaro.Tests.Shared.DamagedFiles.IsPlanted(aside, damage));
        // Once the damaged file is moved away, the manager reports a first install again.
        Assert.True(VersionManager.Instance.IsFirstInstall());
    }

    [Fact]
    public void Offline_and_protect_modes_answer_from_the_built_in_file_without_a_request()
    {
        SdkAssetScope.BuiltInVersion(File("v_1_2"));
        var answers = new List<bool>();
        VersionManager.Instance.OfflineMode = true;
        // No server runs in this test, so a true answer has to rest on the registered built-in
        // file.
        VersionManager.Instance.LoadRemoteVersionFile(answers.Add);
        SdkAssetScope.Step(2);
        Assert.Equal(new[] { true }, answers);
        // The display form turns underscores into dots: v_1_2 becomes v.1.2.
        Assert.Equal("v.1.2", VersionManager.Instance.GetResDesplayVersion());

        VersionManager.Instance.StartProtect();
        VersionManager.Instance.LoadVersionFile(answers.Add);
        // No frame is stepped after the call, so in protect mode the answer must come before the
        // method returns.
        Assert.Equal(new[] { true, true }, answers);
        Assert.True(VersionManager.Instance.ProtectMode);
    }

    /// <summary>
    /// Fails each file creation with the given code as the exception's HResult. OpenPartial throws
    /// another exception type, so an export that took that path would not pass for a full disk.
    /// </summary>
    private sealed class FullDisk(int code, string message) : IDownloadFileWriter
    {
        public Stream OpenPartial(string path) => throw new NotSupportedException();

        public Stream Create(string path) => throw new IOException(message, code);
    }

    /// <summary>
    /// The first two codes are Linux error numbers, the last two Windows HRESULTs. Those exceed
    /// int.MaxValue, so unchecked keeps their bits and gives the negative int that HResult holds.
    /// </summary>
    public static TheoryData<int, string> FullDisks => new()
    {
        { 28, "No space left on device" },
        { 122, "Disk quota exceeded" },
        { unchecked((int)0x80070070), "There is not enough space on the disk." },
        { unchecked((int)0x80070027), "The disk is full." },
    };

    [Theory]
    [MemberData(nameof(FullDisks))]
    public void Two_disk_full_failures_in_one_export_raise_one_message_and_keep_the_marker_unset(int code, string message)
    {
        SdkAssetScope.BuiltInVersion(File("v1"));
        // Two bundles in the initial packet make two failing copies in one export, which is what
        // could raise the message twice.
        SdkAssetScope.Config(new AssetConfigController { Groups = [new BundleGroup { Paths = [new BundleState { Path = "A", InInitialPacket = true }, new BundleState { Path = "B", InInitialPacket = true }] }] });
        Directory.CreateDirectory(_s.PackagedFolder + "/linux");
        System.IO.File.WriteAllText(_s.PackagedFolder + "/linux/a.ab", "a");
        System.IO.File.WriteAllText(_s.PackagedFolder + "/linux/b.ab", "b");
        var messages = new List<string?>();
        EventManager.Instance.Subscribe<ConfirmWindowEvent>(e => messages.Add(e.message));
        BreakPointDownloader.Writer = new FullDisk(code, message);
        try
        {
            var run = VersionManager.Instance.CheckInInitialPacketExport(false);
            VersionManager.Instance.StartRoutine(run);
            // Waits until no routine is left, so both failures are over before the messages are
            // counted.
            SdkAssetScope.StepUntil(() => Moxaro.Engine.Loop.Routines.Count == 0, 5);
        }
        finally
        {
            // The writer is static, so it is put back even when the wait times out; otherwise
            // later tests would still get the full disk.
            BreakPointDownloader.Writer = new FileSystemWriter();
        }

        Assert.Equal(new[] { "Oops, your phone storage is full, please clean up and try again." }, messages);
        // The marker must stay unset, because a failed export may not be recorded as done.
        Assert.False(Prefs.HasKey(VersionManager.ExportedKey));
    }

    [Fact]
    public async Task A_served_version_file_becomes_the_profile_resource_version()
    {
        await using var server = await LoopbackServer.StartAsync();
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = server.BaseUrl + "/" });
        SdkAssetScope.BuiltInVersion(File("builtin"));
        var common = new ZorvikU3DSDK.Network.StorageCommon();
        _s.Host.Register(common);
        server.Set("/linux/Version.1.txt", System.Text.Encoding.UTF8.GetBytes(File("2_7_1").ToJson()));
        var answers = new List<bool>();

        VersionManager.Instance.LoadRemoteVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 1);

        Assert.Equal(new[] { true }, answers);
        Assert.Equal("2_7_1", common.ResVersion);

        server.Set("/linux/Version.1.txt", [], Reply.NotFound);
        VersionManager.Instance.LoadRemoteVersionFile(answers.Add);
        SdkAssetScope.StepUntil(() => answers.Count == 2);
        // The failed load falls back for its own answer but leaves the profile at the last version
        // that was served.
        Assert.Equal("2_7_1", common.ResVersion);
    }

    [Fact]
    public void Offline_mode_lasts_while_the_api_client_sees_no_network_and_ends_when_it_returns()
    {
        _s.Host.GetNetworkStatus = 0;
        VersionManager.Instance.StartOfflineMode();

        // The network status is read again while frames run: 900 frames at status 0 keep the mode
        // on, and 120 frames at status 2 are enough to end it.
        SdkAssetScope.Step(60 * 15);
        Assert.True(VersionManager.Instance.OfflineMode);

        _s.Host.GetNetworkStatus = 2;
        SdkAssetScope.Step(60 * 2);
        Assert.False(VersionManager.Instance.OfflineMode);
    }

    /// <summary>
    /// The force entry is JSON text inside a JSON string, so it needs a second parse. With 120
    /// installed and 125 offered, the result is Force when forced and Suggested when not. With 125
    /// installed the force entry has no effect, and an empty reply counts as Newest.
    /// </summary>
    public static TheoryData<int, string, AppUpdateResult> AppVersions => new()
    {
        { 120, """{"google":125,"force":"{\"google\":true}"}""", AppUpdateResult.Force },
        { 120, """{"google":"125"}""", AppUpdateResult.Suggested },
        { 125, """{"google":125,"force":"{\"google\":\"True\"}"}""", AppUpdateResult.Newest },
        { 120, """{}""", AppUpdateResult.Newest },
    };

    [Theory]
    [MemberData(nameof(AppVersions))]
    public void The_app_version_check_compares_codes_once_a_day(int local, string json, AppUpdateResult expected)
    {
        VersionManager.AppVersionCode = () => local;
        _s.Host.Reply = new SGetConfig { Config = new ClientConfig { Json = json } };
        var events = new List<AppUpdateResult>();
        EventManager.Instance.Subscribe<CheckUpdateEvent>(e => events.Add(e.updateResult));
        var answers = new List<AppUpdateResult>();

        VersionManager.Instance.CheckAppVersion(answers.Add);
        // The second call comes on the same day, so it repeats the answer without another request
        // or another event.
        VersionManager.Instance.CheckAppVersion(answers.Add);

        Assert.Equal(new[] { expected, expected }, answers);
        Assert.Equal(new[] { expected }, events);
        Assert.Single(_s.Host.Sent, x => x.Request == nameof(CGetConfig));
        Assert.Contains(_s.Host.Events, e => e.Type == EventType.CheckUpdateSuccess && e.Args.SequenceEqual(new[] { expected.ToString() }));
    }
}
