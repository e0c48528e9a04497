using System.Reflection;
using System.Text.Json;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK;

/// <summary>The save bridge: keeps the game's save record and the cloud profile's game storage in step, member by member.</summary>
public static class Storage
{
    private static StorageCommon? m_common;
    private static StorageMatch? m_match;
    private static Pair[]? m_matchFields;
    private static Pair[]? m_saveFields;
    private static Copier[]? m_matchCopiers;

    /// <summary>The common storage of the storage manager, cached until the next rebuild; null without one.</summary>
    public static StorageCommon? common => m_common ??= CloudServices.Current?.GetStorage<StorageCommon>();

    /// <summary>The game storage of the storage manager, cached until the next rebuild; null without one.</summary>
    public static StorageMatch? match => m_match ??= CloudServices.Current?.GetStorage<StorageMatch>();

    /// <summary>Copies the save into the game storage through its setters; no save returns <paramref name="m"/>, no storage copies into a new one.</summary>
    public static StorageMatch? ToMatch(SaveData? s, StorageMatch? m)
    {
        if (s == null) return m;
        m ??= new StorageMatch();
        foreach (var copier in MatchCopiers()) copier.Copy(s, m);
        return m;
    }

    /// <summary>Copies the game storage straight into the save's fields, with no notice; no storage returns <paramref name="s"/>, no save copies into a new one.</summary>
    public static SaveData? ToSave(StorageMatch? m, SaveData? s)
    {
        if (m == null) return s;
        s ??= new SaveData();
        foreach (var pair in SaveFields()) s.TrySetStoredField(pair.Field, pair.Get(m));
        return s;
    }

    /// <summary>Attaches the bridge to the storage manager's rebuild, the game's save hooks and the profile-conflict event; called once by the start-up.</summary>
    public static void Initialize()
    {
        if (CloudServices.Current is { } network) network.onRebuild += OnStorageRebuild;
        SaveProxy.onSave += OnSave;
        SaveProxy.onClear += OnClear;
        SaveProxy.onRequestSaveData += OnRequestSaveData;
        EventManager.Instance.Subscribe(new ProfileEventListener());
    }

    /// <summary>After each write of the save: copies it into the game storage.</summary>
    public static void OnSave()
    {
        // Without a game storage there is nowhere to copy to.
        if (match is not { } m) return;
        ToMatch(SaveManager.save, m);
    }

    /// <summary>The game's first load: the newer copy wins; true when the storage overrode the save.</summary>
    public static bool OnRequestSaveData(SaveData? local)
    {
        var m = match;
        if (local == null || m == null) return false;
        if (SaveManager.restarted) return Restore(local, m);
        if (local.version == m.Version) return false;
        if (m.Version > local.version)
        {
            ToSave(m, local);
            return true;
        }
        ToMatch(local, m);
        return false;
    }

    // The game's record could not be read and was made afresh: it holds nothing of the player's, so any copy that holds something wins,
    // and a cloud copy it knows nothing of is met as a conflict (decided by the versions) instead of being overwritten by the next upload.
    private static bool Restore(SaveData local, StorageMatch m)
    {
        if (m.Version != 0)
        {
            SDKLogger.LogWarning("The game's save record could not be read; the host copy at version {0} restores it.", m.Version);
            ToSave(m, local);
            return true;
        }
        ToMatch(local, m);
        if (CloudServices.Current is not { } network) return false;
        SDKLogger.LogWarning("The game's save record could not be read and the host holds no copy; the cloud copy is checked before anything is uploaded.");
        if (network.RemoteVersionACK != 0 || network.RemoteVersionSYN != 0)
        {
            network.LocalVersion = 0;
            network.RemoteVersionACK = 0;
            network.RemoteVersionSYN = 0;
        }
        network.CheckProfile();
        return false;
    }

    /// <summary>The storages were refilled from profile JSON: the save takes the new game storage and is installed.</summary>
    public static void OnStorageRebuild()
    {
        m_common = null;
        m_match = null;
        var s = ToSave(match, SaveManager.save);
        SaveManager.ResolveSaveData(s);
    }

    /// <summary>The game cleared its progress: both sides are reset; with <paramref name="clearRemote"/> the profile restarts at the tutorial and uploads, else its versions go to 0.</summary>
    public static void OnClear(bool clearRemote)
    {
        var network = CloudServices.Current;
        if (network == null) return;
        network.ClearStorages();
        Prefs.DeleteAll();
        if (clearRemote)
        {
            if (match is { } m) m.CurrentLevel = SaveManager.tutorialLevel;
            network.UploadProfile();
        }
        else
        {
            network.LocalVersion = 0;
            network.RemoteVersionACK = 0;
            network.RemoteVersionSYN = 0;
        }
    }

    /// <summary>Forgets the cached storages; for tests.</summary>
    internal static void ResetForTests()
    {
        m_common = null;
        m_match = null;
    }

    /// <summary>The pairs in the game storage's declaration order, as the save is copied into it.</summary>
    internal static IReadOnlyList<(string Property, string Field)> MatchPairs => Array.ConvertAll(MatchFields(), p => (p.Property, p.Field));

    private static Pair[] MatchFields()
    {
        if (m_matchFields != null) return m_matchFields;
        var list = new List<Pair>();
        foreach (var property in StorageProperties())
        {
            var field = SaveData.storedFieldNames.FirstOrDefault(f => string.Equals(f, "m_" + property.Name, StringComparison.OrdinalIgnoreCase));
            if (field != null) list.Add(new Pair(property, field));
        }
        return m_matchFields = list.ToArray();
    }

