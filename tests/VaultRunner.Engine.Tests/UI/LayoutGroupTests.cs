/*
 * Checks that layout groups and content size fitters place and size UI rectangles. Each test
 * builds a small tree through UiFixture inside a headless world, calls Step so that the layout
 * runs, and then reads sizes or world corners. Lists hang from the top left corner of a canvas
 * 1920 units high, so a row's expected height is 1920 minus everything above it. Corners come in
 * the order bottom left, top left, top right, bottom right, so c[1].Y is a top edge and c[0].Y a
 * bottom edge.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class LayoutGroupTests
{
    [Fact]
    public void VerticalGroupStacksChildrenAndFitterSizesToThem()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            // The height starts at 0, so the 300 measured later comes from the fitter. Anchor and
            // pivot are both at the top left, which keeps the top edge in place while the list
            // grows downwards.
            var list = ui.Rect("List", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), size: new Vector2(300, 0), pivot: new Vector2(0, 1));
            var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.Spacing = 10;
            group.Padding = new RectOffset(5, 5, 20, 30);
            group.ChildControlWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var rows = new List<RectTransform>();
            foreach (var h in new[] { 100f, 50f, 80f })
            {
                var row = ui.Rect("Row", list);
                // With the group controlling child heights, the preferred height given here
                // decides each row's size, and the fitter adds up the same numbers for the list.
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = h;
                rows.Add(row);
            }
            ui.Step();

            Assert.Equal(20 + 100 + 10 + 50 + 10 + 80 + 30, list.Size.Y, 3);
            Span<Vector3> c = stackalloc Vector3[4];
            rows[1].GetWorldCorners(c);
            // top of row 1: 20 padding + 100 + 10 spacing below the list's top at 1920
            Assert.Equal(1920 - 130, c[1].Y, 3);
            Assert.Equal(1920 - 180, c[0].Y, 3);
            // width forced to the inner width
            Assert.Equal(5, c[0].X, 3);
            // The inner width is 300 less 5 on each side, so a row reaches from 5 to 295.
            Assert.Equal(295, c[2].X, 3);
        });
    }

    [Fact]
    public void AGroupLaidOutAgainUnchangedLeavesItsChildrenAsTheyWereAndAChangeStillMovesThem()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var list = ui.Rect("List", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), size: new Vector2(300, 0), pivot: new Vector2(0, 1));
            var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.ChildControlWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var rows = new List<RectTransform>();
            var icons = new List<RectTransform>();
            foreach (var h in new[] { 100f, 50f })
            {
                var row = ui.Rect("Row", list);
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = h;
                rows.Add(row);
                // The icon is anchored to the left half and the full height of its row. Its size
                // therefore follows the row without a layout component of its own.
                icons.Add(ui.Rect("Icon", row, Vector2.Zero, new Vector2(0.5f, 1)));
            }
            ui.Step();
            // ToList is needed: a lazy query would read the versions at the time of the comparison
            // and so compare the new values with themselves.
            var versions = rows.Concat(icons).Append(list).Select(static t => t.Version).ToList();

            // the fitter and the group write the same sizes and places again: nothing under them is touched
            ui.Step(3);
            Assert.Equal(versions, rows.Concat(icons).Append(list).Select(static t => t.Version));

            // a row that grows still moves the one below it and resizes both the list and its own icon
            rows[0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 120;
            ui.Step();
            // There is no padding or spacing here, so the list is 120 + 50 = 170 high and the
            // second row lies between 120 and 170 below the top. The icon gets half of 300 and the
            // whole 120.
            Assert.Equal(170, list.Size.Y, 3);
            Assert.Equal(new Vector2(150, 120), icons[0].Size);
            Span<Vector3> c = stackalloc Vector3[4];
            rows[1].GetWorldCorners(c);
            Assert.Equal(1920 - 120, c[1].Y, 3);
            Assert.Equal(1920 - 170, c[0].Y, 3);
        });
    }

    [Fact]
    public void InactiveAndIgnoredChildrenTakeNoRoom()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var bar = ui.Rect("Bar", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, size: new Vector2(1000, 100), pivot: Vector2.Zero);
            var group = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
            // The children take up 200 of the bar's 1000 units. Expansion is switched off so that
            // the spare width does not push B away from the place being checked.
            group.ChildForceExpandWidth = false;
            var a = ui.Rect("A", bar, size: new Vector2(100, 100));
            var hidden = ui.Rect("Hidden", bar, size: new Vector2(100, 100));
            hidden.SceneObject.SetActive(false);
            var ignored = ui.Rect("Ignored", bar, size: new Vector2(100, 100));
            ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            var b = ui.Rect("B", bar, size: new Vector2(100, 100));
            foreach (var r in new[] { a, hidden, ignored, b })
            {
                // All four get the same anchors, size and position, so it is the group that moves
                // B away from A.
                r.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
            }
            ui.Step();
            Span<Vector3> c = stackalloc Vector3[4];
            b.GetWorldCorners(c);
            // B starts right after A's 100 units. If the hidden and the ignored child were counted
            // as well, it would start at 300.
            Assert.Equal(100, c[0].X, 3);
        });
    }

    [Fact]
    public void TextFitterGrowsWithMoreLines()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            // The starting height of 10 is less than one line of size 40 text, so the fitter must
            // change it for the first assert to pass.
            var rt = ui.Rect("Label", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(400, 10));
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 40;
            text.Value = "一行";
            rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            ui.Step();
            var one = rt.Size.Y;
            text.Value = "一行\n两行\n三行";
            ui.Step();
            Assert.True(one >= 40, $"one line is {one} high");
            // Three lines must be three times as high as one, so the preferred height grows evenly
            // with each line and has no fixed extra part. The comparison allows for rounding to
            // one decimal.
            Assert.Equal(3 * one, rt.Size.Y, 1);
        });
    }
}
