/*
 * Builds two node trees in code: a scene with one launcher node, and the "Root" template with the
 * play field. Register hands Build over as a delegate under the name "Root", while
 * CreateFirstScene makes its node directly and does not touch the template. Build goes top down,
 * and Child attaches each new node to its parent, so every position below is local to that parent.
 * Nothing is kept between calls; each call makes a new tree.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Foundation;

/// <summary>Builds the built-in "Root" template and the first scene that holds the launcher.</summary>
public static class RootTemplate
{
    /// <summary>Tilt of the world camera below the horizon, in degrees.</summary>
    public const float CameraPitch = 60f;

    /// <summary>Registers the "Root" template with the built-in resources.</summary>
    public static void Register() => Resources.Register("Root", Build);

    /// <summary>Creates the first scene: one node with a launcher whose switches are the shipped ones.</summary>
    public static Launcher CreateFirstScene(bool drawColliders = false, bool simulateMode = false, bool logs = true)
    {
        var node = new Node("Launcher");
        // The node stays inactive until the switches are set, so the launcher never becomes active
        // with unset values.
        node.SetActive(false);
        var launcher = node.AddComponent<Launcher>();
        launcher.m_simulateMode = simulateMode;
        launcher.m_drawColliders = drawColliders;
        // The single logs argument drives all four log switches.
        launcher.m_enableBundleLog = logs;
        launcher.m_enableUpdateLog = logs;
        launcher.m_enableGameLog = logs;
        launcher.m_enableSDKLog = logs;
        node.SetActive(true);
        return launcher;
    }

    private static Node Child(Node parent, string name)
    {
        var n = SceneManager.CreateTemplate(name);
        // With worldPositionStays false the child keeps its local values, so it follows the
        // parent's placement.
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    /// <summary>The root's node tree: the play scene with camera, light, ground, tray and walls, plus settings, UI and the dynamic holder.</summary>
    public static Node Build()
    {
        var root = SceneManager.CreateTemplate("Root");
        var scene = Child(root, "Scene");

        var camNode = Child(scene, "Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 8f;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        cam.Background = Color.FromBytes(0x8E, 0xC9, 0xE8);
        var designZ = -20.4f;
        // The height is chosen so that the view axis meets the scene's origin: 20.4 * tan 60° is
        // about 35.3 up and 20.4 back, about 40.8 away, well inside the clip range. Changing
        // CameraPitch moves the camera but keeps that aim.
        camNode.LocalPosition = new Vector3(0, -designZ * MathF.Tan(CameraPitch * MathF.PI / 180f), designZ);
        camNode.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);

        var light = Child(scene, "Light");
        light.AddComponent<DirectionalLight>();
        light.LocalEulerAngles = new Vector3(55f, -35f, 0);

        var ground = Child(scene, "Ground");
        ground.AddComponent<MeshRenderer>().Set(PrimitiveMesh.Cube, Color.FromBytes(0xF6, 0xE7, 0xC8), 0.05f);
        // Half the 0.5 thickness down, so the top of a unit cube lies at y = 0.
        ground.LocalPosition = new Vector3(0, -0.25f, 0);
        ground.LocalScale = new Vector3(14f, 0.5f, 26f);

        Child(scene, "Objects");

        var match = Child(scene, "Match");
        match.LocalPosition = new Vector3(0, 0, -6.6f);
        var tray = Child(match, "Tray");
        tray.AddComponent<MeshRenderer>().Set(PrimitiveMesh.Cube, Color.FromBytes(0x5B, 0x6E, 0xC7), 0.4f);
        tray.LocalPosition = new Vector3(0, 0.2f, 0);
        tray.LocalScale = new Vector3(5.2f, 0.4f, 2.2f);
        foreach (var (name, x) in new[] { ("LeftLid", -1.3f), ("RightLid", 1.3f) })
        {
            var lid = Child(match, name);
            lid.AddComponent<MeshRenderer>().Set(PrimitiveMesh.Cube, Color.FromBytes(0x7F, 0x90, 0xE0), 0.5f);
            // For unit cubes the tray ends at y = 0.4 and the lids fill 0.4 to 0.5, level with
            // Center. Each lid spans 0.15 to 2.45 from the middle, leaving a 0.3 gap.
            lid.LocalPosition = new Vector3(x, 0.45f, 0);
            lid.LocalScale = new Vector3(2.3f, 0.1f, 1.8f);
        }
        var center = Child(match, "Center");
        center.LocalPosition = new Vector3(0, 0.5f, 0);
        Child(match, "Collider");

        var borders = Child(scene, "Borders");
        foreach (var (name, pos, scale) in new[]
                 {
                     ("Left", new Vector3(-4.9f, 0.5f, 0), new Vector3(0.4f, 1f, 26f)),
                     ("Right", new Vector3(4.9f, 0.5f, 0), new Vector3(0.4f, 1f, 26f)),
                     ("Top", new Vector3(0, 0.5f, 9.6f), new Vector3(10f, 1f, 0.4f)),
                     ("Bottom", new Vector3(0, 0.5f, -9.6f), new Vector3(10f, 1f, 0.4f)),
                 })
        {
            // Walls get only a place and a size here, with no renderer.
            var wall = Child(borders, name);
            wall.LocalPosition = pos;
            wall.LocalScale = scale;
        }

        Child(root, "Settings");
        Child(root, "UI");
        Child(root, "Dynamic");
        return root;
    }

    /// <summary>
    /// Returns the same renderer, so calls can be chained.
    /// </summary>
    private static MeshRenderer Set(this MeshRenderer r, PrimitiveMesh mesh, Color color, float gloss)
    {
        r.Mesh = mesh;
        r.Color = color;
        r.Gloss = gloss;
        return r;
    }
}
