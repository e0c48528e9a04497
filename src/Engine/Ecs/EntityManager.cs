using System.Runtime.InteropServices;

namespace Moxaro.Engine.Ecs;

/// <summary>Creates and destroys entities and holds their value components, one dense store per component type.</summary>
/// <remarks>Main thread only; worker threads record into a <see cref="CommandBuffer"/> instead.</remarks>
public sealed class EntityManager
{
    private int[] _versions = new int[64];
    private long[] _sequence = new long[64];
    private bool[] _alive = new bool[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _slotCount;
    private long _nextSequence;
    private IComponentStore?[] _stores = new IComponentStore?[32];
    private List<Entity>?[] _linked = new List<Entity>?[64];
    private Entity[] _linkRoot = new Entity[64];
    private readonly ComponentStore<Disabled> _disabled;

    /// <summary>Makes an empty manager.</summary>
    public EntityManager()
    {
        _disabled = GetStore<Disabled>();
    }

    /// <summary>Number of living entities.</summary>
    public int EntityCount { get; private set; }

    /// <summary>True while the entity has not been destroyed.</summary>
    public bool Exists(Entity entity) =>
        entity.Version > 0 && (uint)entity.Index < (uint)_slotCount && _alive[entity.Index] && _versions[entity.Index] == entity.Version;

    /// <summary>Creates an entity without components; it comes after every living entity in query order.</summary>
    public Entity CreateEntity()
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
        }
        else
        {
            index = _slotCount++;
            if (index == _versions.Length) GrowSlots(index * 2);
        }

