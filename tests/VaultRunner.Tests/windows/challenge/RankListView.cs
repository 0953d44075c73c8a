using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>What a ranking list shows when it opens, read from the screen rectangles of its view and rows.</summary>
internal static class RankListView
{
    /// <summary>
    /// The list opens on row <paramref name="own"/>: that row lies inside the view, at its top when
    /// the rows below it reach the view's bottom, and the view is filled as far as the rows go (no
    /// blank space under the last row while rows lie above the view).
    /// </summary>
    public static void AssertOpensOn(Transform content, int own)
    {
        content.SceneObject.RectTransform!.EnsureLayout();
        var view = Rect(content.Parent!);
        var rows = content.Children.Select(Rect).ToList();
        var row = rows[own];
        Assert.True(row.y0 >= view.y0 - 0.5f && row.y1 <= view.y1 + 0.5f, $"row {own} at {row} lies outside the view {view}");
        var last = rows[^1];
        if (content.SceneObject.RectTransform!.AnchoredPosition.Y > 0.5f)
        {
            Assert.True(last.y0 <= view.y0 + 0.5f, $"blank space under the last row ({last}) in the view {view}");
        }
        if (last.y0 <= view.y0 - RankListWindow.RowHeight)
        {
            Assert.True(MathF.Abs(row.y1 - view.y1) < 1, $"row {own} at {row} is not at the top of the view {view}");
        }
    }

    private static (float y0, float y1) Rect(Transform t)
    {
        var corners = new Vector3[4];
        t.SceneObject.RectTransform!.GetWorldCorners(corners);
        return (corners[0].Y, corners[2].Y);
    }
}
