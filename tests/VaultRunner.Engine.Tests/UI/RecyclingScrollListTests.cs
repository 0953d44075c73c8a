/*
 * Drives a virtualised scroll list that shows many data rows through a small set of reused cell
 * views. Build sets up a masked 1000-pixel viewport, its content, the list and a Rows delegate,
 * which supplies the row count, a fixed height of 100 and the filled cells. The tests must call
 * ReloadData themselves before the list shows rows or notices a changed count. They then move the
 * scroll position and compare the active views with the rows that should be in sight.
 */
using System.Globalization;
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class RecyclingScrollListTests
{
    private sealed class Rows : IScrollListDelegate
    {
        public ScrollListCellView Template { get; set; } = null!;
        public int Count { get; set; } = 1000;
        public int Filled { get; private set; }

        public int GetNumberOfCells(RecyclingScrollList list) => Count;

        public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => 100;

        /// <summary>
        /// Asks the list for a view based on the template, then writes the data index into its
        /// label. The label has to be rewritten on each call, because a reused view would otherwise
        /// keep the number of the row it showed before.
        /// </summary>
        public ScrollListCellView GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
        {
            var view = list.GetCellView(Template);
            view.Name = "Cell" + cellIndex.ToString(CultureInfo.InvariantCulture);
            view.GetComponentInChildren<Text>(true)!.Value = dataIndex.ToString(CultureInfo.InvariantCulture);
            Filled++;
            return view;
        }
    }

    private static ScrollListCellView NewCell(string name)
    {
        var o = SceneObject.CreateUI(name);
        var label = SceneObject.CreateUI("Label");
        label.Transform.SetParent(o.Transform, false);
        label.AddComponent<Text>();
        return o.AddComponent<ScrollListCellView>();
    }

    /// <summary>
    /// The list shares the viewport's object with the ScrollRect. The template is made inactive so
    /// that it is not itself shown, and the delegate receives it before the list can ask for cells.
    /// </summary>
    private static (UiFixture ui, RecyclingScrollList list, Rows rows) Build(World world)
    {
        var ui = new UiFixture(world);
        // a 1000-pixel-high viewport in the middle of the screen
        var viewport = ui.Image("Scroller", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(800, 1000));
        viewport.SceneObject.AddComponent<Mask>();
        // Anchored across the top with a top pivot and zero size delta, so the content takes the
        // viewport's width and extends downwards from its upper edge.
        var content = ui.Rect("Content", viewport.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), pivot: new Vector2(0.5f, 1));
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = viewport.SceneObject.AddComponent<RecyclingScrollList>();
        var template = NewCell("CellTemplate");
        template.SceneObject.SetActive(false);
        var rows = new Rows { Template = template };
        list.Delegate = rows;
        ui.Step();
        return (ui, list, rows);
    }

    /// <summary>
    /// Works the visible range out from the position alone, assuming 100-pixel rows and a
    /// 1000-pixel viewport. At 370 it expects rows 3 to 13, eleven in all; at 5000 it expects 50 to
    /// 59. The - 1 leaves out the row that merely touches the bottom edge.
    /// </summary>
    private static void AssertShowsExactlyTheVisibleRows(RecyclingScrollList list)
    {
        var from = list.ScrollPosition;
        var first = (int)Math.Floor(from / 100);
        var last = (int)Math.Ceiling((from + 1000) / 100) - 1;
        var shown = list.ActiveCellViews.Select(v => v.DataIndex).OrderBy(i => i).ToList();
        Assert.Equal(Enumerable.Range(first, last - first + 1), shown);
        foreach (var v in list.ActiveCellViews)
        {
            Assert.Equal(v.DataIndex.ToString(CultureInfo.InvariantCulture), v.GetComponentInChildren<Text>()!.Value);
        }
        // ten rows fit; a partly scrolled list shows eleven: never more than visible + 2 views in all
        Assert.True(list.ViewCount <= 12, $"{list.ViewCount} views held");
    }

    [Fact]
    public void AThousandRowsNeverHoldMoreThanTheVisibleRowsPlusTwoViews()
    {
        HeadlessRunner.Run(w =>
        {
            var (ui, list, _) = Build(w);
            list.ReloadData();
            Assert.Equal(100 * 1000, list.ContentSize);
            AssertShowsExactlyTheVisibleRows(list);

            // A step of 370 is no multiple of the row height, so the loop stops mostly at partly
            // scrolled positions.
            for (var pos = 0f; pos <= 100 * 1000 - 1000; pos += 370)
            {
                list.ScrollPosition = pos;
                AssertShowsExactlyTheVisibleRows(list);
            }

            // dragging scrolls it as well
            list.ScrollPosition = 5000;
            // The finger moves up by 1050 - 700 = 350 pixels, and at scale 1 the list scrolls by
            // the same amount, from 5000 to 5350.
            ui.Input.TouchDown(0, new Vector2(540, 700));
            ui.Step();
            ui.Input.TouchMove(0, new Vector2(540, 1050));
            ui.Step();
            ui.Input.TouchUp(0, new Vector2(540, 1050));
            ui.Step();
            Assert.Equal(5350, list.ScrollPosition, 2);
            AssertShowsExactlyTheVisibleRows(list);
        });
    }

    [Fact]
    public void JumpToDataIndexPutsTheRowAtTheRequestedPlace()
    {
        HeadlessRunner.Run(w =>
        {
            var (ui, list, rows) = Build(w);
            list.Spacing = 0;
            list.ReloadData();

            list.JumpToDataIndex(500);
            Assert.Equal(50000, list.ScrollPosition, 2);
            Assert.Equal(500, list.ActiveCellViews.Min(v => v.DataIndex));

            // 0.03 of the view before the row, as a level list does
            list.JumpToDataIndex(20, 0.03f);
            // Row 20 starts at 2000, and 0.03 of the 1000-pixel view is 30, so the lower 30 pixels
            // of row 19 stay in sight.
            Assert.Equal(2000 - 30, list.ScrollPosition, 2);
            Assert.Equal(19, list.ActiveCellViews.Min(v => v.DataIndex));

            // past the end it stops at the last full page
            list.JumpToDataIndex(999);
            // Row 999 starts at 99900, but the furthest position is the content height less one
            // view, 99000.
            Assert.Equal(100000 - 1000, list.ScrollPosition, 2);
            AssertShowsExactlyTheVisibleRows(list);

            // Three rows are shorter than the view, so the reload must also bring the position
            // back from 99000 to 0.
            rows.Count = 3;
            list.ReloadData();
            Assert.Equal(3, list.ActiveCellViews.Count);
            Assert.Equal(0, list.ScrollPosition, 2);
        });
    }
}
