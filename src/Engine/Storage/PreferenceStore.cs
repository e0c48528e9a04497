using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Storage;

/// <summary>String-keyed settings kept in one JSON file, written atomically (temp file, flush, rename).</summary>
public sealed class PreferenceStore
{
    private readonly object _lock = new();
    private readonly string? _path;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // The writes' order: each snapshot taken for the file is numbered, and one taken earlier never replaces one written after it.
    private readonly object _fileLock = new();
    private long _lastSnapshot;
    private long _written;
    // The background write of the newest values taken, while it is the newest; guarded by _lock.
    private Task<bool>? _latest;
    // Set when a file that could not be used could not be moved aside either: it is never written over.
    private bool _keepOff;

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
        var full = Path.GetFullPath(path);
        try
        {
            AtomicFile.NarrowToOwner(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file we cannot narrow is still read; the next save replaces it owner-only.
        }
        // This store is the file's one writer: what a write cut short by the process's end left behind goes before the first write.
        AtomicFile.RemoveLeftovers(full);
        var store = new PreferenceStore(full);
        store.Load();
        return store;
    }

    private void Load()
    {
        var path = _path!;
        var read = BoundedReader.ReadFile(path, FileLimits.Preferences);
        if (read.Outcome == FileReadOutcome.Missing) return;
        if (!read.Ok)
        {
            // A folder in its place or out of reach: kept whole as it is, and the store starts empty beside it. A file too large to hold is
            // kept too, and what reads within its bounds is taken from it as it streams past.
            if (SetAside(path, read.Error ?? read.Outcome.ToString()) && read.Outcome == FileReadOutcome.TooLarge) RecoverLarge(DamagedCopy!);
            return;
        }
        var bytes = read.Bytes!;
        try
        {
            var text = Encoding.UTF8.GetString(bytes);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("The preference file does not hold an object.");
            // Enumerating finds duplicate keys; reading each value finds texts no string can hold (a lone surrogate).
            foreach (var (key, value) in obj)
            {
                Check(value);
                _values.Add(key, value?.DeepClone());
            }
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            _values.Clear();
            if (SetAside(path, e.Message)) Recover(DamagedCopy!, bytes);
        }
    }

    private bool SetAside(string path, string why)
    {
        try
        {
            var aside = AtomicFile.SetAside(path);
            DamagedCopy = aside;
            EngineLog.Failure($"Preference file '{path}' could not be read ({why}); kept as '{aside}'.");
            return aside != null;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            EngineLog.Failure($"Preference file '{path}' could not be read ({why}) nor moved aside ({moveError.Message}); nothing is written over it this run.");
            _keepOff = true;
            return false;
        }
    }

