/*
 * Places children in equal cells, row by row, in the order of RectChildren.
 * CalculateLayoutInputVertical picks the column and row counts and derives the preferred size; the
 * two SetLayout methods then turn each child's index into a cell position. They read Columns, so
 * the calculation has to run first whenever the children, width or constraint change.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>Children in rows of equal cells, filled left to right from the top left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns used by the last layout.</summary>
    public int Columns { get; private set; } = 1;

    public int Rows { get; private set; } = 1;

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        var width = RectTransform.Size.X - Padding.Horizontal;
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Rounding up gives a partly filled last row its full height: 5 children in 2
                // columns need 3 rows.
                rows = (int)Math.Ceiling(n / (double)cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (int)Math.Ceiling(n / (double)rows);
                break;
            default:
                // A row of k cells has only k - 1 gaps, so one spacing is added to the width
                // before dividing: 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3.
                // The small addend keeps an exact fit from being rounded down to one column fewer.
                cols = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (int)Math.Ceiling(n / (double)cols);
                break;
        }
        // With no children a fixed row count yields 0 columns; at least 1 is kept because the
        // placement divides by Columns.
        Columns = Math.Max(1, cols);
        Rows = Math.Max(0, rows);
        PreferredSize = new Vector2(
            Padding.Horizontal + Columns * CellSize.X + (Columns - 1) * Spacing.X,
            Padding.Vertical + Rows * CellSize.Y + Math.Max(0, Rows - 1) * Spacing.Y);
    }

    public override void SetLayoutHorizontal()
    {
        for (var i = 0; i < RectChildren.Count; i++)
            SetChildAlongAxis(RectChildren[i], 0, Padding.Left + i % Columns * (CellSize.X + Spacing.X), CellSize.X);
    }

    public override void SetLayoutVertical()
    {
        // Integer division gives the row: with 3 columns, child 4 lands in row 1, column 1.
        for (var i = 0; i < RectChildren.Count; i++)
            SetChildAlongAxis(RectChildren[i], 1, Padding.Top + i / Columns * (CellSize.Y + Spacing.Y), CellSize.Y);
    }
}
