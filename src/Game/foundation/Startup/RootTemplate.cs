using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Foundation;

/// <summary>Builds the built-in "Root" template and the first scene that holds the launcher.</summary>
public static class RootTemplate
{
    /// <summary>Tilt of the world camera below the horizon, in degrees.</summary>
    public const float CameraPitch = PlayScene.cameraPitch;

    /// <summary>Registers the "Root" template with the built-in resources.</summary>
    public static void Register() => Resources.Register("Root", Build);

    /// <summary>Creates the first scene: one node with a launcher whose switches are the shipped ones.</summary>
    public static Launcher CreateFirstScene(bool drawColliders = false, bool simulateMode = false, bool logs = true)
    {
        var node = new Node("Launcher");
        node.SetActive(false);
        var launcher = node.AddComponent<Launcher>();
        launcher.m_simulateMode = simulateMode;
        launcher.m_drawColliders = drawColliders;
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
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    /// <summary>The root's node tree: the play scene with camera, light, ground, tray and walls, plus settings, UI, the play effects and the dynamic holder.</summary>
    public static Node Build()
    {
        var root = SceneManager.CreateTemplate("Root");
        var scene = Child(root, "Scene");

        PlayScene.Build(scene);

        Child(root, "Settings");
        UI.UIRootTemplate.Build(Child(root, "UI"));
        PlayEffects.Build(Child(root, "Effects"));
        Child(root, "Dynamic");
        return root;
    }
}
