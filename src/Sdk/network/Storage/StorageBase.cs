using System.Reflection;
using System.Text.Json;
using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK.Network;

/// <summary>One record of the player's profile: every effective property change advances the profile's local version.</summary>
public abstract class StorageBase : IStorageClearable
{
    private static readonly Dictionary<Type, PropertyInfo[]> s_clearable = new();

    /// <summary>Builds a record at its start values; nothing is counted.</summary>
    protected StorageBase() { }

    /// <summary>The serialised fields, in declaration order.</summary>
    internal abstract IReadOnlyList<StorageMember> Members { get; }

    /// <summary>Resets every property through its setter (texts to "", numbers to 0, flags to false, nested records and collections by their own clear); each actual change counts.</summary>
    public void Clear()
    {
        foreach (var property in Clearable(GetType()))
        {
            var type = property.PropertyType;
            if (type == typeof(string)) property.SetValue(this, string.Empty);
            else if (type == typeof(bool)) property.SetValue(this, false);
            else if (type == typeof(int)) property.SetValue(this, 0);
            else if (type == typeof(uint)) property.SetValue(this, 0u);
            else if (type == typeof(long)) property.SetValue(this, 0L);
            else if (type == typeof(ulong)) property.SetValue(this, 0UL);
            else if (type == typeof(float)) property.SetValue(this, 0f);
            else if (type == typeof(double)) property.SetValue(this, 0d);
            else if (property.GetValue(this) is IStorageClearable nested) nested.Clear();
        }
    }

    /// <summary>Stores a changed value and reports it; an equal value does nothing. Off the main thread the whole set is posted to it.</summary>
    /// <param name="field">The backing field.</param>
    /// <param name="value">The new value.</param>
    /// <param name="immediate">Whether the change asks for the local save on the next frame.</param>
    /// <param name="repost">Sets the property again; run on the main thread when the caller is elsewhere.</param>
    protected bool Set<T>(ref T field, T value, bool immediate, Action<T> repost)
    {
        // Without a running loop there is no main thread to post to, and no race to avoid.
        if (Application.IsRunning && !MainThread.IsMainThread)
        {
            MainThread.Post(() => repost(value));
            return false;
        }
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        StorageChanges.Notify(this, immediate, remote: false);
        return true;
    }

    /// <summary>Writes the record as one JSON object of its fields.</summary>
    internal void WriteJson(Utf8JsonWriter writer, bool nulls)
    {
        writer.WriteStartObject();
        foreach (var member in Members) member.Write(this, writer, nulls);
        writer.WriteEndObject();
    }

    /// <summary>Sets the fields present with a non-null value straight from JSON, counting nothing; absent or null members keep their values.</summary>
    internal void ReadJson(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException(GetType().Name + " is not a JSON object.");
        foreach (var member in Members)
        {
            if (element.TryGetProperty(member.Name, out var value) && value.ValueKind != JsonValueKind.Null) member.Read(this, value);
        }
    }

    private static PropertyInfo[] Clearable(Type type)
    {
        lock (s_clearable)
        {
            if (s_clearable.TryGetValue(type, out var cached)) return cached;
            var list = new List<PropertyInfo>();
            // Declaration order: the record's own properties first, as they stand in its source.
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.DeclaringType == typeof(StorageBase)) continue;
                var t = p.PropertyType;
                var settable = p.SetMethod != null && (t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(uint)
                    || t == typeof(long) || t == typeof(ulong) || t == typeof(float) || t == typeof(double));
                if (settable || (p.GetMethod != null && typeof(IStorageClearable).IsAssignableFrom(t))) list.Add(p);
            }
            return s_clearable[type] = list.ToArray();
        }
    }
}
