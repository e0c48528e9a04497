/*
 * Stacks children along MainAxis and aligns each one on the other axis. Measure answers both
 * Preferred and Min from the children's sizes, and Arrange uses the same ChildSize rule, so
 * measuring and placing agree. In Arrange a first pass totals sizes and flexible shares, then a
 * second pass walks a running position and places each child. Room left over on the main axis
 * either shifts the whole stack by the alignment or is shared out among the slots, never both.
 */
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Stacks children in a row or a column with spacing; can size them to their preferred size and spread spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between neighbours.</summary>
    public float spacing;

    /// <summary>Set children's widths from their layout sizes.</summary>
    public bool childControlWidth;

    /// <summary>Set children's heights from their layout sizes.</summary>
    public bool childControlHeight;

    /// <summary>Spread spare width over the children.</summary>
    public bool childForceExpandWidth;

    /// <summary>Spread spare height over the children.</summary>
    public bool childForceExpandHeight;

    /// <summary>
    /// Must be 0 for a row or 1 for a column, because Arrange takes the cross axis as 1 minus this.
    /// </summary>
    internal abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    /// <summary>
    /// A child whose axis is not controlled counts with its current rect size, so its own size
    /// feeds into the group's.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);

    private float ChildMin(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetMinSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);

    internal override float Preferred(int axis) => Measure(axis, min: false);

    internal override float Min(int axis) => Measure(axis, min: true);

    private float Measure(int axis, bool min)
    {
        var children = LayoutChildren();
        float total = 0;
        var along = axis == MainAxis;
        for (var i = 0; i < children.Count; i++)
        {
            var s = min ? ChildMin(children[i], axis) : ChildSize(children[i], axis);
            // Sizes add up along the stack, but across it the largest child decides.
            total = along ? total + s : MathF.Max(total, s);
        }
        // Three children of 50 with spacing 10 measure 170 before padding; an empty group measures
        // its padding alone.
        if (along && children.Count > 1) total += spacing * (children.Count - 1);
        return total + Pad(axis);
    }

    internal override void Arrange()
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var r = rt.rect;
        var main = MainAxis;
        var cross = 1 - main;
        var innerMain = (main == 0 ? r.width : r.height) - Pad(main);
        var innerCross = (cross == 0 ? r.width : r.height) - Pad(cross);

        float sum = 0, flexSum = 0;
        for (var i = 0; i < children.Count; i++)
        {
            sum += ChildSize(children[i], main);
            // Forced expansion gives every child an equal share of 1 in place of its own flexible
            // size. The second pass must use the same rule, or the shares would not add up to
            // flexSum.
            flexSum += Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(children[i], main);
        }
        sum += spacing * (children.Count - 1);
        // Negative when the children do not fit. Nothing is shrunk then: they keep their sizes and
        // run past the inner edge.
        var spare = innerMain - sum;
        var pos = main == 0 ? padding.left : padding.top;
        if (spare > 0 && flexSum <= 0) pos += spare * Alignment(main);

        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var size = ChildSize(c, main);
            var share = Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(c, main);
            var slot = size;
            if (spare > 0 && flexSum > 0)
            {
                // With 100 to spare and two equal shares, each slot grows by 50. A controlled
                // child fills its slot; an uncontrolled one keeps its size and is aligned inside
                // it.
                slot += spare * share / flexSum;
                if (Controls(main)) size = slot;
            }
            var offsetInSlot = (slot - size) * Alignment(main);

            float crossSize;
            // Without expansion a controlled child gets its preferred size, capped at the inner
            // room, which counts as 0 when padding exceeds the rect.
            if (Controls(cross)) crossSize = Expands(cross) ? innerCross : MathF.Min(LayoutUtility.GetPreferredSize(c, cross), MathF.Max(innerCross, 0));
            else crossSize = cross == 0 ? c.rect.width : c.rect.height;
            var crossPos = (cross == 0 ? padding.left : padding.top) + (innerCross - crossSize) * Alignment(cross);

            if (main == 0) Place(rt, c, pos + offsetInSlot, crossPos, size, crossSize);
            else Place(rt, c, crossPos, pos + offsetInSlot, crossSize, size);
            // Advances by the slot, not the child's size, so room left around an uncontrolled
            // child is kept.
            pos += slot + spacing;
        }
    }
}
