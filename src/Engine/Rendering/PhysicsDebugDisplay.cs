using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Rendering;

/// <summary>Debug display of the physics world: when on, collider edges are drawn over the scene.</summary>
public sealed class PhysicsDebugDisplay : Component
{
    /// <summary>Draw the edges of every collider.</summary>
    public bool DrawColliderEdges;
}
