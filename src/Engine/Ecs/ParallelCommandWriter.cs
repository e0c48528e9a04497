namespace Moxaro.Engine.Ecs;

/// <summary>Writes into a <see cref="CommandBuffer"/> from parallel jobs; playback sorts the commands by their sort key, then by recording order.</summary>
/// <remarks>Give every command of one job item the same key (for example the entity's index in the query), including those that use a placeholder it created.</remarks>
public readonly struct ParallelCommandWriter
{
    private readonly CommandBufferStorage? _storage;
    private readonly int _generation;

    internal ParallelCommandWriter(CommandBufferStorage storage, int generation)
    {
        _storage = storage;
        _generation = generation;
    }

    /// <summary>Records the creation of an entity and returns its placeholder.</summary>
    public Entity CreateEntity(int sortKey) => Storage.RecordCreate(_generation, sortKey, keyed: true);

    /// <summary>Records the destruction of an entity and its linked group.</summary>
    public void DestroyEntity(int sortKey, Entity entity) => Storage.RecordDestroy(_generation, entity, sortKey, keyed: true);

    /// <summary>Records an add, or an overwrite when the entity has the component by then.</summary>
    public void AddComponent<T>(int sortKey, Entity entity, in T value) where T : unmanaged =>
        Storage.RecordAdd(_generation, entity, value, keepExisting: false, sortKey, keyed: true);

    /// <summary>Records adding a component with its default value (a tag), keeping an existing value.</summary>
    public void AddComponent<T>(int sortKey, Entity entity) where T : unmanaged =>
        Storage.RecordAdd(_generation, entity, default(T), keepExisting: true, sortKey, keyed: true);

    /// <summary>Records an overwrite of a component the entity must have at playback.</summary>
    public void SetComponent<T>(int sortKey, Entity entity, in T value) where T : unmanaged =>
        Storage.RecordSet(_generation, entity, value, sortKey, keyed: true);

    /// <summary>Records the removal of a component.</summary>
    public void RemoveComponent<T>(int sortKey, Entity entity) where T : unmanaged =>
        Storage.RecordRemove<T>(_generation, entity, sortKey, keyed: true);

    private CommandBufferStorage Storage =>
        _storage ?? throw new InvalidOperationException("A default writer records nothing; get one from CommandBuffer.AsParallelWriter.");
}
