/*
 * Checks how the records of three products turn folder paths, item names and version codes into
 * bundle paths and addresses, how Ostley records are looked up and given their md5s, and what a
 * few resource helpers return. The records take their version code from a configuration registered
 * through Resources, so a test registers that before it builds a record. The controllers keep
 * static state, which the constructor and Dispose both reset so that no test sees another's
 * configuration.
 */
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset.Products;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class ProductConfigTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope exists by the time the
    /// controllers are reset.
    /// </summary>
    private readonly SdkAssetScope _s = new();

    public ProductConfigTests()
    {
        LumaroConfigController.ResetForTests();
        KeldorGameConfigController.ResetForTests();
        OstleyConfigController.ResetForTests();
    }

    public void Dispose()
    {
        LumaroConfigController.ResetForTests();
        KeldorGameConfigController.ResetForTests();
        OstleyConfigController.ResetForTests();
        _s.Dispose();
    }

    /// <summary>
    /// Registers the configuration as well as returning it; the default code 4 is the "4/" that
    /// begins the expected paths.
    /// </summary>
    private static OstleyConfigController Ostley(int code = 4)
    {
        var config = new OstleyConfigController { ResVersionCode = code, Res_Server_URL_Release = "http://live/OstleyRes/", Res_Server_URL_Beta = "http://beta/OstleyRes/" };
        Resources.RegisterAsset(OstleyConfigController.AssetConfigPath, config);
        return config;
    }

    /// <summary>
    /// Room needs the shared material and the item bundle of its own folder, ITEM needs the
    /// material alone and 2DRes needs nothing. The upper-case ITEM shows that the name is matched
    /// ignoring case. Dependency names come out in lower case, while the record's own paths keep
    /// their casing.
    /// </summary>
    [Theory]
    [InlineData("Room", new[] { "dummymaterial.ab", "house/a/item.ab" })]
    [InlineData("ITEM", new[] { "dummymaterial.ab" })]
    [InlineData("2DRes", new string[0])]
    public void An_ostley_record_depends_by_its_item_name(string item, string[] deps)
    {
        Ostley();
        var record = new OstleyResFakeInfo(new OstleyFolderInfo { Path = "House/A", InInitialPacket = true }, item);

        Assert.Equal(deps, record.DependenciesBundleNames);
        Assert.Equal("4/House/A/" + item + ".ab", record.DownloadABPath);
        // The local path leaves out the version code, so a new code changes the address but not
        // the place on disk.
        Assert.Equal("House/A/" + item + ".ab", record.LocalABPath);
        Assert.Equal(record.DownloadABPath, record.TargetPath);
        Assert.True(record.InInitialPacket);
        Assert.Equal(4, record.VersionCode);
    }

    [Fact]
    public void A_release_uses_the_live_server_while_the_initial_address_stays_on_beta()
    {
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { version = VersionStatus.RELEASE });
        Ostley();
        var record = new OstleyResFakeInfo(new OstleyFolderInfo { Path = "House/A" }, "Item");

        // The address is the server, the platform folder, then the download path in lower case:
        // "4/House/A/Item.ab" becomes "linux/4/house/a/item.ab".
        Assert.Equal("http://live/OstleyRes/linux/4/house/a/item.ab", record.GetDownLoadUrl());
        Assert.Equal("http://beta/OstleyRes/linux/4/house/a/item.ab", record.GetDownLoadUrlForInitial());
    }

    [Fact]
    public void Records_are_found_ignoring_case_and_md5s_come_from_the_first_matching_item()
    {
        var config = Ostley();
        var a = new OstleyResFakeInfo(new OstleyFolderInfo { Path = "House/A" }, "Item");
        var b = new OstleyResFakeInfo(new OstleyFolderInfo { Path = "House/B" }, "Room") { Md5 = "keep" };
        config.FakeVersionInfos = [a, b];

        Assert.Same(a, config.GetOstleyResInfoByABPath("house/a/ITEM.ab"));
        Assert.Null(config.GetOstleyResInfoByABPath("house/c/item.ab"));

        // Both x and y match record a when case is ignored, and x wins because it is enumerated
        // first. The path of z fits record b, but its code 3 differs from 4, so b gets nothing
        // from it.
        var items = new Dictionary<string, OstleyVersionFileItem>
        {
            ["x"] = new() { versionCode = 4, targetPath = "4/HOUSE/A/item.ab", md5 = "first" },
            ["y"] = new() { versionCode = 4, targetPath = "4/house/a/item.ab", md5 = "second" },
            ["z"] = new() { versionCode = 3, targetPath = "4/house/b/room.ab", md5 = "old code" },
        };
        config.RefreshMd5(items, isIos: true);
        // With isIos true only Md5Ios is written: a.Md5 is still empty and b keeps "keep".
        Assert.Equal(("", "first"), (a.Md5, a.Md5Ios));
        Assert.Equal(("keep", ""), (b.Md5, b.Md5Ios));
        config.RefreshMd5(items, isIos: false);
        Assert.Equal("first", a.Md5);
        Assert.Equal("first", a.GetPlatformMd5());
    }

    [Fact]
    public void The_other_products_build_their_paths_from_their_own_version_codes()
    {
        // Different codes, 2 and 9, make a record that reads the wrong product's configuration
        // show up in its path.
        Resources.RegisterAsset(LumaroConfigController.AssetConfigPath, new LumaroConfigController { LumaroVersionCode = 2 });
        Resources.RegisterAsset(KeldorGameConfigController.AssetConfigPath, new KeldorGameConfigController { ResVersionCode = 9 });

        var lumaro = new LumaroFakeInfo(new LumaroFolderInfo { Path = "Pics/Cats" });
        var keldor = new KeldorGameFakeInfo(true, "Food/Local", "Food/Remote");

        Assert.Equal(("2/Pics/Cats.ab", "Pics/Cats.ab", "2/Pics/Cats.ab"), (lumaro.DownloadABPath, lumaro.LocalABPath, lumaro.TargetPath));
        // The remote folder and the code form the download path, while the local folder alone
        // forms the local one.
        Assert.Equal(("9/Food/Remote.ab", "Food/Local.ab", "9/Food/Remote.ab"), (keldor.DownloadABPath, keldor.LocalABPath, keldor.TargetPath));
        Assert.Equal("pathfile/pathfile_lumaro.json", new LumaroConfigController().VersionFileName);
        Assert.Equal("pathfile/pathfile_keldor.json", new KeldorGameConfigController().VersionFileName);
        Assert.Equal("pathfile/pathfile_scene.json", new OstleyConfigController().VersionFileName);
        Assert.Equal(new[] { "2DRes", "Item", "Room" }, new OstleyConfigController().OstleyChildFolders);
        Assert.EndsWith("/CommonKeldor/", new KeldorGameConfigController().Res_Server_URL_Beta);
        Assert.Empty(new KeldorGameFakeInfo().DependenciesBundleNames);
    }

    [Fact]
    public void A_placeholder_file_is_written_once()
    {
        var folder = Path.Combine(_s.DataFolder, "build", "res");
        // The folder has not been created here, so the call has to create it along with the file.
        CommonResUtils.AddPlaceholderFile(folder);
        Assert.Equal("this is a placeholder_file for buildAssetBundles\n", File.ReadAllText(folder + "/placeholder.txt"));
        // The altered text would be lost if the second call wrote the file again.
        File.WriteAllText(folder + "/placeholder.txt", "changed");
        CommonResUtils.AddPlaceholderFile(folder);
        Assert.Equal("changed", File.ReadAllText(folder + "/placeholder.txt"));
    }

    /// <summary>
    /// Zero, a negative and the largest int come back unchanged, so neither method checks a range
    /// or adds an offset.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void Map_ids_pass_through(int id)
    {
        Assert.Equal(id, CommonResUtils.GetRemoteResMapId(id));
        Assert.Equal(id, CommonResUtils.GetLocalResMapId(id));
    }
}
