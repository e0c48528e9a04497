namespace Moxaro.Engine.Physics;

/// <summary>Collision categories of a collider or a ray: what it belongs to and what it collides with, tested both ways.</summary>
public struct CollisionFilter : IEquatable<CollisionFilter>
{
    /// <summary>Makes a filter.</summary>
    public CollisionFilter(uint belongsTo, uint collidesWith)
    {
        BelongsTo = belongsTo;
        CollidesWith = collidesWith;
    }

    /// <summary>Belongs to every category and collides with every category.</summary>
    public static CollisionFilter Default => new(uint.MaxValue, uint.MaxValue);

    /// <summary>Belongs to nothing and collides with nothing.</summary>
    public static CollisionFilter Nothing => new(0, 0);

    /// <summary>Bit mask of the categories this belongs to.</summary>
    public uint BelongsTo;

    /// <summary>Bit mask of the categories this collides with.</summary>
    public uint CollidesWith;

    /// <summary>True when each side belongs to a category the other collides with; one side alone is not enough.</summary>
    public static bool IsCollisionEnabled(in CollisionFilter a, in CollisionFilter b) =>
        (a.BelongsTo & b.CollidesWith) != 0 && (b.BelongsTo & a.CollidesWith) != 0;

    /// <inheritdoc />
    public readonly bool Equals(CollisionFilter other) => BelongsTo == other.BelongsTo && CollidesWith == other.CollidesWith;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is CollisionFilter other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(BelongsTo, CollidesWith);

    /// <inheritdoc />
    public override readonly string ToString() => $"belongs {BelongsTo}, collides {CollidesWith}";
}
