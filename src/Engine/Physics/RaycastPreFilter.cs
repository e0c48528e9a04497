using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>Decides, before the exact test, whether a ray may hit a body; a refused body neither counts as a hit nor shortens the ray.</summary>
public delegate bool RaycastPreFilter(Entity entity, in CollisionFilter filter);
