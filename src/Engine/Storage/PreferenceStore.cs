using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Storage;

/// <summary>String-keyed settings kept in one JSON file, written atomically (temp file, flush, rename).</summary>
public sealed class PreferenceStore
{
    private readonly object _lock = new();
    private readonly string? _path;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    private PreferenceStore(string? path) => _path = path;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>The path a damaged file was moved to when this store opened, or null.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>An empty store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store at a file; a damaged file is moved aside, reported and replaced by an empty store.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    private void Load()
    {
        var path = _path!;
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("The preference file does not hold an object.");
            foreach (var (key, value) in obj) _values[key] = value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                DamagedCopy = aside;
                EngineLog.Error($"Preference file '{path}' could not be read ({e.Message}); kept as '{aside}', starting empty.");
            }
            catch (Exception moveError)
            {
                EngineLog.Error($"Preference file '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}).");
            }
        }
    }

    /// <summary>True when a value is stored under the key.</summary>
    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>The text stored under the key, or the default when missing or not a text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
            return defaultValue;
        }
    }

    /// <summary>The integer stored under the key, or the default when missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i)) return i;
            return defaultValue;
        }
    }

    /// <summary>The number stored under the key, or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<double>(out var d)) return (float)d;
            return defaultValue;
        }
    }

    /// <summary>Stores a text.</summary>
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    /// <summary>Stores an integer.</summary>
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a number.</summary>
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    private void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = node;
            _dirty = true;
        }
    }

    /// <summary>Removes one key.</summary>
    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    /// <summary>Removes every key of this application's store (and nothing else).</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>All keys, sorted; for diagnostics.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_lock) return _values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Writes the store to disk when it changed; false when the write failed (the values stay in memory).</summary>
    public bool Save()
    {
        if (_path == null) return true;
        string text;
        lock (_lock)
        {
            if (!_dirty && File.Exists(_path)) return true;
            var obj = new JsonObject();
            foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(_path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock) _dirty = true;
            var full = AtomicFile.IsDiskFull(e) ? " (disk full)" : string.Empty;
            EngineLog.Error($"Preferences could not be written to '{_path}'{full}: {e.Message}");
            return false;
        }
    }
}
