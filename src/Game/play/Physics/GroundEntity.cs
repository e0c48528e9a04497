/*
 * Tags the floor's entity on conversion and copies the ground settings' friction and restitution
 * into its collider.
 */
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Authoring of the floor.</summary>
public sealed class GroundEntity : EntityAuthoring
{
    /// <inheritdoc />
    public override void Convert(Entity entity, EntityManager manager)
    {
        manager.AddComponent(entity, default(GroundComponent));
        // Without a collider the entity keeps just the tag, and the settings are not read.
        if (!manager.HasComponent<PhysicsCollider>(entity)) return;
        var material = SettingsManager.settings.groundSetting;
        // Assigned through the reference, so the collider's shape, size and filter stay as they
        // were.
        manager.GetComponentRef<PhysicsCollider>(entity).Material = new PhysicsMaterial(material.friction, material.restitution);
    }
}
