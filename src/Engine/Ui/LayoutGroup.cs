using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Places the active children of its node (those not marked to ignore layout) inside its rect.</summary>
public abstract class LayoutGroup : Component
{
    private List<RectTransform> _children = new();
    private object? _childrenOwner;

    /// <summary>Insets of the content from the rect's edges.</summary>
    public RectOffset padding;

    /// <summary>Where the block of children sits when it is smaller than the rect.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The preferred size along an axis (0 width, 1 height).</summary>
    internal abstract float Preferred(int axis);

    /// <summary>The minimum size along an axis.</summary>
    internal abstract float Min(int axis);

    /// <summary>Places the children in the current rect.</summary>
    internal abstract void Arrange();

    /// <summary>The children taking part in the layout, in sibling order; the list is reused.</summary>
    internal List<RectTransform> LayoutChildren()
    {
        if (!ReferenceEquals(_childrenOwner, this))
        {
            // A copied component shares the source's list; give the copy its own.
            _children = new List<RectTransform>();
            _childrenOwner = this;
        }
        var list = _children;
        list.Clear();
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!c.ActiveSelf || !c.IsAlive) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>The fraction (0, 0.5 or 1) of spare space before the block along an axis; y counts from the top.</summary>
    internal float Alignment(int axis)
    {
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child whose top-left corner is at (x, y) from the parent's top-left, with a size.</summary>
    internal static void Place(RectTransform parent, RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.pivot;
        var pos = new Vector2(x + w * pivot.X, -(y + h * (1f - pivot.Y)));
        child.SetDriven(new Vector2(0, 1), new Vector2(0, 1), pos, new Vector2(w, h));
    }
}
