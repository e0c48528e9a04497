using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>Turns its node into an entity of the play world when the node first becomes active (or when asked): a body from the node's
/// <see cref="PhysicsShapeAuthoring"/>, the data of every <see cref="EntityAuthoring"/> on it, and the node kept as the entity's drawing.</summary>
public sealed class ConvertToEntity : Component
{
    private Entity m_entity;
    private bool m_converted;

    /// <summary>The entity made from the node; null before conversion.</summary>
    public Entity entity => m_entity;

    /// <summary>True once the node has been converted.</summary>
    public bool converted => m_converted;

    /// <summary>Converts the node once and returns its entity.</summary>
    public Entity Convert()
    {
        if (m_converted) return m_entity;
        m_converted = true;
        var physics = PlayWorld.physics;
        var manager = physics.EntityManager;
        var shape = Node.GetComponent<PhysicsShapeAuthoring>();
        m_entity = shape != null ? physics.CreateBody(shape.Describe()) : manager.CreateEntity();
        var components = Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is EntityAuthoring authoring) authoring.Convert(m_entity, manager);
        }
        EntityNodes.Add(Node, m_entity);
        return m_entity;
    }

    /// <inheritdoc />
    protected override void Awake() => Convert();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The node is the entity's drawing; without it the entity would play on unseen.
        if (!m_converted || !PlayWorld.exists) return;
        var manager = PlayWorld.entityManager;
        if (manager.Exists(m_entity)) manager.DestroyEntity(m_entity);
    }
}
