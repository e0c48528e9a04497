using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Authoring of one wall: which wall its name makes it, and its authored local x.</summary>
public sealed class BorderEntity : EntityAuthoring
{
    /// <summary>The wall names in type order: 0 "Ceil" to 5 "ColliderBorder".</summary>
    public static readonly string[] m_borderNames = { "Ceil", "LeftBorder", "BottomBorder", "RightBorder", "TopBorder", "ColliderBorder" };

    /// <inheritdoc />
    public override void Convert(Entity entity, EntityManager manager)
    {
        manager.AddComponent(entity, new BorderComponent { type = Array.IndexOf(m_borderNames, Node.Name), x = Node.LocalPosition.X });
        if (!manager.HasComponent<PhysicsCollider>(entity)) return;
        var material = SettingsManager.settings.borderSetting;
        manager.GetComponentRef<PhysicsCollider>(entity).Material = new PhysicsMaterial(material.friction, material.restitution);
    }
}
