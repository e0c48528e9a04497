using System.Text.Json;

namespace ZorvikU3DSDK.Network;

/// <summary>One serialised field of a profile record: its JSON name, how it is written and how it is read back without counting as a change.</summary>
internal sealed class StorageMember
{
    private readonly Action<object, Utf8JsonWriter, bool> _write;
    private readonly Action<object, JsonElement> _read;

    private StorageMember(string name, Action<object, Utf8JsonWriter, bool> write, Action<object, JsonElement> read)
    {
        Name = name;
        _write = write;
        _read = read;
    }

    /// <summary>The JSON member name: the field's own name.</summary>
    public string Name { get; }

    /// <summary>Writes the member; a null value is written as null with <paramref name="nulls"/>, else left out.</summary>
    public void Write(object owner, Utf8JsonWriter writer, bool nulls) => _write(owner, writer, nulls);

    /// <summary>Sets the field from a non-null JSON value; a value of the wrong kind or range throws.</summary>
    public void Read(object owner, JsonElement value) => _read(owner, value);

    public static StorageMember Text<T>(string name, Func<T, string?> get, Action<T, string?> set) => new(name,
        (o, w, nulls) =>
        {
            var v = get((T)o);
            if (v != null) w.WriteString(name, v);
            else if (nulls) w.WriteNull(name);
        },
        (o, e) => set((T)o, e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(name, e)));

    public static StorageMember Int<T>(string name, Func<T, int> get, Action<T, int> set) => new(name,
        (o, w, _) => w.WriteNumber(name, get((T)o)),
        (o, e) => set((T)o, e.ValueKind == JsonValueKind.Number ? e.GetInt32() : throw Wrong(name, e)));

    public static StorageMember UInt<T>(string name, Func<T, uint> get, Action<T, uint> set) => new(name,
        (o, w, _) => w.WriteNumber(name, get((T)o)),
        (o, e) => set((T)o, e.ValueKind == JsonValueKind.Number ? e.GetUInt32() : throw Wrong(name, e)));

    public static StorageMember Long<T>(string name, Func<T, long> get, Action<T, long> set) => new(name,
        (o, w, _) => w.WriteNumber(name, get((T)o)),
        (o, e) => set((T)o, e.ValueKind == JsonValueKind.Number ? e.GetInt64() : throw Wrong(name, e)));

    public static StorageMember ULong<T>(string name, Func<T, ulong> get, Action<T, ulong> set) => new(name,
        (o, w, _) => w.WriteNumber(name, get((T)o)),
        (o, e) => set((T)o, e.ValueKind == JsonValueKind.Number ? e.GetUInt64() : throw Wrong(name, e)));

    public static StorageMember Flag<T>(string name, Func<T, bool> get, Action<T, bool> set) => new(name,
        (o, w, _) => w.WriteBoolean(name, get((T)o)),
        (o, e) => set((T)o, e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, e),
        }));

    /// <summary>A nested record, written as an object and filled in place.</summary>
    public static StorageMember Record<T>(string name, Func<T, StorageBase> get) => new(name,
        (o, w, nulls) =>
        {
            w.WritePropertyName(name);
            get((T)o).WriteJson(w, nulls);
        },
        (o, e) => get((T)o).ReadJson(e));

    /// <summary>A text dictionary, written as an object of its entries; entries read are added or overwritten, others stay.</summary>
    public static StorageMember Map<T>(string name, Func<T, StorageDictionary<string, string>> get) => new(name,
        (o, w, nulls) =>
        {
            w.WritePropertyName(name);
            w.WriteStartObject();
            foreach (var (key, value) in get((T)o))
            {
                if (value != null) w.WriteString(key, value);
                else if (nulls) w.WriteNull(key);
            }
            w.WriteEndObject();
        },
        (o, e) =>
        {
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(name, e);
            var map = get((T)o);
            foreach (var entry in e.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                map.SetUntracked(entry.Name, entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : throw Wrong(name, entry.Value));
            }
        });

    private static FormatException Wrong(string name, JsonElement e) => new($"\"{name}\" holds a {e.ValueKind}, not a value of its type.");
}
