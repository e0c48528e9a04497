using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>The closest accepted hit of a ray cast.</summary>
public readonly struct RaycastHit
{
    /// <summary>Makes a hit.</summary>
    public RaycastHit(Entity entity, Vector3 position, Vector3 surfaceNormal, float fraction)
    {
        Entity = entity;
        Position = position;
        SurfaceNormal = surfaceNormal;
        Fraction = fraction;
    }

    /// <summary>The entity whose collider was hit.</summary>
    public Entity Entity { get; }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Position { get; }

    /// <summary>The surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 SurfaceNormal { get; }

    /// <summary>Where along the ray the hit lies, from 0 at the start to 1 at the end.</summary>
    public float Fraction { get; }
}
