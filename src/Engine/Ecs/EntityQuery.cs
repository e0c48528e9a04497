namespace Moxaro.Engine.Ecs;

/// <summary>The entities that match a description, in creation order, read through snapshots that later structural changes do not disturb.</summary>
/// <remarks>The match list is cached and rebuilt only after a component of one of the involved types was added or removed.</remarks>
public sealed class EntityQuery
{
    private readonly EntityManager _manager;
    private readonly IComponentStore[] _all;
    private readonly IComponentStore[] _none;
    private readonly int[] _seenVersions;
    private int[] _matches = new int[16];
    private long[] _sortKeys = new long[16];
    private int _count;
    private bool _built;

    internal EntityQuery(EntityManager manager, IComponentStore[] all, IComponentStore[] none)
    {
        _manager = manager;
        _all = all;
        _none = none;
        _seenVersions = new int[all.Length + none.Length];
    }

    /// <summary>Number of matching entities.</summary>
    public int Count
    {
        get
        {
            Refresh();
            return _count;
        }
    }

    /// <summary>True when nothing matches.</summary>
    public bool IsEmpty => Count == 0;

    /// <summary>True when the entity exists and matches.</summary>
    public bool Matches(Entity entity)
    {
        if (!_manager.Exists(entity)) return false;
        foreach (var store in _all)
        {
            if (!store.Has(entity.Index)) return false;
        }

        foreach (var store in _none)
        {
            if (store.Has(entity.Index)) return false;
        }

        return true;
    }

    /// <summary>The first matching entity in creation order.</summary>
    public bool TryGetFirst(out Entity entity)
    {
        Refresh();
        entity = _count > 0 ? _manager.EntityAt(_matches[0]) : Entity.Null;
        return _count > 0;
    }

    /// <summary>Copies the matching entities into the caller's buffer, growing it when short, and returns the filled part.</summary>
    /// <remarks>The buffer belongs to the caller, so a nested snapshot taken by a handler inside the loop cannot overwrite it.</remarks>
    public Span<Entity> ToEntityArray(ref Entity[]? buffer)
    {
        Refresh();
        EnsureCapacity(ref buffer, _count);
        for (int i = 0; i < _count; i++) buffer[i] = _manager.EntityAt(_matches[i]);
        return buffer.AsSpan(0, _count);
    }

    /// <summary>Copies each matching entity's <typeparamref name="T"/> into the caller's buffer, in the order of <see cref="ToEntityArray"/>.</summary>
    public Span<T> ToComponentArray<T>(ref T[]? buffer) where T : unmanaged
    {
        Refresh();
        var store = _manager.GetStore<T>();
        EnsureCapacity(ref buffer, _count);
        for (int i = 0; i < _count; i++)
        {
            int index = _matches[i];
            if (!store.Has(index)) throw new InvalidOperationException($"{_manager.EntityAt(index)} matches the query but has no {typeof(T).Name}.");
            buffer[i] = store.Get(index);
        }

        return buffer.AsSpan(0, _count);
    }

    private static void EnsureCapacity<T>([System.Diagnostics.CodeAnalysis.NotNull] ref T[]? buffer, int count)
    {
        if (buffer is null || buffer.Length < count) buffer = new T[Math.Max(count, Math.Max(16, (buffer?.Length ?? 0) * 2))];
    }

    private void Refresh()
    {
        bool stale = !_built;
        int v = 0;
        foreach (var store in _all) stale |= _seenVersions[v++] != store.Version;
        foreach (var store in _none) stale |= _seenVersions[v++] != store.Version;
        if (!stale) return;

        v = 0;
        foreach (var store in _all) _seenVersions[v++] = store.Version;
        foreach (var store in _none) _seenVersions[v++] = store.Version;
        _built = true;
        Rebuild();
    }

    private void Rebuild()
    {
        var smallest = _all[0];
        foreach (var store in _all)
        {
            if (store.Count < smallest.Count) smallest = store;
        }

        if (_matches.Length < smallest.Count)
        {
            _matches = new int[Math.Max(smallest.Count, _matches.Length * 2)];
            _sortKeys = new long[_matches.Length];
        }

        var sequence = _manager.Sequence;
        int count = 0;
        foreach (int index in smallest.Entities)
        {
            if (!Accepts(index)) continue;
            _sortKeys[count] = sequence[index];
            _matches[count++] = index;
        }

        _count = count;

        // Slots are reused, so the slot number is no order; the creation sequence is. Primitive keys sort without allocating.
        Array.Sort(_sortKeys, _matches, 0, count);
    }

    private bool Accepts(int index)
    {
        foreach (var store in _all)
        {
            if (!store.Has(index)) return false;
        }

        foreach (var store in _none)
        {
            if (store.Has(index)) return false;
        }

        return true;
    }
}
