using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Authoring of one element: its object id and start pose, which the level controller sets when it spawns the piece.</summary>
public sealed class ElementEntity : EntityAuthoring
{
    /// <summary>Object id; -1 until set.</summary>
    public int id = -1;

    /// <summary>Start position in world space.</summary>
    public Vector3 position;

    /// <summary>Start rotation.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <inheritdoc />
    public override void Convert(Entity entity, EntityManager manager)
    {
        var scale = Node.LocalScale;
        manager.AddComponent(entity, new ElementComponent { id = id, startPos = position, startScale = scale, startRotation = rotation });
        // The drawn size lives in the scale matrix from the start, so the tray and the drag only ever rewrite its diagonal.
        manager.AddComponent(entity, new CompositeScale(scale));
        if (manager.HasComponent<PhysicsCollider>(entity))
        {
            ref var collider = ref manager.GetComponentRef<PhysicsCollider>(entity);
            var filter = PairMatchSystem.collisionFilters[(int)ElementState.Resting];
            collider.Filter = new CollisionFilter(filter.belongsTo, filter.collidesWith);
            var material = SettingsManager.settings.elementSetting;
            collider.Material = new PhysicsMaterial(material.friction, material.restitution);
        }
        if (manager.HasComponent<PhysicsGravityFactor>(entity)) manager.SetComponent(entity, new PhysicsGravityFactor(1f));
    }
}
