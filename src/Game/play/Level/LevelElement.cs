using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>A piece in the world as the level controller sees it: its entity and its object id.</summary>
/// <param name="entity">The piece's entity.</param>
/// <param name="id">The object id; both pieces of a pair carry the same one, tutorial pieces a negative one.</param>
public readonly record struct LevelElement(Entity entity, int id);
