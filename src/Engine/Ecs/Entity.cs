namespace Moxaro.Engine.Ecs;

/// <summary>A handle to an entity: a slot index and the version of that slot, so a handle kept past its entity's death never matches the slot's next occupant.</summary>
public readonly struct Entity : IEquatable<Entity>
{
    /// <summary>The slot of the entity in its manager; negative for a placeholder made by a command buffer.</summary>
    public readonly int Index;

    /// <summary>The version of the slot when the handle was made; 0 only for the null entity.</summary>
    public readonly int Version;

    /// <summary>Makes a handle from a slot index and version.</summary>
    public Entity(int index, int version)
    {
        Index = index;
        Version = version;
    }

    /// <summary>The null entity, which never exists.</summary>
    public static Entity Null => default;

    /// <summary>True for the null entity.</summary>
    public bool IsNull => Index == 0 && Version == 0;

    /// <summary>True for a placeholder that a command buffer resolves to a real entity at playback.</summary>
    internal bool IsPlaceholder => Index < 0;

    /// <summary>Compares slot and version.</summary>
    public bool Equals(Entity other) => Index == other.Index && Version == other.Version;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Index, Version);

    /// <summary>Compares slot and version.</summary>
    public static bool operator ==(Entity left, Entity right) => left.Equals(right);

    /// <summary>Compares slot and version.</summary>
    public static bool operator !=(Entity left, Entity right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => IsNull ? "Entity.Null" : $"Entity({Index}:{Version})";
}
