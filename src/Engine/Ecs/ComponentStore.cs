using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moxaro.Engine.Ecs;

/// <summary>What the manager, queries and command buffers need of a store without knowing its type.</summary>
internal interface IComponentStore
{
    /// <summary>Raised by every add of a new entity and every removal; queries rebuild when it moves.</summary>
    int Version { get; }

    int Count { get; }

    ReadOnlySpan<int> Entities { get; }

    bool Has(int entityIndex);

    bool Remove(int entityIndex);

    /// <summary>Adds or overwrites from raw bytes recorded by a command buffer.</summary>
    void SetRaw(int entityIndex, ReadOnlySpan<byte> bytes);
}

/// <summary>Dense storage of one component type: values packed in an array, a sparse map from entity slot to position.</summary>
internal sealed class ComponentStore<T> : IComponentStore where T : unmanaged
{
    private T[] _values = new T[16];
    private int[] _entities = new int[16];

    // Position + 1 of each entity slot's value; 0 means absent, so growing the array needs no fill.
    private int[] _sparse = new int[16];
    private int _count;

    public int Version { get; private set; }

    public int Count => _count;

    public ReadOnlySpan<int> Entities => new(_entities, 0, _count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int entityIndex) => (uint)entityIndex < (uint)_sparse.Length && _sparse[entityIndex] != 0;

    /// <summary>The value of an entity known to have one; the reference dies with the next add or removal of this type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(int entityIndex) => ref _values[_sparse[entityIndex] - 1];

    public void Set(int entityIndex, in T value)
    {
        if (Has(entityIndex))
        {
            _values[_sparse[entityIndex] - 1] = value;
            return;
        }

        if (entityIndex >= _sparse.Length) Array.Resize(ref _sparse, Math.Max(entityIndex + 1, _sparse.Length * 2));
        if (_count == _values.Length)
        {
            Array.Resize(ref _values, _count * 2);
            Array.Resize(ref _entities, _count * 2);
        }

        _values[_count] = value;
        _entities[_count] = entityIndex;
        _count++;
        _sparse[entityIndex] = _count;
        Version++;
    }

    public bool Remove(int entityIndex)
    {
        if (!Has(entityIndex)) return false;
        int position = _sparse[entityIndex] - 1;
        int last = _count - 1;
        if (position != last)
        {
            _values[position] = _values[last];
            _entities[position] = _entities[last];
            _sparse[_entities[position]] = position + 1;
        }

        _values[last] = default;
        _sparse[entityIndex] = 0;
        _count = last;
        Version++;
        return true;
    }

    public void SetRaw(int entityIndex, ReadOnlySpan<byte> bytes) => Set(entityIndex, MemoryMarshal.Read<T>(bytes));
}
