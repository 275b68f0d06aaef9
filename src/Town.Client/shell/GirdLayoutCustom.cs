using System.Numerics;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>A grid that picks its rows and columns from the number of children and can stretch its cells to fill its rectangle.</summary>
public class GirdLayoutCustom : LayoutGroup
{
    public FitType fitType = FitType.Uniform;
    public int rows;
    public int columns;
    public Vector2 cellSize;
    public Vector2 spacing;
    public bool fitX;
    public bool fitY;

    public override void CalculateLayoutInputVertical()
    {
        // The children are counted by the horizontal pass; run it so a vertical pass alone sees them too.
        CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            fitX = true;
            fitY = true;
            var side = (int)Math.Ceiling(Math.Sqrt(n));
            rows = side;
            columns = side;
        }
        if (fitType is FitType.Uniform or FitType.Width or FitType.FixedColumns)
            rows = CeilDiv(n, columns);
        if (fitType is FitType.Uniform or FitType.Height or FitType.FixedRows)
            columns = CeilDiv(n, rows);

        var size = RectTransform.Size;
        if (fitX && columns > 0)
            cellSize.X = size.X / columns - spacing.X / columns * (columns - 1) - Padding.Left / (float)columns - Padding.Right / (float)columns;
        if (fitY && rows > 0)
            cellSize.Y = size.Y / rows - spacing.Y / rows * (rows - 1) - Padding.Top / (float)rows - Padding.Bottom / (float)rows;

        for (var i = 0; i < n && columns > 0; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var child = RectChildren[i];
            SetChildAlongAxis(child, 0, Padding.Left + column * (cellSize.X + spacing.X), cellSize.X);
            SetChildAlongAxis(child, 1, Padding.Top + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }

    public override void SetLayoutHorizontal()
    {
    }

    public override void SetLayoutVertical()
    {
    }

    // Counts of zero stay zero rather than dividing by nothing.
    private static int CeilDiv(int n, int by) => by <= 0 ? 0 : (int)Math.Ceiling(n / (double)by);
}