        int version = _versions[index] + 1;
        if (version <= 0) version = 1;
        _versions[index] = version;
        _alive[index] = true;
        _sequence[index] = _nextSequence++;
        EntityCount++;
        return new Entity(index, version);
    }

    /// <summary>Destroys the entity and, with it, every entity of its linked group; false when it did not exist.</summary>
    public bool DestroyEntity(Entity entity)
    {
        if (!Exists(entity)) return false;
        DestroySlot(entity.Index);
        return true;
    }

    /// <summary>Adds the member to the root's linked group, so it is destroyed together with the root; a member has one root at a time.</summary>
    public void LinkEntity(Entity root, Entity member)
    {
        RequireExists(root);
        RequireExists(member);
        for (var up = root; !up.IsNull; up = _linkRoot[up.Index])
        {
            if (up == member) throw new ArgumentException($"Linking {member} under {root} would make a cycle.", nameof(member));
        }

        Unlink(member.Index);
        var group = _linked[root.Index] ??= new List<Entity>();
        group.Add(member);
        _linkRoot[member.Index] = root;
    }

    /// <summary>The members linked to the root, in the order they were linked; empty when it has none.</summary>
    public ReadOnlySpan<Entity> GetLinkedEntities(Entity root)
    {
        if (!Exists(root) || _linked[root.Index] is not { } group) return ReadOnlySpan<Entity>.Empty;
        return CollectionsMarshal.AsSpan(group);
    }

    /// <summary>Removes or adds the <see cref="Disabled"/> tag on the entity and on its linked group.</summary>
    public void SetEnabled(Entity entity, bool enabled)
    {
        RequireExists(entity);
        SetEnabledSlot(entity.Index, enabled);
    }

    /// <summary>Adds the component, or overwrites it when the entity already has one.</summary>
    public void AddComponent<T>(Entity entity, in T value) where T : unmanaged
    {
        RequireExists(entity);
        GetStore<T>().Set(entity.Index, value);
    }

    /// <summary>Adds the component with its default value (the usual way to add a tag), keeping an existing value.</summary>
    public void AddComponent<T>(Entity entity) where T : unmanaged
    {
        RequireExists(entity);
        var store = GetStore<T>();
        if (!store.Has(entity.Index)) store.Set(entity.Index, default);
    }

    /// <summary>Overwrites a component the entity already has.</summary>
    public void SetComponent<T>(Entity entity, in T value) where T : unmanaged
    {
        RequireComponent<T>(entity).Get(entity.Index) = value;
    }

    /// <summary>A copy of the entity's component.</summary>
    public T GetComponent<T>(Entity entity) where T : unmanaged => RequireComponent<T>(entity).Get(entity.Index);

    /// <summary>A reference to the entity's component for in-place edits; it dies with the next add or removal of a component of this type.</summary>
    public ref T GetComponentRef<T>(Entity entity) where T : unmanaged => ref RequireComponent<T>(entity).Get(entity.Index);

    /// <summary>Reads the component when the entity exists and has one.</summary>
    public bool TryGetComponent<T>(Entity entity, out T value) where T : unmanaged
    {
        var store = GetStore<T>();
        if (Exists(entity) && store.Has(entity.Index))
        {
            value = store.Get(entity.Index);
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>True when the entity exists and has the component.</summary>
    public bool HasComponent<T>(Entity entity) where T : unmanaged => Exists(entity) && GetStore<T>().Has(entity.Index);

    /// <summary>Removes the component; false when the entity did not have it or does not exist.</summary>
    public bool RemoveComponent<T>(Entity entity) where T : unmanaged => Exists(entity) && GetStore<T>().Remove(entity.Index);

    /// <summary>Starts a query description.</summary>
    public QueryBuilder Query() => new(this);

    /// <summary>A query of enabled entities that have <typeparamref name="T1"/>.</summary>
    public EntityQuery CreateQuery<T1>() where T1 : unmanaged => Query().With<T1>().Build();

    /// <summary>A query of enabled entities that have both components.</summary>
    public EntityQuery CreateQuery<T1, T2>() where T1 : unmanaged where T2 : unmanaged => Query().With<T1>().With<T2>().Build();

    /// <summary>A query of enabled entities that have all three components.</summary>
    public EntityQuery CreateQuery<T1, T2, T3>() where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        Query().With<T1>().With<T2>().With<T3>().Build();

    /// <summary>A query of enabled entities that have all four components.</summary>
    public EntityQuery CreateQuery<T1, T2, T3, T4>() where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged =>
        Query().With<T1>().With<T2>().With<T3>().With<T4>().Build();

    internal ComponentStore<Disabled> DisabledStore => _disabled;

    internal long[] Sequence => _sequence;

    internal ComponentStore<T> GetStore<T>() where T : unmanaged => (ComponentStore<T>)GetStore(ComponentType<T>.Id);

    internal IComponentStore GetStore(int typeId)
    {
        if (typeId >= _stores.Length) Array.Resize(ref _stores, Math.Max(typeId + 1, _stores.Length * 2));
        return _stores[typeId] ??= ComponentTypes.CreateStore(typeId);
    }

    /// <summary>Rebuilds a live handle from a slot index found in a store.</summary>
    internal Entity EntityAt(int index) => new(index, _versions[index]);

    private ComponentStore<T> RequireComponent<T>(Entity entity) where T : unmanaged
    {
        RequireExists(entity);
        var store = GetStore<T>();
        if (!store.Has(entity.Index)) throw new InvalidOperationException($"{entity} has no {typeof(T).Name}.");
        return store;
    }

    private void RequireExists(Entity entity)
    {
        if (!Exists(entity)) throw new InvalidOperationException($"{entity} does not exist.");
    }

    private void DestroySlot(int index)
    {
        _alive[index] = false;
        _versions[index]++;
        EntityCount--;
        var stores = _stores;
        for (int i = 0; i < stores.Length; i++) stores[i]?.Remove(index);
        Unlink(index);

        if (_linked[index] is { Count: > 0 } group)
        {
            for (int i = 0; i < group.Count; i++)
            {
                var member = group[i];
                _linkRoot[member.Index] = default;
                if (Exists(member)) DestroySlot(member.Index);
            }

            group.Clear();
        }

        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }

    private void Unlink(int index)
    {
        var root = _linkRoot[index];
        if (root.IsNull) return;
        _linkRoot[index] = default;
        if (!Exists(root) || _linked[root.Index] is not { } group) return;
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i].Index != index) continue;
            group.RemoveAt(i);
            return;
        }
    }

    private void SetEnabledSlot(int index, bool enabled)
    {
        if (enabled) _disabled.Remove(index);
        else if (!_disabled.Has(index)) _disabled.Set(index, default);

        if (_linked[index] is not { } group) return;
        for (int i = 0; i < group.Count; i++)
        {
            if (Exists(group[i])) SetEnabledSlot(group[i].Index, enabled);
        }
    }

    private void GrowSlots(int size)
    {
        Array.Resize(ref _versions, size);
        Array.Resize(ref _sequence, size);
        Array.Resize(ref _alive, size);
        Array.Resize(ref _linked, size);
        Array.Resize(ref _linkRoot, size);
    }
}
