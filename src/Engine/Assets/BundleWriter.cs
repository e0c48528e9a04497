using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Assets;

/// <summary>Packs named objects into one bundle file; the same objects always give the same bytes.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Data)> _objects = new(StringComparer.Ordinal);

    /// <summary>Starts a bundle; the name is lower-cased and must be a plain file name.</summary>
    public BundleWriter(string name)
    {
        var problem = AssetNames.Problem(name);
        if (problem != null) throw new ArgumentException($"Bundle name '{AssetNames.Printable(name)}' refused: {problem}.", nameof(name));
        Name = name.ToLowerInvariant();
    }

    /// <summary>The bundle's lower-case name.</summary>
    public string Name { get; }

    /// <summary>The lower-case names of the objects added so far, in order.</summary>
    public IEnumerable<string> ObjectNames => _objects.Keys;

    /// <summary>Adds (or replaces) an object; the name is lower-cased and must be a plain file name.</summary>
    public BundleWriter Add(string objectName, AssetKind kind, byte[] data)
    {
        var problem = AssetNames.Problem(objectName);
        if (problem != null) throw new ArgumentException($"Object name '{AssetNames.Printable(objectName)}' in bundle '{Name}' refused: {problem}.", nameof(objectName));
        _objects[objectName.ToLowerInvariant()] = (kind, data);
        return this;
    }

    /// <summary>Adds a text object.</summary>
    public BundleWriter AddText(string objectName, string text) => Add(objectName, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a template from its JSON.</summary>
    public BundleWriter AddTemplate(string objectName, string json) => Add(objectName, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a template written from a node tree.</summary>
    public BundleWriter AddTemplate(string objectName, Node template) => AddTemplate(objectName, TemplateJson.Write(template));

    /// <summary>Adds a settings object: the type it should be read as and its member values as a JSON object.</summary>
    public BundleWriter AddSettings(string objectName, string typeName, string valuesJson)
    {
        var buffer = new MemoryStream();
        using (var doc = JsonDocument.Parse(valuesJson))
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", typeName);
            w.WritePropertyName("values");
            doc.RootElement.WriteTo(w);
            w.WriteEndObject();
        }
        return Add(objectName, AssetKind.Settings, buffer.ToArray());
    }

    /// <summary>Adds a sound from WAV file bytes.</summary>
    public BundleWriter AddSound(string objectName, byte[] wav) => Add(objectName, AssetKind.Sound, wav);

    /// <summary>Adds an image from PNG file bytes.</summary>
    public BundleWriter AddImage(string objectName, byte[] png) => Add(objectName, AssetKind.Image, png);

    /// <summary>A manifest bundle, named after the platform, listing each bundle's direct dependencies.</summary>
    public static BundleWriter Manifest(string platform, AssetBundleManifest manifest)
    {
        var writer = new BundleWriter(platform);
        writer.Add(AssetBundleManifest.ObjectName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));
        return writer;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Entry(zip, BundleFormat.HeaderEntry, Header());
            foreach (var (name, (_, data)) in _objects) Entry(zip, BundleFormat.ObjectPrefix + name, data);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file, replacing any older one atomically.</summary>
    public void WriteTo(string path) => Storage.AtomicFile.WriteAllBytes(path, ToBytes());

    private byte[] Header()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", BundleFormat.Magic);
            w.WriteNumber("version", BundleFormat.Version);
            w.WriteString("name", Name);
            w.WriteStartArray("objects");
            foreach (var (name, (kind, _)) in _objects)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("kind", BundleFormat.KindName(kind));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Entry(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = BundleFormat.EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
