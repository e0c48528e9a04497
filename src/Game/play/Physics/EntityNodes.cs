using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>The scene nodes that draw converted entities: each takes its entity's position, rotation and scale once a frame and goes with it.</summary>
/// <remarks>Every element also casts a round shadow on the ground, which shrinks as the element rises, so a lifted piece shows its height.</remarks>
public static class EntityNodes
{
    /// <summary>Above this height an element is parked out of play; its node is hidden instead of drawn far off screen.</summary>
    public const float parkedHeight = 99f;

    private static Node[] s_nodes = new Node[64];
    private static Entity[] s_entities = new Entity[64];
    private static Node?[] s_shadows = new Node?[64];
    private static MeshRenderer?[] s_shadowRenderers = new MeshRenderer?[64];
    private static float[] s_shadowSizes = new float[64];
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
            Array.Resize(ref s_shadows, s_count * 2);
            Array.Resize(ref s_shadowRenderers, s_count * 2);
            Array.Resize(ref s_shadowSizes, s_count * 2);
        }
        s_nodes[s_count] = node;
        s_entities[s_count] = entity;
        s_shadows[s_count] = null;
        s_shadowRenderers[s_count] = null;
        var manager = PlayWorld.entityManager;
        if (manager.HasComponent<ElementComponent>(entity) && manager.TryGetComponent<PhysicsCollider>(entity, out var collider))
        {
            var shadow = new Node("Shadow");
            if (node.Parent != null) shadow.SetParent(node.Parent, worldPositionStays: false);
            var renderer = shadow.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Cylinder;
            renderer.Gloss = 0f;
            // The footprint of the collider at the element's start size, as a disc.
            var size = collider.Shape == ColliderShape.Box ? MathF.Max(collider.Size.X, collider.Size.Z) : collider.Size.X * 2f;
            shadow.LocalScale = new Vector3(size, 0.01f, size);
            s_shadowSizes[s_count] = size * 0.9f;
            s_shadows[s_count] = shadow;
            s_shadowRenderers[s_count] = renderer;
        }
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
            var shadow = s_shadows[i];
            if (!node.Exists())
            {
                if (shadow.Exists()) SceneManager.Destroy(shadow);
                RemoveAt(i);
                continue;
            }
            if (!manager.Exists(entity))
            {
                if (shadow.Exists()) SceneManager.Destroy(shadow);
                RemoveAt(i);
                SceneManager.Destroy(node);
                continue;
            }
            if (!manager.TryGetComponent<Position>(entity, out var position)) continue;
            var hidden = position.Value.Y > parkedHeight || manager.HasComponent<Disabled>(entity);
            if (node.ActiveSelf == hidden) node.SetActive(!hidden);
            if (shadow != null && shadow.ActiveSelf == hidden) shadow.SetActive(!hidden);
            if (hidden) continue;
            node.Position = position.Value;
            if (shadow != null) PlaceShadow(i, position.Value, manager, entity);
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
        Array.Clear(s_shadows, 0, s_count);
        Array.Clear(s_shadowRenderers, 0, s_count);
        s_count = 0;
    }

    // Flat on the ground under the element, smaller the higher it is, as large as the element is drawn, darker than the ground it falls on.
    private static void PlaceShadow(int i, Vector3 position, EntityManager manager, Entity entity)
    {
        var grow = 1f;
        if (manager.TryGetComponent<CompositeScale>(entity, out var scale) && manager.TryGetComponent<ElementComponent>(entity, out var element) && element.startScale.X > 0f)
            grow = scale.Scale.X / element.startScale.X;
        var size = s_shadowSizes[i] * grow * (1f - 0.55f * Math.Clamp(position.Y / PlayScene.ceilingHeight, 0f, 1f));
        var shadow = s_shadows[i]!;
        shadow.Position = new Vector3(position.X, 0.022f, position.Z);
        shadow.LocalScale = new Vector3(size, 0.01f, size);
        s_shadowRenderers[i]!.Color = PlayScene.ShadowColor(position.Z);
    }

    private static void RemoveAt(int i)
    {
        var last = --s_count;
        s_nodes[i] = s_nodes[last];
        s_entities[i] = s_entities[last];
        s_shadows[i] = s_shadows[last];
        s_shadowRenderers[i] = s_shadowRenderers[last];
        s_shadowSizes[i] = s_shadowSizes[last];
        s_nodes[last] = null!;
        s_entities[last] = default;
        s_shadows[last] = null;
        s_shadowRenderers[last] = null;
    }
}
