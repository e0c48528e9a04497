namespace ZorvikU3DSDK.Network;

/// <summary>A dictionary inside a profile record whose own operations count each mutation as a profile change.</summary>
/// <remarks>The standard dictionary operations reached another way (a loader, a cast to the base) are not tracked.</remarks>
public class StorageDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IStorageClearable where TKey : notnull
{
    private readonly bool SyncForce;
    private readonly bool SyncForceRemote;

    /// <summary>An empty dictionary; the flags make each change ask for the local save and an upload on the next frame.</summary>
    public StorageDictionary(bool syncForce = false, bool syncForceRemote = false)
    {
        SyncForce = syncForce;
        SyncForceRemote = syncForceRemote;
    }

    /// <summary>Adds an entry; a duplicate key throws and counts nothing.</summary>
    public new void Add(TKey key, TValue value)
    {
        base.Add(key, value);
        OnStorageChanged();
    }

    /// <summary>Removes every entry.</summary>
    public new void Clear()
    {
        StorageWarnings.Deleting();
        base.Clear();
        OnStorageChanged();
    }

    /// <summary>Removes the entry under the key; counts even when there is none.</summary>
    public new bool Remove(TKey key)
    {
        StorageWarnings.Deleting();
        OnStorageChanged();
        return base.Remove(key);
    }

    /// <summary>The value under the key; a set counts when the key is new or the value differs.</summary>
    public new TValue this[TKey key]
    {
        get => base[key];
        set
        {
            var changed = !TryGetValue(key, out var old) || !EqualityComparer<TValue>.Default.Equals(old, value);
            base[key] = value;
            if (changed) OnStorageChanged();
        }
    }

    /// <summary>Sets an entry without counting: the profile loader's way in.</summary>
    internal void SetUntracked(TKey key, TValue value) => base[key] = value;

    private void OnStorageChanged() => StorageChanges.Notify(null, SyncForce, SyncForceRemote);
}
