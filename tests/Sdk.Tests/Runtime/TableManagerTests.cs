/*
 * Checks how TableManager finds, reads and searches tables of typed rows. A table's path comes
 * from the configured location and the row type's name; the text comes from the host's asset
 * services or, in a debug build, from an override folder under the data folder. A fake asset
 * service supplies the texts and records each request. The manager, asset hook, data path and
 * debug flag are shared by the whole process, so the constructor sets up its own values and
 * Dispose clears the hook, flag and path.
 */
using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Config;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class TableManagerTests : IDisposable
{
    /// <summary>
    /// Renaming or moving this class changes the asset path, because the path is built from its
    /// full name; the Name constant below must then follow. The field names match the JSON keys.
    /// </summary>
    public sealed class RewardTable : TableBase
    {
        public int id;
        public string name = "";

        public override int GetID() => id;
    }

    private sealed class FakeAssets : IAssetServices
    {
        public readonly Dictionary<string, string> Texts = new();
        public readonly List<(string Path, bool ForceBundle, bool AddToCache)> Calls = new();

        public bool useSdAtlas { get; set; }

        public T? LoadResource<T>(string path, bool forceBundle, bool addToCache) where T : class
        {
            Calls.Add((path, forceBundle, addToCache));
            // An unknown path gives null, as does a T that a TextAsset can't be cast to.
            return Texts.TryGetValue(path, out var text) ? new TextAsset(path, text) as T : null;
        }
    }

    // The row type's full name, lower-cased, without any "table".
    private const string Name = "moxaro.sdk.tests.runtime.managertests+reward";
    private const string TwoRows = "[{\"id\":1,\"name\":\"coins\"},{\"id\":2,\"name\":\"energy\"}]";

    private readonly FakeAssets _assets = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so DataFolder is read before the
    /// override takes effect. The GUID keeps one test's override files out of another's.
    /// </summary>
    private readonly string _data = Path.Combine(DataPaths.DataFolder, "tables-" + Guid.NewGuid().ToString("N"));

    public TableManagerTests()
    {
        Application.StartHeadless();
        HostSeams.Assets = _assets;
        DataPaths.Override(_data);
        TableManager.Instance.InitLocation("Config");
    }

    public void Dispose()
    {
        HostSeams.Assets = null;
        Application.IsDebugBuild = false;
        DataPaths.Override(null);
    }

    [Theory]
    [InlineData(TwoRows)]
    [InlineData("{\"v\":" + TwoRows + "}")]
    public void A_bare_array_and_the_wrapped_object_give_the_same_rows(string text)
    {
        _assets.Texts["Config/" + Name] = text;

        var rows = TableManager.Instance.GetTable<RewardTable>();

        Assert.Equal([(1, "coins"), (2, "energy")], rows.Select(r => (r.id, r.name)));
        // Single also fails on a second request, so one read must cost one load.
        Assert.Equal(("Config/" + Name, false, true), _assets.Calls.Single());
    }

    /// <summary>
    /// A slash is added only where it is needed: none for an empty location, none after "Config/",
    /// one after "a/b". No text is registered, so the list comes back empty.
    /// </summary>
    [Theory]
    [InlineData("", Name)]
    [InlineData("Config/", "Config/" + Name)]
    [InlineData("a/b", "a/b/" + Name)]
    public void The_table_path_joins_the_location_and_the_type_name(string location, string path)
    {
        TableManager.Instance.InitLocation(location);

        Assert.Empty(TableManager.Instance.GetTable<RewardTable>());
        Assert.Equal(path, _assets.Calls.Single().Path);
    }

    [Fact]
    public void Rows_by_id_take_the_first_match_or_null()
    {
        _assets.Texts["Config/" + Name] = "[{\"id\":4,\"name\":\"first\"},{\"id\":4,\"name\":\"second\"}]";

        Assert.Equal("first", TableManager.Instance.GetTableByID<RewardTable>(4)!.name);
        Assert.Null(TableManager.Instance.GetTableByID<RewardTable>(5));
    }

    [Fact]
    public void Without_asset_services_or_a_table_the_list_is_empty_and_bad_json_fails()
    {
        HostSeams.Assets = null;
        Assert.Empty(TableManager.Instance.GetTable<RewardTable>());

        HostSeams.Assets = _assets;
        // A string where a number belongs must raise an error; an empty list would look just like
        // a missing table.
        _assets.Texts["Config/" + Name] = "[{\"id\":\"one\"}]";
        Assert.ThrowsAny<JsonException>(() => TableManager.Instance.GetTable<RewardTable>());
    }

    [Theory]
    [InlineData(true, "override")]
    [InlineData(false, "shipped")]
    public void The_override_folder_counts_only_in_a_debug_build(bool debug, string name)
    {
        Directory.CreateDirectory(Path.Combine(_data, "TestConfig"));
        File.WriteAllText(Path.Combine(_data, "TestConfig", Name + ".json"), "[{\"id\":1,\"name\":\"override\"}]");
        _assets.Texts["Config/" + Name] = "[{\"id\":1,\"name\":\"shipped\"}]";
        Application.IsDebugBuild = debug;

        // The folder check holds in both rows, so it is the debug flag that decides between the
        // two texts.
        Assert.True(TableManager.Instance.CheckDebugConfigDirExists());
        Assert.Equal(name, TableManager.Instance.GetTableByID<RewardTable>(1)!.name);
    }

    [Fact]
    public void A_missing_override_file_fails_in_a_debug_build()
    {
        Directory.CreateDirectory(Path.Combine(_data, "TestConfig"));
        Application.IsDebugBuild = true;

        // Once the override folder exists in a debug build, a missing file is an error. It does
        // not give the empty list that a missing asset gives.
        Assert.Throws<FileNotFoundException>(() => TableManager.Instance.GetTable<RewardTable>());
    }
}
