using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>The scene nodes that draw converted entities: each takes its entity's position, rotation and scale once a frame and goes with it.</summary>
public static class EntityNodes
{
    /// <summary>Above this height an element is parked out of play; its node is hidden instead of drawn far off screen.</summary>
    public const float parkedHeight = 99f;

    private static Node[] s_nodes = new Node[64];
    private static Entity[] s_entities = new Entity[64];
    private static int s_count;

    /// <summary>Number of drawn entities.</summary>
    public static int count => s_count;

    /// <summary>Lets the node draw the entity from now on.</summary>
    public static void Add(Node node, Entity entity)
    {
        if (s_count == s_nodes.Length)
        {
            Array.Resize(ref s_nodes, s_count * 2);
            Array.Resize(ref s_entities, s_count * 2);
        }
        s_nodes[s_count] = node;
        s_entities[s_count] = entity;
        s_count++;
    }

    /// <summary>The node that draws the entity, or null.</summary>
    public static Node? NodeOf(Entity entity)
    {
        for (var i = 0; i < s_count; i++)
        {
            if (s_entities[i] == entity) return s_nodes[i];
        }
        return null;
    }

    /// <summary>Moves every node to its entity's pose; a node whose entity is gone is destroyed, one whose node is gone is forgotten.</summary>
    public static void Sync(EntityManager manager)
    {
        for (var i = s_count - 1; i >= 0; i--)
        {
            var node = s_nodes[i];
            var entity = s_entities[i];
            if (!node.Exists())
            {
                RemoveAt(i);
                continue;
            }
            if (!manager.Exists(entity))
            {
                RemoveAt(i);
                SceneManager.Destroy(node);
                continue;
            }
            if (!manager.TryGetComponent<Position>(entity, out var position)) continue;
            var hidden = position.Value.Y > parkedHeight || manager.HasComponent<Disabled>(entity);
            if (node.ActiveSelf == hidden) node.SetActive(!hidden);
            if (hidden) continue;
            node.Position = position.Value;
            if (manager.TryGetComponent<Rotation>(entity, out var rotation)) node.Rotation = rotation.Value;
            if (manager.TryGetComponent<CompositeScale>(entity, out var scale))
            {
                var s = scale.Scale;
                // A scale of zero cannot be drawn (nor inverted by children); the smallest visible size stands in.
                node.LocalScale = new Vector3(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
            }
        }
    }

    /// <summary>Forgets every node.</summary>
    public static void Clear()
    {
        Array.Clear(s_nodes, 0, s_count);
        Array.Clear(s_entities, 0, s_count);
        s_count = 0;
    }

    private static void RemoveAt(int i)
    {
        var last = --s_count;
        s_nodes[i] = s_nodes[last];
        s_entities[i] = s_entities[last];
        s_nodes[last] = null!;
        s_entities[last] = default;
    }
}
