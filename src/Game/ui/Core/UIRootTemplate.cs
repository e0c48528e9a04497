using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Builds the UI root's node tree inside the "Root" template: camera, canvas, touch pad, effects layer, fade mask and input blocker.</summary>
public static class UIRootTemplate
{
    /// <summary>Sorting order of the fade mask on the "Top" layer: above every window and the effects.</summary>
    public const int MaskOrder = int.MaxValue - 1;

    /// <summary>Sorting order of the input blocker on the "Top" layer: above everything, the mask included.</summary>
    public const int BlockOrder = int.MaxValue;

    /// <summary>Fills the "UI" node: "UICamera", and "UICanvas" with "Effects", "Mask" and "Block/Image"; the touch pad is added by the play's input manager.</summary>
    public static Node Build(Node ui)
    {
        ui.Layer = Layers.UI;
        ui.AddComponent<EventSystem>();

        var camNode = Child(ui, "UICamera");
        // Far from the play area, looking along +z; it renders no meshes itself, it only maps the canvas to the screen.
        camNode.LocalPosition = new Vector3(0, 0, -2000f);
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.NearClip = 0.3f;
        cam.FarClip = 1000f;
        cam.Depth = 10;
        cam.ClearColor = false;
        cam.CullingMask = 1 << Layers.UI;

        var canvasNode = Child(ui, "UICanvas");
        canvasNode.AddComponent<RectTransform>();
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 100f;
        var scaler = canvasNode.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(768f, 1365f);
        scaler.matchWidthOrHeight = 0f;
        canvasNode.AddComponent<GraphicRaycaster>();

        var effects = Stretched(canvasNode, "Effects");
        Sorted(effects, 0);

        var mask = Stretched(canvasNode, "Mask");
        Sorted(mask, MaskOrder);
        mask.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        mask.SetActive(false);

        var block = Stretched(canvasNode, "Block");
        Sorted(block, BlockOrder);
        block.AddComponent<Image>().color = Color.Clear;
        var mark = Child(block, "Image");
        var markRect = mark.AddComponent<RectTransform>();
        markRect.sizeDelta = new Vector2(120, 120);
        mark.AddComponent<Image>().raycastTarget = false;
        var atlas = mark.AddComponent<UIAtlas>();
        atlas.UpdateAtlas(ExtendMethods.m_commonAtlas, "Common_Loading_icon", false);
        var spin = mark.AddComponent<ClipAnimation>();
        spin.clip = new AnimationClip("Common_Loading_spin", 1f, static (n, t) => n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -t * MathF.PI * 2f), loop: true);
        spin.playAutomatically = true;
        mark.SetActive(false);
        block.SetActive(false);
        return ui;
    }

    private static Node Child(Node parent, string name)
    {
        var n = SceneManager.CreateTemplate(name);
        n.Layer = Layers.UI;
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    private static Node Stretched(Node parent, string name)
    {
        var n = Child(parent, name);
        n.AddComponent<RectTransform>().Stretch();
        return n;
    }

    private static void Sorted(Node node, int order)
    {
        var c = node.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingLayerID = SortingLayer.TopId;
        c.sortingOrder = order;
    }
}
