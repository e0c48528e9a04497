using System.Numerics;
using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>A pile of pairs put straight into the play, without a level: for trying the play in the window, for tests and for benchmarks.</summary>
public static class TestPile
{
    /// <summary>Spawns <paramref name="pairs"/> pairs at random poses of the spawn box, cycling through the object kinds, and returns the pieces.</summary>
    /// <remarks>Kinds come from the objects table when it is loaded, else from the built-in templates; ids are the table's, else 1 up.</remarks>
    public static List<Entity> Spawn(int pairs, int seed = 1, float scale = 1f)
    {
        ObjectTemplates.Register();
        var kinds = Kinds();
        var pieces = new List<Entity>(pairs * 2);
        if (kinds.Count == 0 || pairs <= 0) return pieces;
        var random = new Random(seed);
        Util.GetSpawnCollisionBounds(out var dotSqr, out var min, out var max, 0.75f, 0.75f);
        for (var i = 0; i < pairs; i++)
        {
            var (id, name) = kinds[i % kinds.Count];
            var template = Resources.Load(name);
            if (template == null) continue;
            for (var j = 0; j < 2; j++)
            {
                var node = SceneManager.Instantiate(template, Root.objectNode);
                node.Name = name;
                node.LocalScale = Vector3.One * scale;
                var position = Lerp(min, max, random);
                position = Util.ValidatePositionInBounds(dotSqr, position);
                var rotation = Quaternion.Normalize(new Quaternion(Gauss(random), Gauss(random), Gauss(random), Gauss(random)));
                pieces.Add(LevelPlay.ConvertPiece(node, id, position, rotation));
            }
        }
        return pieces;
    }

    private static List<(int id, string name)> Kinds()
    {
        var list = new List<(int, string)>();
        var table = GameConfigManager.tablesOrNull?.objects;
        if (table != null)
        {
            foreach (var row in table)
            {
                if (row.name != null && ObjectTemplates.kinds.ContainsKey(row.name)) list.Add((row.id, row.name));
            }
        }
        if (list.Count > 0) return list;
        var id = 1;
        foreach (var kind in ObjectTemplates.kinds.Values) list.Add((id++, kind.name));
        return list;
    }

    private static Vector3 Lerp(Vector3 min, Vector3 max, Random random) => new(
        min.X + (max.X - min.X) * random.NextSingle(),
        min.Y + (max.Y - min.Y) * random.NextSingle(),
        min.Z + (max.Z - min.Z) * random.NextSingle());

    // Four normal draws make a uniformly random rotation.
    private static float Gauss(Random random)
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
