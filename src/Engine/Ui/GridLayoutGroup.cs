/*
 * Places children in equal cells, filling each row from the left before starting the next one
 * below. Columns is the shared step: both Preferred and Arrange get the column count from it and
 * derive the rows by rounding up. Preferred and Min report sizes without moving anything, while
 * Arrange reads the node's current rect and places every child. Height depends on the column
 * count, which in Flexible mode depends on the width, so the width has to be settled before the
 * height is asked for.
 */
using System.Numerics;

namespace Moxaro.Engine.Ui;

/// <summary>Lays its children out in equal cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>How the column count is chosen.</summary>
    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible,
        /// <summary>A fixed number of columns.</summary>
        FixedColumnCount,
        /// <summary>A fixed number of rows.</summary>
        FixedRowCount,
    }

    /// <summary>Size of every cell.</summary>
    public Vector2 cellSize = new(100, 100);

    /// <summary>Gaps between cells.</summary>
    public Vector2 spacing;

    /// <summary>How the column count is chosen.</summary>
    public Constraint constraint = Constraint.Flexible;

    /// <summary>The fixed column or row count.</summary>
    public int constraintCount = 2;

    private int Columns(int count, float width)
    {
        // Math.Clamp below throws when its maximum is under its minimum, so an empty group must
        // leave here.
        if (count == 0) return 1;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case Constraint.FixedRowCount:
                // Rounds up, so four children with three fixed rows give (4 + 3 - 1) / 3 = 2
                // columns and fill just two rows.
                return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                var inner = width - padding.horizontal;
                // A row has one gap fewer than cells, so one gap is added to the width: 320 with
                // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit
                // from being rounded down.
                var fit = (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }

    internal override float Preferred(int axis)
    {
        var n = LayoutChildren().Count;
        var rt = Node.GetComponent<RectTransform>();
        if (axis == 0)
        {
            // No width is known yet in Flexible mode, so a near-square grid is assumed: five
            // children ask for three columns.
            var cols = constraint == Constraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(n)) : Columns(n, 0);
            cols = Math.Max(1, Math.Min(cols, Math.Max(1, n)));
            return padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
        }
        var c = Columns(n, rt?.rect.width ?? 0);
        var rows = n == 0 ? 0 : (n + c - 1) / c;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override float Min(int axis) => axis == 0 ? padding.horizontal + cellSize.X : Preferred(1);

    internal override void Arrange()
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var children = LayoutChildren();
        var n = children.Count;
        if (n == 0) return;
        var r = rt.rect;
        var cols = Columns(n, r.width);
        var rows = (n + cols - 1) / cols;
        // Two children in four fixed columns are aligned as a block two cells wide, not four.
        var usedCols = Math.Min(cols, n);
        var blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var x0 = padding.left + (r.width - padding.horizontal - blockW) * Alignment(0);
        var y0 = padding.top + (r.height - padding.vertical - blockH) * Alignment(1);
        for (var i = 0; i < n; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(rt, children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
