namespace ZorvikU3DSDK.Network;

/// <summary>A list inside a profile record whose own operations count each mutation as a profile change.</summary>
/// <remarks>The standard list operations reached another way (a loader, a cast to the base) are not tracked.</remarks>
public class StorageList<T> : List<T>, IStorageClearable
{
    private readonly bool SyncForce;
    private readonly bool SyncForceRemote;

    /// <summary>An empty list; the flags make each change ask for the local save and an upload on the next frame.</summary>
    public StorageList(bool syncForce = false, bool syncForceRemote = false)
    {
        SyncForce = syncForce;
        SyncForceRemote = syncForceRemote;
    }

    /// <summary>Appends an item.</summary>
    public new void Add(T item)
    {
        base.Add(item);
        OnStorageChanged();
    }

    /// <summary>Appends the items.</summary>
    public new void AddRange(IEnumerable<T> collection)
    {
        base.AddRange(collection);
        OnStorageChanged();
    }

    /// <summary>Inserts an item at the index.</summary>
    public new void Insert(int index, T item)
    {
        base.Insert(index, item);
        OnStorageChanged();
    }

    /// <summary>Inserts the items at the index.</summary>
    public new void InsertRange(int index, IEnumerable<T> collection)
    {
        base.InsertRange(index, collection);
        OnStorageChanged();
    }

    /// <summary>Removes every item.</summary>
    public new void Clear()
    {
        StorageWarnings.Deleting();
        base.Clear();
        OnStorageChanged();
    }

    /// <summary>Removes the first equal item; counts even when nothing is removed.</summary>
    public new bool Remove(T item)
    {
        StorageWarnings.Deleting();
        OnStorageChanged();
        return base.Remove(item);
    }

    /// <summary>Removes every matching item and returns how many; counts even when none match.</summary>
    public new int RemoveAll(Predicate<T> match)
    {
        StorageWarnings.Deleting();
        OnStorageChanged();
        return base.RemoveAll(match);
    }

    /// <summary>Removes the item at the index.</summary>
    public new void RemoveAt(int index)
    {
        StorageWarnings.Deleting();
        base.RemoveAt(index);
        OnStorageChanged();
    }

    /// <summary>Removes a range of items.</summary>
    public new void RemoveRange(int index, int count)
    {
        StorageWarnings.Deleting();
        base.RemoveRange(index, count);
        OnStorageChanged();
    }

    /// <summary>Reverses the order.</summary>
    public new void Reverse()
    {
        StorageWarnings.Changing();
        base.Reverse();
        OnStorageChanged();
    }

    /// <summary>Sorts by the comparison.</summary>
    public new void Sort(Comparison<T> comparison)
    {
        StorageWarnings.Changing();
        base.Sort(comparison);
        OnStorageChanged();
    }

    /// <summary>The item at the index; a set counts only when the value differs.</summary>
    public new T this[int index]
    {
        get => base[index];
        set
        {
            var changed = !EqualityComparer<T>.Default.Equals(base[index], value);
            base[index] = value;
            if (changed) OnStorageChanged();
        }
    }

    /// <summary>The converted items as a plain, untracked list.</summary>
    public new List<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter) => base.ConvertAll(converter);

    private void OnStorageChanged() => StorageChanges.Notify(null, SyncForce, SyncForceRemote);
}
