using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace ZorvikU3DSDK.Config;

/// <summary>Loads configuration tables: JSON texts named after a row type, read into lists of rows; a debug build may take them from an override folder.</summary>
public sealed class TableManager : Manager<TableManager>
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private string _tableLocation = string.Empty;
    private string _testConfigPath = string.Empty;

    /// <summary>The JSON shape of a table: an object whose member "v" is the array of rows.</summary>
    public sealed class WrapperList<T>
    {
        /// <summary>The rows.</summary>
        public List<T> v = new();
    }

    /// <summary>Sets the asset folder of the tables, and the override folder "TestConfig" under the data folder.</summary>
    public void InitLocation(string path)
    {
        _tableLocation = path;
        _testConfigPath = DataPaths.DataFolder + "/TestConfig";
    }

    /// <summary>Whether the override folder exists.</summary>
    public bool CheckDebugConfigDirExists() => _testConfigPath.Length > 0 && Directory.Exists(_testConfigPath);

    /// <summary>The text of a row type's table: from the override folder in a debug build, else through the asset services; null when there is none.</summary>
    public TextAsset? GetTextAsset(Type type)
    {
        var name = (type.FullName ?? type.Name).ToLowerInvariant().Replace("table", string.Empty, StringComparison.Ordinal);
        if (Application.IsDebugBuild && CheckDebugConfigDirExists())
        {
            var file = _testConfigPath + "/" + name + ".json";
            var read = BoundedReader.ReadFile(file, Moxaro.Engine.Storage.FileLimits.Text);
            if (read.Outcome == FileReadOutcome.Missing) throw new FileNotFoundException("The table override does not exist.", file);
            if (!read.Ok) throw new IOException($"the table '{file}' could not be read: {read.Error}");
            return new TextAsset(name, read.Text);
        }
        var path = _tableLocation.Length == 0 || _tableLocation.EndsWith('/') ? _tableLocation + name : _tableLocation + "/" + name;
        return HostSeams.Assets?.LoadResource<TextAsset>(path, forceBundle: false, addToCache: true);
    }

    /// <summary>The rows of <typeparamref name="T"/>'s table, read afresh; empty when there is no table.</summary>
    public List<T> GetTable<T>() where T : TableBase
    {
        var asset = GetTextAsset(typeof(T));
        return asset == null ? new List<T>() : DeSerialize<T>(asset.Text);
    }

    /// <summary>The first row whose id is <paramref name="index"/>, or null.</summary>
    public T? GetTableByID<T>(int index) where T : TableBase
    {
        foreach (var row in GetTable<T>())
        {
            if (row.GetID() == index) return row;
        }
        return null;
    }

    /// <summary>The rows of a table text: an object with the member "v", or a bare array.</summary>
    public static List<T> DeSerialize<T>(string json)
    {
        if (json.Length == 0 || json[0] != '{') json = "{\"v\":" + json + "}";
        return JsonSerializer.Deserialize<WrapperList<T>>(json, s_json)?.v ?? new List<T>();
    }
}
