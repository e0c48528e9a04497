using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Assets;

/// <summary>An open bundle file: its named objects, decoded when first taken, and the unload that keeps or destroys what was taken.</summary>
public sealed class AssetBundle
{
    /// <summary>The largest object a bundle may hold once unpacked; a larger one marks the bundle as damaged.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    // Deflate cannot expand data more than about 1032 times; an entry claiming more than that of its packed size is damaged.
    private const long MaxInflateRatio = 1100;

    private static readonly List<AssetBundle> s_open = new();

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, (AssetKind Kind, ZipArchiveEntry Entry)> _objects;
    private readonly Dictionary<string, object?> _taken = new(StringComparer.OrdinalIgnoreCase);
    // Objects let go by an unload of unused assets: still the same object while someone holds it, decoded afresh once collected.
    private readonly Dictionary<string, WeakReference<object>> _released = new(StringComparer.OrdinalIgnoreCase);
    private readonly long _size;

    private AssetBundle(string name, string source, ZipArchive zip, Dictionary<string, (AssetKind, ZipArchiveEntry)> objects, long size)
    {
        _size = size;
        Name = name;
        Source = source;
        _zip = zip;
        _objects = objects;
    }

    /// <summary>The bundle's name, as its header gives it.</summary>
    public string Name { get; }

    /// <summary>Where the bundle was read from (a path, or a description of the memory it came from).</summary>
    public string Source { get; }

    /// <summary>True once unloaded; nothing more can be taken from it.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle open right now.</summary>
    public static IReadOnlyList<AssetBundle> AllOpen => s_open;

