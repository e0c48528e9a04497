using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>The sizes a layout sees for a rect: its layout element's values, else its layout group's, else its graphic's.</summary>
public static class LayoutUtility
{
    /// <summary>The preferred size along an axis (0 width, 1 height).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var node = rt.Node;
        var le = node.GetComponent<LayoutElement>();
        var min = GetMinSize(rt, axis);
        if (le != null && le.Enabled)
        {
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return MathF.Max(p, min);
        }
        var group = node.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return MathF.Max(group.Preferred(axis), min);
        var g = node.GetComponent<Graphic>();
        if (g != null && g.Enabled)
        {
            var p = g.PreferredSize(axis, rt.rect);
            if (p >= 0) return MathF.Max(p, min);
        }
        return min;
    }

    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var node = rt.Node;
        var le = node.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            var m = axis == 0 ? le.minWidth : le.minHeight;
            if (m >= 0) return m;
        }
        var group = node.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.Min(axis);
        return 0;
    }

    /// <summary>The share of spare space along an axis (0 when none).</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.Node.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return 0;
        var f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return f > 0 ? f : 0;
    }
}
