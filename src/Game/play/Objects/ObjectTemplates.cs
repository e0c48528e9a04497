using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>The templates of the 3D objects, one per kind of the objects table, built from their part lists and registered by name.</summary>
public static partial class ObjectTemplates
{
    /// <summary>Every kind, by name.</summary>
    public static IReadOnlyDictionary<string, ObjectKind> kinds => s_byName;

    /// <summary>Scale of every kind over its table, at a level's object scale of 1.</summary>
    public const float drawnSize = 1.15f;

    private static readonly Dictionary<string, ObjectKind> s_byName = Index();

    /// <summary>Registers every kind's template with the built-in resources under its name, unless that name is taken.</summary>
    public static void Register()
    {
        foreach (var kind in s_byName.Values)
        {
            if (Resources.Load(kind.name) != null) continue;
            var k = kind;
            Resources.Register(k.name, () => Build(k));
        }
    }

    /// <summary>The template of a kind: a node with the kind's collider data and one child per part.</summary>
    public static Node Build(ObjectKind kind)
    {
        var root = SceneManager.CreateTemplate(kind.name);
        var shape = root.AddComponent<PhysicsShapeAuthoring>();
        shape.shape = kind.shape;
        shape.size = kind.size;
        for (var i = 0; i < kind.parts.Length; i++)
        {
            var part = kind.parts[i];
            var node = SceneManager.CreateTemplate(kind.name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = part.mesh;
            renderer.Color = part.color;
            renderer.Gloss = part.gloss;
            node.LocalPosition = part.place;
            node.LocalScale = part.scale;
            node.LocalRotation = part.rotation;
            node.SetParent(root, worldPositionStays: false);
        }
        return root;
    }

    private static Dictionary<string, ObjectKind> Index()
    {
        var map = new Dictionary<string, ObjectKind>(StringComparer.Ordinal);
        // The tables are drawn about a unit across; on the phone-shaped screen the pieces read best a little larger.
        foreach (var kind in All()) map.Add(kind.name, Grow(kind, drawnSize));
        return map;
    }
}
