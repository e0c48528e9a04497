/*
 * Assembles the self-test screen as a tree of UI nodes under one overlay canvas. Build works from
 * back to front, because a later sibling sits above an earlier one: background, scrolling report,
 * then the back button. The self-test component is added last, once the scroll view and text it is
 * handed exist, and the button is wired to its Back method. Nothing is kept here between calls, so
 * each call makes another root.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace ZorvikU3DSDK.Asset;

/// <summary>The self-test scene's layout when no scene bundle ships one: a full-screen report that scrolls, and a way back.</summary>
public static class AssetCheckScene
{
    /// <summary>The root node's name.</summary>
    public const string RootName = "AssetCheck";

    /// <summary>Builds the scene and returns its self-test component, which starts its run on its first frame.</summary>
    public static AssetCheck Build()
    {
        // An event system already in the scene is reused, so building the screen does not add a
        // second one.
        if (SceneManager.FindFirst<EventSystem>() == null) new Node("EventSystem").AddComponent<EventSystem>();
        var root = new Node(RootName) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(768, 1365);
        root.AddComponent<GraphicRaycaster>();
        Stretch(root, "Background").Node.AddComponent<Image>().color = new Color(0.08f, 0.08f, 0.1f, 1f);

        var view = Stretch(root, "Scroll View");
        // The bottom inset of 120 leaves room for the back button: 16 below it, 88 for its height
        // and 16 between it and the report.
        view.offsetMin = new Vector2(16, 120);
        view.offsetMax = new Vector2(-16, -16);
        view.Node.AddComponent<RectMask2D>();
        // The text takes no raycasts, so this invisible image is what receives drags over the
        // report.
        view.Node.AddComponent<Image>().color = Color.Clear;
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var contentNode = new Node("Content") { Layer = Layers.UI };
        contentNode.SetParent(view.Node, worldPositionStays: false);
        var content = contentNode.AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top edge, the content grows downwards as the fitter raises
        // its height to that of the text.
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = contentNode.AddComponent<RichText>();
        text.fontSize = 22;
        text.color = Color.White;
        text.supportRichText = true;
        text.raycastTarget = false;
        scroll.content = content;

        var backRect = new Node("Back") { Layer = Layers.UI };
        backRect.SetParent(root, worldPositionStays: false);
        var back = backRect.AddComponent<RectTransform>();
        back.anchorMin = new Vector2(0, 0);
        back.anchorMax = new Vector2(1, 0);
        back.pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so -32 makes the button 32 units narrower than the
        // screen, 16 on each side.
        back.sizeDelta = new Vector2(-32, 88);
        back.anchoredPosition = new Vector2(0, 16);
        backRect.AddComponent<Image>().color = new Color(0.25f, 0.45f, 0.8f, 1f);
        var button = backRect.AddComponent<Button>();
        var label = Stretch(backRect, "Label").Node.AddComponent<Text>();
        label.text = "Back";
        label.fontSize = 36;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.White;
        label.raycastTarget = false;

        var check = root.AddComponent<AssetCheck>();
        check.scrollControl = scroll;
        check.text = text;
        button.onClick.AddListener(check.Back);
        return check;
    }

    /// <summary>
    /// Adds a child that fills its parent; the caller may then inset it through the returned rect,
    /// as the scroll view does.
    /// </summary>
    private static RectTransform Stretch(Node parent, string name)
    {
        var n = new Node(name) { Layer = Layers.UI };
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }
}