    /// <summary>Opens a bundle file at once; null (and an error line) when it is missing or unreadable.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var read = BoundedReader.ReadFile(path, Storage.FileLimits.Bundle);
        if (!read.Ok)
        {
            EngineLog.Error($"Unable to open bundle '{path}': {(read.Outcome == FileReadOutcome.Missing ? "the file does not exist" : read.Error)}");
            return null;
        }
        return LoadFromMemory(read.Bytes!, path);
    }

    /// <summary>Opens a bundle from its file bytes; null (and an error line) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string source = "memory")
    {
        if (BundleOpening.Refuse(ref bytes, source)) return null;
        try
        {
            var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            // Every entry is checked whole before anything is taken, so a damaged bundle never opens and the caller can fall back at once.
            foreach (var e in zip.Entries) ReadAll(e, bytes.Length);
            var header = zip.GetEntry(BundleFormat.HeaderEntry) ?? throw new InvalidDataException("it has no bundle header");
            using var doc = JsonDocument.Parse(ReadAll(header, bytes.Length));
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var format) || format.GetString() != BundleFormat.Magic) throw new InvalidDataException("it is not a bundle");
            if (!root.TryGetProperty("version", out var version) || version.GetInt32() != BundleFormat.Version) throw new InvalidDataException($"bundle format version {version} is not {BundleFormat.Version}");
            var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("the header has no name");
            var objects = new Dictionary<string, (AssetKind, ZipArchiveEntry)>(StringComparer.OrdinalIgnoreCase);
            foreach (var o in root.GetProperty("objects").EnumerateArray())
            {
                var objectName = o.GetProperty("name").GetString() ?? string.Empty;
                var kind = BundleFormat.ParseKind(o.GetProperty("kind").GetString()) ?? throw new InvalidDataException($"object '{objectName}' has an unknown kind");
                var entry = zip.GetEntry(BundleFormat.ObjectPrefix + objectName) ?? throw new InvalidDataException($"object '{objectName}' is listed but not stored");
                objects[objectName] = (kind, entry);
            }
            var bundle = new AssetBundle(name, source, zip, objects, bytes.Length);
            s_open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException
            or ArgumentException or NotSupportedException or OverflowException)
        {
            EngineLog.Error($"Unable to open bundle '{source}': {Reason(e)}");
            return null;
        }
    }

    /// <summary>The bytes of one object of a bundle file, read on any thread without opening the bundle for the game; null when the file is
    /// missing, enciphered or damaged, or has no such object.</summary>
    internal static byte[]? PeekObject(string path, string objectName)
    {
        var read = BoundedReader.ReadFile(path, Storage.FileLimits.Bundle);
        if (!read.Ok || BundleDecryption.IsEnciphered(read.Bytes!)) return null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(read.Bytes!, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleFormat.ObjectPrefix + objectName);
            return entry == null ? null : ReadAll(entry, read.Bytes!.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Starts opening a bundle file over the coming frames.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_open.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>True when the bundle holds an object of that name (case ignored).</summary>
    public bool Contains(string? name) => !IsUnloaded && name != null && _objects.ContainsKey(name);

    /// <summary>The names of every object in the bundle, in order.</summary>
    public string[] GetAllAssetNames() => _objects.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The kind of a named object, or null when the bundle lacks it.</summary>
    public AssetKind? KindOf(string name) => _objects.TryGetValue(name, out var o) ? o.Kind : null;

    /// <summary>Takes a named object; the same object comes back on every call until the bundle unloads. Null when missing or undecodable.</summary>
    public object? LoadAsset(string? name)
    {
        if (IsUnloaded || name == null) return null;
        if (_taken.TryGetValue(name, out var taken)) return taken;
        if (_released.Remove(name, out var weak) && weak.TryGetTarget(out var held))
        {
            _taken[name] = held;
            return held;
        }
        if (!_objects.TryGetValue(name, out var o)) return null;
        var value = Decode(name, o.Kind, o.Entry, _size);
        _taken[name] = value;
        return value;
    }

    /// <summary>Takes a named object when it is a T.</summary>
    public T? LoadAsset<T>(string? name) where T : class => LoadAsset(name) as T;

    /// <summary>Starts taking a named object; it is decoded in a coming frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string? name) => new(this, name);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects taken from it are destroyed too, otherwise they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        s_open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _taken.Values)
            {
                switch (o)
                {
                    case Node node:
                        SceneManager.Destroy(node, immediate: true);
                        break;
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                }
            }
        }
        _taken.Clear();
        _released.Clear();
        _zip.Dispose();
    }

    /// <summary>Stops caching the objects taken so far, so those nothing else holds can be collected; returns how many were let go.</summary>
    internal int ReleaseTaken()
    {
        var n = 0;
        foreach (var (name, value) in _taken)
        {
            if (value != null) _released[name] = new WeakReference<object>(value);
            n++;
        }
        _taken.Clear();
        return n;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    private object? Decode(string name, AssetKind kind, ZipArchiveEntry entry, long bundleSize)
    {
        var where = $"{Name}/{name}";
        try
        {
            var bytes = ReadAll(entry, bundleSize);
            switch (kind)
            {
                case AssetKind.Template:
                    return TemplateJson.TryRead(Encoding.UTF8.GetString(bytes), where);
                case AssetKind.Text:
                    return new TextAsset(name, bytes);
                case AssetKind.Settings:
                    return DecodeSettings(name, bytes, where);
                case AssetKind.Image:
                    var image = ImageAsset.FromPng(name, bytes);
                    if (image == null) EngineLog.Error($"{where}: not a PNG image.");
                    return image;
                case AssetKind.Sound:
                    return AudioClip.FromWav(name, bytes);
                case AssetKind.Manifest:
                    return AssetBundleManifest.FromJson(Encoding.UTF8.GetString(bytes));
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or IOException or ArgumentException or InvalidOperationException
            or NotSupportedException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            EngineLog.Error($"{where}: {Reason(e)}");
            return null;
        }
    }

    private static object? DecodeSettings(string name, byte[] bytes, string where)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var typeName = root.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
        var values = root.TryGetProperty("values", out var v) ? v : default;
        var valuesJson = values.ValueKind == JsonValueKind.Object ? values.GetRawText() : "{}";
        var type = AssetTypes.Resolve(typeName);
        if (type == null || type.IsAbstract || typeof(Component).IsAssignableFrom(type) || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
        {
            return new SettingsAsset(name, typeName, valuesJson);
        }
        var instance = Activator.CreateInstance(type)!;
        if (values.ValueKind == JsonValueKind.Object) JsonMembers.Apply(instance, values, where, null);
        return instance;
    }

    // The sizes in a zip are claims: the buffer grows with the bytes that really come, never past the claimed size, and the checksum must match.
    private static byte[] ReadAll(ZipArchiveEntry entry, long bundleSize)
    {
        var claimed = entry.Length;
        if (entry.CompressedLength < 0 || entry.CompressedLength > bundleSize) throw new InvalidDataException($"entry '{entry.FullName}' claims more packed bytes than the bundle holds");
        if (claimed < 0 || claimed > MaxEntryBytes || claimed > Math.Max(entry.CompressedLength, 1) * MaxInflateRatio)
        {
            throw new InvalidDataException($"entry '{entry.FullName}' claims {claimed} bytes");
        }
        using var s = entry.Open();
        var buffer = new MemoryStream((int)Math.Min(claimed, 64 * 1024));
        var chunk = new byte[(int)Math.Clamp(claimed + 1, 1, 64 * 1024)];
        var crc = new Crc32();
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > claimed) throw new InvalidDataException($"entry '{entry.FullName}' holds more than its {claimed} bytes");
            crc.Append(chunk.AsSpan(0, n));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length != claimed) throw new InvalidDataException($"entry '{entry.FullName}' ends after {buffer.Length} of {claimed} bytes");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"entry '{entry.FullName}' fails its checksum");
        return buffer.ToArray();
    }

    internal static string Reason(Exception e) => e switch
    {
        FileNotFoundException => "the file does not exist",
        DirectoryNotFoundException => "its folder does not exist",
        _ => e.Message,
    };
}
