using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>The built-in "Level1" template: four hand-placed pairs, spread out so the first level teaches dragging a piece into the tray.</summary>
public static class TutorialTemplate
{
    // Each pair lies on both sides of the play area, so no pair can be swept in at once.
    private static readonly (string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 euler)[] s_pieces =
    {
        ("Apple", PrimitiveMesh.Sphere, Color.FromBytes(0xE0, 0x3C, 0x31), new Vector3(-2.2f, 0.6f, 2.8f), new Vector3(0f, 0f, 0f)),
        ("Ball", PrimitiveMesh.Sphere, Color.FromBytes(0x2F, 0x7F, 0xE0), new Vector3(0f, 0.6f, 3.4f), new Vector3(0f, 0f, 0f)),
        ("Dice", PrimitiveMesh.Cube, Color.FromBytes(0xF4, 0xF1, 0xEA), new Vector3(2.2f, 0.5f, 2.8f), new Vector3(0f, 25f, 0f)),
        ("Donut", PrimitiveMesh.Torus, Color.FromBytes(0xF2, 0x8C, 0xC0), new Vector3(-1.2f, 0.3f, 0.6f), new Vector3(0f, 0f, 0f)),
        ("Apple 1", PrimitiveMesh.Sphere, Color.FromBytes(0xE0, 0x3C, 0x31), new Vector3(2.0f, 0.6f, 0.2f), new Vector3(0f, 0f, 0f)),
        ("Ball 1", PrimitiveMesh.Sphere, Color.FromBytes(0x2F, 0x7F, 0xE0), new Vector3(-2.4f, 0.6f, -0.8f), new Vector3(0f, 0f, 0f)),
        ("Dice 1", PrimitiveMesh.Cube, Color.FromBytes(0xF4, 0xF1, 0xEA), new Vector3(0.4f, 0.5f, -1.4f), new Vector3(0f, -30f, 0f)),
        ("Donut 1", PrimitiveMesh.Torus, Color.FromBytes(0xF2, 0x8C, 0xC0), new Vector3(1.4f, 0.3f, 4.6f), new Vector3(0f, 0f, 0f)),
    };

    /// <summary>Registers the template with the built-in resources unless one is registered already.</summary>
    public static void Register()
    {
        if (Resources.Load(GameManager.tutorialTemplateName) == null) Resources.Register(GameManager.tutorialTemplateName, Build);
    }

    /// <summary>Builds the template: a root with the <see cref="TutorialLevel"/> component and one child per piece.</summary>
    public static Node Build()
    {
        var root = SceneManager.CreateTemplate(GameManager.tutorialTemplateName);
        root.AddComponent<TutorialLevel>();
        foreach (var (name, mesh, color, position, euler) in s_pieces)
        {
            var piece = SceneManager.CreateTemplate(name);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Color = color;
            renderer.Gloss = 0.35f;
            piece.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
            piece.LocalPosition = position;
            piece.LocalEulerAngles = euler;
            piece.SetParent(root, worldPositionStays: false);
        }
        return root;
    }
}
