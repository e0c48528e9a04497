using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>Linear and angular velocity of a moving body, in world space.</summary>
public struct PhysicsVelocity
{
    /// <summary>Makes a velocity.</summary>
    public PhysicsVelocity(Vector3 linear, Vector3 angular)
    {
        Linear = linear;
        Angular = angular;
    }

    /// <summary>World units per second.</summary>
    public Vector3 Linear;

    /// <summary>Radians per second about the vector's direction.</summary>
    public Vector3 Angular;
}
