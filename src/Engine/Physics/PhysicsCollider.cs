using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>The collider of one body: its own shape instance, material and filter; writes reach the engine at the next step.</summary>
public struct PhysicsCollider : IEquatable<PhysicsCollider>
{
    /// <summary>The geometry.</summary>
    public ColliderShape Shape;

    /// <summary>The dimensions, read as <see cref="ColliderShape"/> describes for each shape.</summary>
    public Vector3 Size;

    /// <summary>Friction and restitution.</summary>
    public PhysicsMaterial Material;

    /// <summary>Categories, tested both ways against every other collider and against rays.</summary>
    public CollisionFilter Filter;

    /// <summary>A trigger reports overlaps as <see cref="TriggerPair"/>s and never pushes or is pushed.</summary>
    public bool IsTrigger;

    /// <inheritdoc />
    public readonly bool Equals(PhysicsCollider other) =>
        Shape == other.Shape && Size.Equals(other.Size) && Material.Equals(other.Material) && Filter.Equals(other.Filter) && IsTrigger == other.IsTrigger;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is PhysicsCollider other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Shape, Size, Material, Filter, IsTrigger);
}
