namespace Moxaro.Engine.Physics;

/// <summary>Contact material of a collider.</summary>
public struct PhysicsMaterial : IEquatable<PhysicsMaterial>
{
    /// <summary>Makes a material.</summary>
    public PhysicsMaterial(float friction, float restitution)
    {
        Friction = friction;
        Restitution = restitution;
    }

    /// <summary>Friction 0.5, no bounce.</summary>
    public static PhysicsMaterial Default => new(0.5f, 0f);

    /// <summary>Coefficient of friction, 0 or more; two touching bodies use the larger of their values.</summary>
    public float Friction;

    /// <summary>Bounciness from 0 to 1; two touching bodies use the larger of their values.</summary>
    public float Restitution;

    /// <inheritdoc />
    public readonly bool Equals(PhysicsMaterial other) => Friction.Equals(other.Friction) && Restitution.Equals(other.Restitution);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is PhysicsMaterial other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Friction, Restitution);
}
