/*
 * Covers the asset configuration around the bundle loader: folder and server paths, md5 helpers,
 * group lookups, mode switches, the bundle key, folder emptying and the expansion of path patterns
 * into groups. Most tests build a config object in memory and read its derived values. Those that
 * depend on settings register a controller under its AssetPath first, since the path helpers are
 * static and take no config argument. File tests work in the scope's data folder, with one
 * deliberate exception that checks the limit on emptying.
 */
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using Moxaro.Engine.Scene;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class AssetConfigTests : IDisposable
{
    private readonly SdkAssetScope _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Folders_follow_the_data_and_package_folders_and_the_base_has_no_separator()
    {
        // The configured address ends in a slash, yet the expected download base has a single
        // slash before "linux" and none after it. Callers must add their own separator before a
        // bundle name.
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = "http://res.test/" });

        Assert.Equal(_s.DataFolder + "/DownLoad/linux", FilePathTools.persistentDataPath_Platform);
        // The prefix is put before the full folder unchanged, so a path that starts with a slash
        // yields four in a row. The packaged folder's counterpart below gets no prefix.
        Assert.Equal("file:///" + _s.DataFolder + "/DownLoad/linux", FilePathTools.persistentDataPath_Platform_ForWWWLoad);
        Assert.Equal(_s.PackagedFolder + "/linux", FilePathTools.streamingAssetsPath_Platform);
        Assert.Equal(FilePathTools.streamingAssetsPath_Platform, FilePathTools.streamingAssetsPath_Platform_ForWWWLoad);
        Assert.Equal("http://res.test/linux", FilePathTools.AssetBundleDownloadPath);
        Assert.Equal(_s.DataFolder + "/DownLoad/linux/ui/home.ab", FilePathTools.GetBundleLoadPath("ui/home.ab"));
    }

    [Fact]
    public void Md5_helpers_give_lower_case_hex_and_null_for_a_missing_file()
    {
        var digest = AssetUtils.CreateMD5("abc"u8.ToArray());
        // This is the well-known MD5 test value for "abc", so it checks the digest and the
        // lower-case formatting independently of the helper.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AssetUtils.FormatMD5(digest));
        Assert.Null(AssetUtils.BuildFileMd5(Path.Combine(_s.DataFolder, "none")));
        // Surrounding white space and letter case are ignored, so a digest read from a text file
        // with a trailing line break still matches. A null digest matches nothing and does not
        // throw.
        Assert.True(AssetUtils.SameMd5(" 900150983CD24FB0D6963F7D28E17F72\n", "900150983cd24fb0d6963f7d28e17f72"));
        Assert.False(AssetUtils.SameMd5(null, "x"));
    }

    /// <summary>
    /// Builds a group from short tuples. An outside entry gets its path plus "_out" as its outside
    /// path; the others get null, which lookups have to tolerate.
    /// </summary>
    private static BundleGroup Group(params (string Path, bool Packet, bool Outside)[] paths) =>
        new() { GroupName = "g", Paths = paths.Select(p => new BundleState { Path = p.Path, InInitialPacket = p.Packet, FromOutside = p.Outside, PathOutside = p.Outside ? p.Path + "_out" : null }).ToList() };

    [Fact]
    public void Group_selections_lower_case_packet_paths_and_find_entries_by_bundle_name()
    {
        var g = Group(("UI/Home", true, false), ("UI/Shop", false, false), ("Ext/Pack", true, true));

        // The lookup takes a bundle name, which is the entry's path in lower case with ".ab"
        // added: "UI/Home" is found as "ui/home.ab". An unknown name answers false.
        Assert.True(g.IsInInitialPacket("ui/home.ab"));
        Assert.False(g.IsInInitialPacket("ui/shop.ab"));
        Assert.False(g.IsInInitialPacket("none.ab"));
        // Passing true selects the entries that are not from outside, and false the outside ones.
        // This method keeps the case of the paths, while the packet selection returns them in
        // lower case.
        Assert.Equal(new[] { "UI/Home", "UI/Shop" }, g.GetBundlePaths(true));
        Assert.Equal(new[] { "ui/home" }, g.GetInInitialPacketPaths(true));
        Assert.Equal(new[] { "ext/pack" }, g.GetInInitialPacketPaths(false));
        Assert.Same(g.Paths[2], g.GetBundleByPathOutside("ext/pack_out.ab"));
        // "ui/home.ab" is a valid bundle name, but its entry has no outside path, and the lookup
        // does not fall back to the ordinary one.
        Assert.Null(g.GetBundleByPathOutside("ui/home.ab"));
    }

    /// <summary>
    /// Local mode equals the copy switch. Bundle mode is off in one case, copying without using
    /// bundles; with copying off it is on whatever the second switch says.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, true)]
    public void Modes_follow_the_two_switches(bool copy, bool use, bool local, bool bundle)
    {
        var c = new AssetConfigController { CopyBundleToDownloadPath = copy, UseAssetBundle = use };
        Assert.Equal(local, c.LocalMode);
        Assert.Equal(bundle, c.BundleMode);
    }

    [Fact]
    public void A_path_listed_by_two_groups_is_a_repetition()
    {
        Assert.True(new AssetConfigController { Groups = [Group(("a", true, false)), Group(("b", true, false))] }.IsPathsNoRepetition);
        // The two entries differ in their packet flag, so the path alone decides what counts as a
        // repetition.
        Assert.False(new AssetConfigController { Groups = [Group(("a", true, false)), Group(("a", false, false))] }.IsPathsNoRepetition);
    }

    [Fact]
    public void The_outside_base_takes_the_beta_server_when_forced_even_in_a_release()
    {
        // The release status would normally lead to the live address, as the call with false
        // shows. Passing true must override it.
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { version = VersionStatus.RELEASE });
        Resources.RegisterAsset(OutsideAssetConfigController.AssetPath, new OutsideAssetConfigController { Res_Server_URL_Release = "http://live/", Res_Server_URL_Beta = "http://beta/", VersionCode = "7" });

        Assert.Equal("http://beta/linux", OutsideAssetConfigController.GetAssetBundleDownloadPath(true));
        Assert.Equal("http://live/linux", OutsideAssetConfigController.GetAssetBundleDownloadPath(false));
        Assert.Equal("Version.7.txt", OutsideAssetConfigController.VersionFileName);
    }

    [Fact]
    public void The_bundle_key_is_a_setting_the_environment_overrides()
    {
        var c = new AssetConfigController { EnhancedEncryptionSecret = "from-asset" };
        Assert.Equal("from-asset", c.EnhancedEncryptionSecret);
        Environment.SetEnvironmentVariable(AssetConfigController.SecretVariable, "from-env");
        try
        {
            // The same object gave the asset's value a moment ago, so the variable is looked up on
            // each read and not kept from construction.
            Assert.Equal("from-env", c.EnhancedEncryptionSecret);
        }
        finally
        {
            // Environment variables belong to the whole process, so this one is removed even when
            // the assertion fails; setting null deletes it. Otherwise later tests would read this
            // key in place of their own.
            Environment.SetEnvironmentVariable(AssetConfigController.SecretVariable, null);
        }
    }

    [Fact]
    public void Empty_leaves_the_folder_removes_links_without_following_them_and_refuses_outside_the_data_folder()
    {
        var dir = Path.Combine(_s.DataFolder, "wipe");
        Directory.CreateDirectory(Path.Combine(dir, "sub", "deep"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        File.WriteAllText(Path.Combine(dir, "sub", "deep", "b.txt"), "b");
        // Lies beside the data folder, not in it, and so serves twice: as the target of the link
        // and as a folder that must be refused.
        var outside = Path.Combine(Path.GetTempPath(), "moxaro-keep-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        Directory.CreateSymbolicLink(Path.Combine(dir, "link"), outside);
        try
        {
            AssetUtils.Empty(dir);

            Assert.True(Directory.Exists(dir));
            // The listing would include the link itself, so an empty result proves it was removed.
            // The next check proves that its target was left alone.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));

            // The refusal is logged and not thrown, so a caller gets no exception when nothing was
            // deleted.
            AssetUtils.Empty(outside);
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.True(_s.Logged("Refused to empty a folder outside the data folder"));
        }
        finally
        {
            // The scope does not own this folder, so the test deletes it itself.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void The_expansion_turns_patterns_into_sorted_groups_and_in_package_patterns_win()
    {
        // The trailing slash is needed because folder names are appended directly.
        var export = Path.Combine(_s.DataFolder, "Export") + "/";
        // Two of these must not reach the result: UI/Empty, which holds just a hidden file, and
        // UI/Event1, which the config lists as an activity path.
        foreach (var (folder, file) in new[] { ("UI/Home", "a.png"), ("UI/Shop", "b.png"), ("UI/Empty", ".hidden"), ("UI/Event1", "c.png"), ("Fx/Boom", "d.png") })
        {
            Directory.CreateDirectory(export + folder);
            File.WriteAllText(export + folder + "/" + file, "x");
        }
        // The config has room for two groups while the prototype has three, so the last one,
        // "dropped", is left out although its pattern matches a folder.
        var config = new AssetConfigController { ActivityResPaths = ["UI/Event1"], Groups = [new BundleGroup(), new BundleGroup()] };
        var prototype = new AssetConfigPrototype
        {
            Groups =
            [
                new BundleGroup { GroupName = "ui", Version = "3", UpdateWholeAB = true, Paths = [new BundleState { Path = "UI/.*", InInitialPacket = false }, new BundleState { Path = "UI/home", InInitialPacket = true }] },
                new BundleGroup { GroupName = "fx", Paths = [new BundleState { Path = "Fx/B.*" }] },
                new BundleGroup { GroupName = "dropped", Paths = [new BundleState { Path = "Fx/.*" }] },
            ],
        };

        // "UI/.*" finds Home and Shop with the packet flag off, then "UI/home" matches Home again,
        // ignoring case, with the flag on. The result has one entry for Home, flagged as in the
        // package and spelled like the folder on disk.
        prototype.Modify(config, export);

        Assert.Equal(2, config.Groups!.Length);
        Assert.Equal("ui", config.Groups[0].GroupName);
        Assert.True(config.Groups[0].UpdateWholeAB);
        Assert.Equal(new[] { ("UI/Home", true), ("UI/Shop", false) }, config.Groups[0].Paths.Select(p => (p.Path, p.InInitialPacket)));
        Assert.Equal(new[] { "Fx/Boom" }, config.Groups[1].Paths.Select(p => p.Path));
    }
}