    // Takes every entry of a damaged file that still reads on its own; the copy stays for whatever could not be taken.
    private void Recover(string copy, byte[] bytes)
    {
        var dropped = new List<string>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var complete = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("no object");
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    complete = true;
                    break;
                }
                string? key = null;
                try
                {
                    key = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    // A name with a lone surrogate cannot be a key of this store.
                }
                var raw = Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray());
                if (!reader.Read()) break;
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                var end = (int)reader.BytesConsumed;
                JsonNode? value = null;
                var ok = key != null;
                if (ok)
                {
                    try
                    {
                        value = JsonNode.Parse(bytes.AsSpan(start, end - start));
                        Check(value);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
                    {
                        ok = false;
                    }
                }
                if (!ok)
                {
                    dropped.Add(raw);
                    continue;
                }
                // A later entry of the same key wins, as a reader of the text would expect; the earlier one is named as dropped.
                if (_values.ContainsKey(key!)) dropped.Add(raw + " (earlier entry)");
                _values[key!] = value;
            }
            // Trailing text after the object is damage too.
            while (complete && reader.Read())
            {
            }
        }
        catch (JsonException)
        {
            complete = false;
        }
        EndRecovery(complete, copy, dropped);
    }

    // Text that no longer has the shape of an object can pair a key with another key's value: nothing is taken from it.
    private void EndRecovery(bool complete, string copy, List<string> dropped)
    {
        if (!complete)
        {
            _values.Clear();
            EngineLog.Error($"Preference file '{copy}' is not a whole object; nothing was recovered, starting empty.");
            return;
        }
        _dirty = _values.Count > 0;
        EngineLog.Error($"Preference file recovered {_values.Count} value(s) from '{copy}'"
            + (dropped.Count == 0 ? "." : $"; dropped: {string.Join(", ", dropped.Select(Printable))}."));
    }

    // The largest value taken from a preference file too large to read whole: half the store, so one value past it cannot be a record of the player's.
    private const int LargeFileValueLimit = (int)(FileLimits.Preferences / 2);

    private const int LargeFileKeyLimit = 4 * 1024;

    // As Recover, for a file past the store's bound, read as a stream: a key or value past its own bound is dropped, and so is whatever would take
    // the values past the store's bound.
    private void RecoverLarge(string copy)
    {
        var dropped = new List<string>();
        var complete = false;
        long total = 0;
        try
        {
            using var fs = new FileStream(copy, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, BufferSize = 0 });
            using var scan = new PreferenceScan(fs);
            if (scan.Begin())
            {
                while (scan.TryNext(LargeFileKeyLimit, LargeFileValueLimit, out var entry, out complete))
                {
                    if (entry.Key == null)
                    {
                        dropped.Add($"a key of more than {LargeFileKeyLimit} bytes");
                        continue;
                    }
                    var name = PreferenceScan.Describe(entry.Key);
                    if (entry.Value == null)
                    {
                        dropped.Add($"{name} (more than {LargeFileValueLimit} bytes)");
                        continue;
                    }
                    var size = entry.Key.Length + entry.Value.Length;
                    if (total + size > FileLimits.Preferences)
                    {
                        dropped.Add($"{name} (past the store's {FileLimits.Preferences} bytes)");
                        continue;
                    }
                    string key;
                    JsonNode? value;
                    try
                    {
                        var keyReader = new Utf8JsonReader(entry.Key);
                        key = keyReader.Read() && keyReader.TokenType == JsonTokenType.String ? keyReader.GetString()! : throw new JsonException("not a key");
                        value = JsonNode.Parse(entry.Value);
                        Check(value);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
                    {
                        dropped.Add(name);
                        continue;
                    }
                    if (_values.ContainsKey(key)) dropped.Add(name + " (earlier entry)");
                    _values[key] = value;
                    total += size;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            complete = false;
        }
        EndRecovery(complete, copy, dropped);
    }

    // Reads every text the node holds, so a value that cannot be a string fails here and not in a later read or write.
    private static void Check(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Check(v);
                break;
            case JsonArray a:
                foreach (var v in a) Check(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    private static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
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

    /// <summary>True when a text is stored under the key; false when the key is missing or holds another kind of value.</summary>
    public bool TryGetString(string key, out string value)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                value = s;
                return true;
            }
            value = string.Empty;
            return false;
        }
    }

    /// <summary>Moves the value under <paramref name="key"/> to <paramref name="newKey"/> as it is stored, whatever its kind; false when the key is missing.</summary>
    public bool MoveKey(string key, string newKey)
    {
        ArgumentNullException.ThrowIfNull(newKey);
        lock (_lock)
        {
            if (!_values.Remove(key, out var v)) return false;
            _values[newKey] = v;
            _dirty = true;
            return true;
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

    /// <summary>Writes the store to disk on the calling thread when it changed, else waits for the write in progress; false when the write
    /// failed (the values stay in memory).</summary>
    public bool Save()
    {
        var snapshot = TakeSnapshot(out var outcome, out var pending);
        if (snapshot == null) return pending?.GetAwaiter().GetResult() ?? outcome;
        return Write(snapshot);
    }

    /// <summary>Takes the store's values now and writes them on a worker, for a caller with other work meanwhile; the task's result is
    /// <see cref="Save"/>'s. With nothing changed it is the task of the write in progress, so waiting on it waits until the disk holds the values.</summary>
    public Task<bool> SaveInBackground() => SaveInBackground(TaskScheduler.Default);

    /// <summary>Files written so far, each under the file's own lock.</summary>
    internal int WriteCount { get; private set; }

    internal Task<bool> SaveInBackground(TaskScheduler scheduler)
    {
        Task<bool> task;
        lock (_lock)
        {
            var snapshot = TakeSnapshot(out var outcome, out var pending);
            if (snapshot == null) return pending ?? Task.FromResult(outcome);
            task = new Task<bool>(() => Write(snapshot), CancellationToken.None, TaskCreationOptions.DenyChildAttach);
            // The newest write carries every value taken before it, so it is the one a later caller with nothing to take waits on.
            _latest = task;
        }
        task.Start(scheduler);
        return task;
    }

    // The values taken for one write, numbered in the order they were taken. They are shared, not copied: a stored value is never
    // changed, only replaced.
    private sealed class Snapshot(string[] keys, JsonNode?[] values, long number)
    {
        public long Number => number;

        public byte[] Text()
        {
            var buffer = new ArrayBufferWriter<byte>(4096);
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                for (var i = 0; i < keys.Length; i++)
                {
                    writer.WritePropertyName(keys[i]);
                    if (values[i] is { } v) v.WriteTo(writer);
                    else writer.WriteNullValue();
                }
                writer.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }
    }

    // The values to write, or null and the outcome when there is nothing to write; then a background write still running is pending.
    private Snapshot? TakeSnapshot(out bool outcome, out Task<bool>? pending)
    {
        outcome = _path == null || !_keepOff;
        pending = null;
        if (_path == null || _keepOff) return null;
        lock (_lock)
        {
            if (!_dirty && File.Exists(_path))
            {
                if (_latest is { IsCompleted: false } running) pending = running;
                return null;
            }
            _dirty = false;
            var keys = new string[_values.Count];
            var values = new JsonNode?[keys.Length];
            var n = 0;
            foreach (var (k, v) in _values)
            {
                keys[n] = k;
                values[n++] = v;
            }
            _latest = null;
            return new Snapshot(keys, values, ++_lastSnapshot);
        }
    }

    private bool Write(Snapshot snapshot)
    {
        lock (_fileLock)
        {
            // A write taken later holds these values too and reports its own outcome; this one is not serialised for nothing.
            if (snapshot.Number <= _written || snapshot.Number < Interlocked.Read(ref _lastSnapshot)) return true;
            try
            {
                AtomicFile.WriteAllBytes(_path!, snapshot.Text());
                _written = snapshot.Number;
                WriteCount++;
                WriteFailures.Written(_path!, $"Preferences are written to '{_path}' again.");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_lock) _dirty = true;
                var cause = WriteFailures.Cause(e);
                WriteFailures.Failed(_path!, cause, $"Preferences could not be written to '{_path}' ({cause}): {e.Message}");
                return false;
            }
        }
    }
}
