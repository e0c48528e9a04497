namespace Moxaro.Engine.Physics;

/// <summary>Marks an entity that owns a body in the physics world; only <see cref="PhysicsSystem"/> makes it.</summary>
public struct PhysicsBody
{
    /// <summary>How the body moves; a write switches it at the next step.</summary>
    public BodyMotion Motion;

    // Position + 1 in the physics system's body table, so a hand-made component (0) never claims a body.
    internal int Slot;
}
