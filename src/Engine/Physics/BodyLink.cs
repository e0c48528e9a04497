using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>What the filters and ray casts need to know of a body, hung on the engine body's tag.</summary>
/// <remarks>Written only between steps, read by the filters on the engine's worker threads during a step.</remarks>
internal sealed class BodyLink
{
    public Entity Entity;
    public CollisionFilter Filter;
    public bool IsTrigger;

    // False while the entity is disabled: the body then meets nothing.
    public bool Active = true;
}
