using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Runs the layout of a subtree: size fitters and layout groups, top-down.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rect now, instead of in the frame's UI pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (!root.Exists()) return;
        root!.ApplyChain();
        Layout(root.Node);
    }

    internal static void Layout(Node node)
    {
        // Fitters bottom-up first, so a group that measures children it does not size sees their fitted sizes.
        FitBottomUp(node);
        Arrange(node);
    }

    private static void FitBottomUp(Node node)
    {
        if (!node.ActiveSelf || !node.IsAlive) return;
        for (var i = 0; i < node.ChildCount; i++) FitBottomUp(node.GetChild(i));
        var fitter = node.GetComponent<ContentSizeFitter>();
        var rt = node.GetComponent<RectTransform>();
        if (fitter != null && fitter.Enabled && rt != null) fitter.Fit(rt);
    }

    private static void Arrange(Node node)
    {
        if (!node.ActiveSelf || !node.IsAlive) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null)
        {
            var fitter = node.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.Enabled) fitter.Fit(rt);
            var group = node.GetComponent<LayoutGroup>();
            if (group != null && group.Enabled) group.Arrange();
        }
        for (var i = 0; i < node.ChildCount; i++) Arrange(node.GetChild(i));
    }
}
