using System.Numerics;

namespace Moxaro.Engine.Physics;

/// <summary>Everything needed to make one body; <c>new BodyDescriptor()</c> starts from a 1-unit dynamic box of mass 1 with gravity.</summary>
public struct BodyDescriptor
{
    /// <summary>Starts from the defaults named on each field.</summary>
    public BodyDescriptor()
    {
    }

    /// <summary>Collider geometry; default box.</summary>
    public ColliderShape Shape = ColliderShape.Box;

    /// <summary>Collider dimensions as <see cref="ColliderShape"/> describes; default (1, 1, 1).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Contact material; default friction 0.5, restitution 0.</summary>
    public PhysicsMaterial Material = PhysicsMaterial.Default;

    /// <summary>Collision categories; default belongs to and collides with everything.</summary>
    public CollisionFilter Filter = CollisionFilter.Default;

    /// <summary>How the body moves; default dynamic.</summary>
    public BodyMotion Motion = BodyMotion.Dynamic;

    /// <summary>Mass of a dynamic body; 0 or less takes the collider's volume at unit density. Default 1.</summary>
    public float Mass = 1f;

    /// <summary>Start position.</summary>
    public Vector3 Position;

    /// <summary>Start rotation; default identity (a zero quaternion also counts as identity).</summary>
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>0 for no gravity, 1 for full gravity; default 1.</summary>
    public float GravityFactor = 1f;

    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger;

    /// <summary>Start linear velocity of a moving body.</summary>
    public Vector3 LinearVelocity;

    /// <summary>Start angular velocity of a moving body.</summary>
    public Vector3 AngularVelocity;
}
