using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>An authoring component: on conversion of its node it adds the game's data to the entity made from the node.</summary>
public abstract class EntityAuthoring : Component
{
    /// <summary>Adds this component's data to the node's entity.</summary>
    public abstract void Convert(Entity entity, EntityManager manager);
}
