namespace Moxaro.Engine.Ecs;

/// <summary>Tag that takes an entity out of ordinary queries and out of the physics step until it is removed.</summary>
public struct Disabled
{
}
