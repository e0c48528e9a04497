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
    private static Member[]? m_matchFields;
    private static Member[]? m_saveFields;

    /// <summary>The common storage of the storage manager, cached until the next rebuild; null without one.</summary>
    public static StorageCommon? common => m_common ??= CloudServices.Current?.GetStorage<StorageCommon>();

    /// <summary>The game storage of the storage manager, cached until the next rebuild; null without one.</summary>
    public static StorageMatch? match => m_match ??= CloudServices.Current?.GetStorage<StorageMatch>();

    /// <summary>Copies the save into the game storage through its setters; no save returns <paramref name="m"/>, no storage copies into a new one.</summary>
    public static StorageMatch? ToMatch(SaveData? s, StorageMatch? m)
    {
        if (s == null) return m;
        m ??= new StorageMatch();
        foreach (var member in MatchFields()) member.CopyToMatch(s, m);
        return m;
    }

    /// <summary>Copies the game storage straight into the save's fields, with no notice; no storage returns <paramref name="s"/>, no save copies into a new one.</summary>
    public static SaveData? ToSave(StorageMatch? m, SaveData? s)
    {
        if (m == null) return s;
        s ??= new SaveData();
        foreach (var member in SaveFields()) s.TrySetStoredField(member.Field, member.Get(m));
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

    // The save's fields in the game storage's declaration order: the order the save is copied into it.
    private static Member[] MatchFields()
    {
        if (m_matchFields != null) return m_matchFields;
        var list = new List<Member>();
        foreach (var property in StorageProperties())
        {
            var field = SaveData.storedFieldNames.FirstOrDefault(f => string.Equals(f, "m_" + property.Name, StringComparison.OrdinalIgnoreCase));
            if (field != null) list.Add(Member.Of(property, field));
        }
        return m_matchFields = list.ToArray();
    }

    // The same pairs in the save's field order: the order the game storage is copied into the save.
    private static Member[] SaveFields()
    {
        if (m_saveFields != null) return m_saveFields;
        var properties = StorageProperties();
        var list = new List<Member>();
        foreach (var field in SaveData.storedFieldNames)
        {
            var name = field[2..];
            var property = properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (property != null) list.Add(Member.Of(property, field));
        }
        return m_saveFields = list.ToArray();
    }

    private static PropertyInfo[] StorageProperties() =>
        typeof(StorageMatch).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .ToArray();

    // One save field and its game-storage property, with delegates over the property's accessors made once (no expression compiled at
    // start-up). A field of the property's own type is read and compared unboxed, and its setter called only on a change.
    private abstract class Member(string property, string field)
    {
        public string Property { get; } = property;

        public string Field { get; } = field;

        public static Member Of(PropertyInfo property, string field) =>
            (Member)Activator.CreateInstance(typeof(Member<>).MakeGenericType(property.PropertyType), property, field)!;

        public abstract void CopyToMatch(SaveData save, StorageMatch match);

        public abstract object? Get(StorageMatch match);
    }

    private sealed class Member<T> : Member
    {
        private readonly Func<SaveData, T>? m_read;
        private readonly Func<StorageMatch, T> m_get;
        private readonly Action<StorageMatch, T> m_set;

        public Member(PropertyInfo property, string field) : base(property.Name, field)
        {
            m_read = SaveData.GetStoredFieldType(field) == typeof(T) ? SaveData.GetStoredFieldReader<T>(field) : null;
            m_get = property.GetGetMethod()!.CreateDelegate<Func<StorageMatch, T>>();
            m_set = property.GetSetMethod()!.CreateDelegate<Action<StorageMatch, T>>();
        }

        public override void CopyToMatch(SaveData save, StorageMatch match)
        {
            if (m_read == null)
            {
                if (save.TryGetStoredField(Field, out var boxed)) m_set(match, (T)boxed!);
                return;
            }
            var value = m_read(save);
            // The setter compares too, but off the main thread it posts first; there it is always called.
            if (EqualityComparer<T>.Default.Equals(m_get(match), value) && (!Application.IsRunning || MainThread.IsMainThread)) return;
            m_set(match, value);
        }

        public override object? Get(StorageMatch match) => m_get(match);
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
