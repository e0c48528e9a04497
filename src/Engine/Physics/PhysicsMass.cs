using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>Mass properties of a moving body; writes of the inverse mass and inverse inertia reach the engine at the next step.</summary>
public struct PhysicsMass
{
    /// <summary>One over the mass; 0 means the body cannot be pushed (kinematic bodies always read 0).</summary>
    public float InverseMass;

    /// <summary>Diagonal of the inverse inertia tensor in the body's own space.</summary>
    public Vector3 InverseInertia;

    /// <summary>Centre of mass in the body's own space; the colliders are centred, so it reads zero and is not written back.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Orientation of the inertia axes in the body's own space; identity for the centred colliders, not written back.</summary>
    public Quaternion InertiaOrientation;
}
