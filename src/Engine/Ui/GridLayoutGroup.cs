/*
 * Arranges children in equal cells whose size comes from cellSize, not from the children. GridSize
 * turns a child count and the room into columns and rows; SetLayout trims that to the tracks in
 * use, aligns the block and places each child. The preferred sizes run outside that pass, so
 * preferredHeight relies on the width SetLayout last stored.
 */
using Engine.Runtime;

namespace Engine.Ui;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = Vector2.zero;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows for a number of children in a rect of the given size.</summary>
    public (int Columns, int Rows) GridSize(int count, float width, float height)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        var n = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = n;
                // Division rounded up, so a partly filled row counts: 7 children in 3 columns need
                // 3 rows.
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = n;
                cols = (count + rows - 1) / rows;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = Fit(width - padding.horizontal, cellSize.x, spacing.x);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(height - padding.vertical, cellSize.y, spacing.y);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);

        // The last cell needs no gap after it, so one gap is added to the space: 320 wide with
        // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
        // rounding down. Unlimited space returns half of int.MaxValue, which leaves headroom for
        // the rounded-up divisions above.
        static int Fit(float space, float cell, float gap) =>
            float.IsInfinity(space) || cell + gap <= 0 ? int.MaxValue / 2 : Math.Max(1, (int)Math.Floor((space + gap + 0.001f) / (cell + gap)));
    }

    public override float preferredWidth
    {
        get
        {
            var count = LayoutChildren().Count;
            // A flexible grid aims for a square here, whatever the real width: 7 children ask for
            // 3 columns.
            var cols = constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
                GridConstraint.FixedRowCount => (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount),
                _ => (int)Math.Ceiling(Math.Sqrt(count)),
            };
            // Columns without children take no width: 2 children under a fixed count of 5 ask for
            // 2. With no children, a fixed column count still reserves one cell.
            cols = Math.Min(cols, Math.Max(count, 1));
            return padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var count = LayoutChildren().Count;
            var width = CurrentWidth(transform, _lastWidth);
            var (_, rows) = GridSize(count, width, float.PositiveInfinity);
            // Unlimited height makes Fit return its huge row count, so the rows are capped at one
            // column of all children.
            if (constraint == GridConstraint.Flexible && startAxis == GridAxis.Vertical) rows = Math.Min(rows, count);
            return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        }
    }

    /// <summary>
    /// Width of the latest layout pass, -1 until SetLayout has run.
    /// </summary>
    private float _lastWidth = -1;

    internal override void SetLayout(Rect rect)
    {
        _lastWidth = rect.width;
        var children = LayoutChildren();
        var count = children.Count;
        if (count == 0) return;
        var (cols, rows) = GridSize(count, rect.width, rect.height);
        int actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // Only tracks in use count, so alignment moves the visible block: 2 children in room
            // for 5 columns form a block 2 wide. The early return on zero children keeps the upper
            // bounds at 1 or more.
            actualX = Math.Clamp(cols, 1, count);
            actualY = Math.Clamp(rows, 1, (count + actualX - 1) / actualX);
        }
        else
        {
            actualY = Math.Clamp(rows, 1, count);
            actualX = Math.Clamp(cols, 1, (count + actualY - 1) / actualY);
        }
        var usedW = actualX * cellSize.x + (actualX - 1) * spacing.x;
        var usedH = actualY * cellSize.y + (actualY - 1) * spacing.y;
        // Splits the nine-way alignment into column and row factors of 0, 0.5 or 1: value 5 gives
        // ax = 1 and ay = 0.5.
        var ax = (int)childAlignment % 3 / 2f;
        var ay = (int)childAlignment / 3 / 2f;
        // The factor shares out the leftover room; if the block is too large, this is negative and
        // the block starts before the padding edge.
        var startX = padding.left + (rect.width - padding.horizontal - usedW) * ax;
        var startY = padding.top + (rect.height - padding.vertical - usedH) * ay;
        for (var i = 0; i < count; i++)
        {
            int px, py;
            // Child 5 lands at column 2, row 1 with 3 columns, or at column 1, row 2 with 3 rows.
            if (startAxis == GridAxis.Horizontal) (px, py) = (i % actualX, i / actualX);
            else (px, py) = (i / actualY, i % actualY);
            // Mirrors within the used tracks, so an incomplete last row keeps its gap on the side
            // away from the start corner.
            if (startCorner is GridCorner.UpperRight or GridCorner.LowerRight) px = actualX - 1 - px;
            if (startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) py = actualY - 1 - py;
            PlaceChild(children[i], startX + px * (cellSize.x + spacing.x), startY + py * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}
