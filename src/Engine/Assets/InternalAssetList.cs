using System.Text;
using System.Text.Json;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Assets;

/// <summary>The list of bundles packed with the application and the MD5 of each as shipped; two parallel arrays.</summary>
public sealed class InternalAssetList
{
    /// <summary>The file name of the list in the packaged folder.</summary>
    public const string FileName = "internal_assetlist";

    /// <summary>Bundle names.</summary>
    public string[] assets { get; set; } = Array.Empty<string>();

    /// <summary>The lower-case MD5 text of each bundle, by the same index.</summary>
    public string[] hashList { get; set; } = Array.Empty<string>();

    /// <summary>Reads the list from the packaged folder; null (and an error line) when it is missing or unreadable.</summary>
    public static InternalAssetList? LoadPackaged() => Load(Path.Combine(DataPaths.PackagedFolder, FileName));

    /// <summary>Reads a list file; null (and an error line) when it is missing or unreadable.</summary>
    public static InternalAssetList? Load(string path)
    {
        var read = BoundedReader.ReadFile(path, FileLimits.List);
        if (!read.Ok)
        {
            EngineLog.Error($"Unable to read the asset list '{path}': {(read.Outcome == FileReadOutcome.Missing ? "it does not exist" : read.Error)}");
            return null;
        }
        try
        {
            return FromJson(read.Text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            EngineLog.Error($"Unable to read the asset list '{path}': {AssetBundle.Reason(e)}");
            return null;
        }
    }

    /// <summary>Reads the list's JSON.</summary>
    public static InternalAssetList FromJson(string json)
    {
        var list = JsonSerializer.Deserialize<InternalAssetList>(json) ?? new InternalAssetList();
        list.assets ??= Array.Empty<string>();
        list.hashList ??= Array.Empty<string>();
        return list;
    }

    /// <summary>Writes the list's JSON.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray(nameof(assets));
            foreach (var a in assets) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteStartArray(nameof(hashList));
            foreach (var h in hashList) w.WriteStringValue(h);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
