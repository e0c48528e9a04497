using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Sizes its own rect to its content: the layout group, text or image on the same node.</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>How one axis is sized.</summary>
    public enum FitMode
    {
        /// <summary>Left alone.</summary>
        Unconstrained,
        /// <summary>The content's minimum size.</summary>
        MinSize,
        /// <summary>The content's preferred size.</summary>
        PreferredSize,
    }

    /// <summary>How the width is sized.</summary>
    public FitMode horizontalFit;

    /// <summary>How the height is sized.</summary>
    public FitMode verticalFit;

    internal void Fit(RectTransform rt)
    {
        if (horizontalFit != FitMode.Unconstrained)
        {
            var w = horizontalFit == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, 0) : LayoutUtility.GetMinSize(rt, 0);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            var h = verticalFit == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, 1) : LayoutUtility.GetMinSize(rt, 1);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }
}
