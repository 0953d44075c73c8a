/*
 * Places children on a fixed-size grid and reports the size that grid would like. Arrange and the
 * preferred height both get their column count from Columns, so measured and placed rows agree at
 * the same width.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>Children in cells of one size, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Serialized]
    public Vector2 CellSize { get; set; } = new(100, 100);

    [Serialized]
    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    [Serialized]
    public int ColumnCount { get; set; }

    private int Columns(RectTransform self, int count)
    {
        if (ColumnCount > 0)
        {
            return ColumnCount;
        }
        var width = self.Size.X - Padding.Horizontal;
        // The last column has no gap after it, so one spacing is added to the width: 320 wide with
        // cells of 100 and gaps of 10 gives 330 / 110 = 3. At least 1 is returned because callers
        // divide by it.
        return Math.Max(1, Math.Min(count, (int)((width + Spacing.X) / (CellSize.X + Spacing.X))));
    }

    internal override float Preferred(RectTransform self, int axis)
    {
        var n = LayoutChildren(self).Count;
        var cols = ColumnCount > 0 ? ColumnCount : Math.Max(1, n);
        if (axis == 0)
        {
            // With no children the width is still one cell, while the height is padding only.
            var c = Math.Min(cols, Math.Max(n, 1));
            return Padding.Horizontal + c * CellSize.X + (c - 1) * Spacing.X;
        }
        var rows = (int)Math.Ceiling(n / (double)Columns(self, Math.Max(n, 1)));
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(RectTransform self)
    {
        var children = LayoutChildren(self);
        var cols = Columns(self, Math.Max(1, children.Count));
        for (var i = 0; i < children.Count; i++)
        {
            var x = Padding.Left + (i % cols) * (CellSize.X + Spacing.X);
            var y = Padding.Top + (i / cols) * (CellSize.Y + Spacing.Y);
            Place(children[i], x, y, CellSize.X, CellSize.Y);
        }
    }
}
