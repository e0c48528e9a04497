namespace Moxaro.Engine.Ecs;

/// <summary>Records structural changes to apply later, when the <see cref="CommandBufferSystem"/> that made it next runs.</summary>
/// <remarks>Safe to write from several threads; a handle refuses further writes once its recording has been played back.</remarks>
public readonly struct CommandBuffer
{
    private readonly CommandBufferStorage? _storage;
    private readonly int _generation;

    internal CommandBuffer(CommandBufferStorage storage)
    {
        _storage = storage;
        _generation = storage.Generation;
    }

    /// <summary>False for a default handle and for one whose recording has been played back.</summary>
    public bool IsValid => _storage is not null && _storage.Generation == _generation;

    /// <summary>Records the creation of an entity and returns a placeholder that later commands of this buffer may target.</summary>
    public Entity CreateEntity() => Storage.RecordCreate(_generation, 0, keyed: false);

    /// <summary>Records the destruction of an entity and its linked group.</summary>
    public void DestroyEntity(Entity entity) => Storage.RecordDestroy(_generation, entity, 0, keyed: false);

    /// <summary>Records an add, or an overwrite when the entity has the component by then.</summary>
    public void AddComponent<T>(Entity entity, in T value) where T : unmanaged =>
        Storage.RecordAdd(_generation, entity, value, keepExisting: false, 0, keyed: false);

    /// <summary>Records adding a component with its default value (a tag), keeping an existing value.</summary>
    public void AddComponent<T>(Entity entity) where T : unmanaged =>
        Storage.RecordAdd(_generation, entity, default(T), keepExisting: true, 0, keyed: false);

    /// <summary>Records an overwrite of a component the entity must have at playback.</summary>
    public void SetComponent<T>(Entity entity, in T value) where T : unmanaged => Storage.RecordSet(_generation, entity, value, 0, keyed: false);

    /// <summary>Records the removal of a component.</summary>
    public void RemoveComponent<T>(Entity entity) where T : unmanaged => Storage.RecordRemove<T>(_generation, entity, 0, keyed: false);

    /// <summary>A writer for parallel jobs: each command carries a sort key, and playback orders by key so the outcome does not depend on thread timing.</summary>
    public ParallelCommandWriter AsParallelWriter()
    {
        Storage.CheckGeneration(_generation);
        return new ParallelCommandWriter(_storage!, _generation);
    }

    private CommandBufferStorage Storage =>
        _storage ?? throw new InvalidOperationException("A default command buffer records nothing; get one from a CommandBufferSystem.");
}