    // Each pair's field and property looked up once; a pair of one type copies unboxed and calls the setter only on a change.
    private static Copier[] MatchCopiers()
    {
        if (m_matchCopiers != null) return m_matchCopiers;
        var properties = typeof(StorageMatch).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var list = new List<Copier>();
        foreach (var pair in MatchFields())
        {
            var property = properties.First(p => p.Name == pair.Property);
            var typed = SaveData.GetStoredFieldType(pair.Field) == property.PropertyType
                ? (Copier?)Activator.CreateInstance(typeof(TypedCopier<>).MakeGenericType(property.PropertyType), pair.Field, property)
                : null;
            list.Add(typed ?? new BoxedCopier(pair));
        }
        return m_matchCopiers = list.ToArray();
    }

    private abstract class Copier
    {
        public abstract void Copy(SaveData save, StorageMatch match);
    }

    private sealed class TypedCopier<T> : Copier
    {
        private readonly Func<SaveData, T> m_read;
        private readonly Func<StorageMatch, T> m_get;
        private readonly Action<StorageMatch, T> m_set;

        public TypedCopier(string field, PropertyInfo property)
        {
            m_read = SaveData.GetStoredFieldReader<T>(field) ?? throw new InvalidOperationException("No typed reader for " + field);
            m_get = property.GetGetMethod()!.CreateDelegate<Func<StorageMatch, T>>();
            m_set = property.GetSetMethod()!.CreateDelegate<Action<StorageMatch, T>>();
        }

        public override void Copy(SaveData save, StorageMatch match)
        {
            var value = m_read(save);
            // The setter compares too, but off the main thread it posts first; there it is always called.
            if (EqualityComparer<T>.Default.Equals(m_get(match), value) && (!Application.IsRunning || MainThread.IsMainThread)) return;
            m_set(match, value);
        }
    }

    private sealed class BoxedCopier(Pair pair) : Copier
    {
        public override void Copy(SaveData save, StorageMatch match)
        {
            if (save.TryGetStoredField(pair.Field, out var value)) pair.Set(match, value);
        }
    }

    private static Pair[] SaveFields()
    {
        if (m_saveFields != null) return m_saveFields;
        var properties = StorageProperties();
        var list = new List<Pair>();
        foreach (var field in SaveData.storedFieldNames)
        {
            var name = field[2..];
            var property = properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (property != null) list.Add(new Pair(property, field));
        }
        return m_saveFields = list.ToArray();
    }

    private static PropertyInfo[] StorageProperties() =>
        typeof(StorageMatch).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .ToArray();

    private sealed class Pair
    {
        public Pair(PropertyInfo property, string field)
        {
            Property = property.Name;
            Field = field;
            // Delegates over the accessors, boxed by a small generic: no expression compiled at start-up.
            var accessor = (Accessor)Activator.CreateInstance(typeof(Accessor<>).MakeGenericType(property.PropertyType), property)!;
            Get = accessor.Get;
            Set = accessor.Set;
        }

        public string Property { get; }

        public string Field { get; }

        public Func<StorageMatch, object?> Get { get; }

        public Action<StorageMatch, object?> Set { get; }
    }

    private abstract class Accessor
    {
        public abstract object? Get(StorageMatch match);

        public abstract void Set(StorageMatch match, object? value);
    }

    private sealed class Accessor<T>(PropertyInfo property) : Accessor
    {
        private readonly Func<StorageMatch, T> m_get = property.GetGetMethod()!.CreateDelegate<Func<StorageMatch, T>>();
        private readonly Action<StorageMatch, T> m_set = property.GetSetMethod()!.CreateDelegate<Action<StorageMatch, T>>();

        public override object? Get(StorageMatch match) => m_get(match);

        public override void Set(StorageMatch match, object? value) => m_set(match, (T)value!);
    }

    /// <summary>Decides a server-profile conflict by the save versions: the server wins only when its game storage is newer than the save, or holds a record at all when the save was made afresh.</summary>
    public class ProfileEventListener : IEventHandler<ProfileConflictEvent>
    {
        /// <summary>Handles one conflict.</summary>
        public virtual void OnNotify(ProfileConflictEvent message)
        {
            var network = CloudServices.Current;
            var profile = message.ServerProfile;
            if (network == null || profile == null) return;
            if (!TryReadVersion(profile.Json, out var serverVersion))
            {
                // No server version to compare with: the local data stays, and the conflict still ends.
                SDKLogger.LogError("Profile conflict: the server profile has no readable \"StorageMatch\" version; the local data is kept.");
                network.ResolveProfileConfict(profile, false);
                return;
            }
            // A record made afresh for an unreadable one holds none of the player's progress: any cloud record beats it.
            var useServer = SaveManager.restarted ? serverVersion > 0 : SaveManager.save.version < serverVersion;
            network.ResolveProfileConfict(profile, useServer);
        }

        private static bool TryReadVersion(string? json, out long version)
        {
            version = 0;
            if (string.IsNullOrEmpty(json)) return false;
            try
            {
                using var document = JsonDocument.Parse(json);
                return document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty(nameof(StorageMatch), out var storage)
                    && storage.ValueKind == JsonValueKind.Object
                    && storage.TryGetProperty("version", out var v)
                    && v.ValueKind == JsonValueKind.Number
                    && v.TryGetInt64(out version);
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }
}
