namespace ZorvikU3DSDK;

/// <summary>Recently fetched bodies kept in memory under a size budget, least recently used evicted first.</summary>
/// <remarks>Every operation holds the cache lock exclusively, so adds, look-ups and clears may come from any thread.</remarks>
public sealed class FileMemoryCacheManager : Manager<FileMemoryCacheManager>
{
    /// <summary>Budget of the whole cache in bytes (50 MiB).</summary>
    public int maxMemoryCacheSize = 52_428_800;

    /// <summary>A body of this many bytes or more is never kept (5 MiB).</summary>
    public int maxSingleFileMemoryCacheSize = 5_242_880;

    // Least recently used first; the map finds a key's place in the list.
    private readonly LinkedList<KeyValuePair<string, CacheEntry>> dataMemoryCache = new();
    private readonly Dictionary<string, LinkedListNode<KeyValuePair<string, CacheEntry>>> dataIndex = new(StringComparer.Ordinal);
    private readonly ReaderWriterLockSlim rwLockOfDataMemoryCache = new(LockRecursionPolicy.NoRecursion);
    private int currentMemoryCacheSize;

    /// <summary>Sum of the lengths of the kept bodies.</summary>
    public int CurrentMemoryCacheSize
    {
        get
        {
            rwLockOfDataMemoryCache.EnterReadLock();
            try
            {
                return currentMemoryCacheSize;
            }
            finally
            {
                rwLockOfDataMemoryCache.ExitReadLock();
            }
        }
        set
        {
            rwLockOfDataMemoryCache.EnterWriteLock();
            try
            {
                currentMemoryCacheSize = value;
            }
            finally
            {
                rwLockOfDataMemoryCache.ExitWriteLock();
            }
        }
    }

    /// <summary>The kept keys, least recently used first.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            rwLockOfDataMemoryCache.EnterReadLock();
            try
            {
                return dataMemoryCache.Select(static p => p.Key).ToList();
            }
            finally
            {
                rwLockOfDataMemoryCache.ExitReadLock();
            }
        }
    }

    /// <summary>Keeps a body as the most recently used entry, replacing the key's old body and evicting the fewest oldest bodies that make it fit.</summary>
    public void AddDataToMemoryCache(string? key, byte[]? data)
    {
        if (data == null || string.IsNullOrEmpty(key) || data.Length >= maxSingleFileMemoryCacheSize) return;
        rwLockOfDataMemoryCache.EnterWriteLock();
        try
        {
            if (dataIndex.Remove(key, out var old))
            {
                currentMemoryCacheSize -= old.Value.Value.data.Length;
                dataMemoryCache.Remove(old);
            }
            if ((long)currentMemoryCacheSize + data.Length > maxMemoryCacheSize)
            {
                long taken = 0;
                while (dataMemoryCache.First is { } oldest && (long)currentMemoryCacheSize + data.Length - taken > maxMemoryCacheSize)
                {
                    taken += oldest.Value.Value.data.Length;
                    dataIndex.Remove(oldest.Value.Key);
                    dataMemoryCache.RemoveFirst();
                }
                currentMemoryCacheSize -= (int)taken;
            }
            dataIndex[key] = dataMemoryCache.AddLast(new KeyValuePair<string, CacheEntry>(key, new CacheEntry { data = data }));
            currentMemoryCacheSize += data.Length;
        }
        finally
        {
            rwLockOfDataMemoryCache.ExitWriteLock();
        }
    }

    /// <summary>The kept body of a key, which becomes the most recently used; null when none.</summary>
    public byte[]? GetDataFromMemoryCache(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        rwLockOfDataMemoryCache.EnterWriteLock();
        try
        {
            if (!dataIndex.TryGetValue(key, out var node)) return null;
            dataMemoryCache.Remove(node);
            dataMemoryCache.AddLast(node);
            return node.Value.Value.data;
        }
        finally
        {
            rwLockOfDataMemoryCache.ExitWriteLock();
        }
    }

    /// <summary>Drops every entry.</summary>
    public void ClearMemoryCache()
    {
        rwLockOfDataMemoryCache.EnterWriteLock();
        try
        {
            dataMemoryCache.Clear();
            dataIndex.Clear();
            currentMemoryCacheSize = 0;
        }
        finally
        {
            rwLockOfDataMemoryCache.ExitWriteLock();
        }
    }
}
