namespace Moxaro.Engine.Physics;

/// <summary>The geometry of a collider; sizes are read from <see cref="PhysicsCollider.Size"/>.</summary>
public enum ColliderShape : byte
{
    /// <summary>A box; the size is its full extent on x, y and z.</summary>
    Box,

    /// <summary>A cylinder along local y; the size holds the radius in x and the height in y.</summary>
    Cylinder,

    /// <summary>A sphere; the size holds the radius in x.</summary>
    Sphere,

    /// <summary>A capsule along local y; the size holds the radius in x and the length of the straight part in y.</summary>
    Capsule,
}
