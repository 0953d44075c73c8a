/*
 * Checks the animated tab bar, in which the selected tab grows and the others shrink and slide so
 * that together they keep filling the width. Bar builds a small four-tab hierarchy with the child
 * names the controller looks for. The tests then select a tab through ClickExecute or its Toggle,
 * step enough frames for the animation to end, and compare positions, sizes and icons. Changes
 * that are due at once are checked before any frame is stepped.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// The expected sizes follow from a width of 1080 shared by three normal tabs and one 1.5 times as
/// wide: 1080 / 4.5 = 240 for a normal tab and 360 for the selected one. Heights are 200 and 200 ×
/// 1.2 = 240.
/// </summary>
public class InteractionAnimationCtrlTests
{
    /// <summary>A bar of four tabs 270 × 200 in a 1080-wide root, tab 0 on, set up as a layout would be.</summary>
    private static (InteractionAnimationCtrl bar, RectTransform[] tabs) Bar(World world, float duration = 0.5f, bool useSize = true, bool active = true)
    {
        var ui = new UiFixture(world);
        var root = ui.Rect("BottomRoot", null, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 250), Vector2.Zero, new Vector2(0.5f, 0));
        // The root stays inactive while it is built, so that the controller first becomes active
        // with its tabs, toggles and settings all in place.
        root.SceneObject.SetActive(false);
        var tabs = new RectTransform[4];
        for (var i = 0; i < 4; i++)
        {
            // The centres are -405, -135, 135 and 405, so the four tabs reach from -540 to 540
            // before anything is selected.
            var tab = ui.Rect("Tab" + i, root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(270, 200), new Vector2(-405 + (i * 270), 0));
            // Sets the starting state without calling listeners, so it does not count as a
            // selection.
            tab.SceneObject.AddComponent<Toggle>().SetIsOnWithoutNotify(i == 0);
            ui.Rect("SelectedBg", tab, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(270, 200));
            var bg = ui.Rect("bg", tab, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 150));
            ui.Rect("SelectIcon", bg);
            ui.Rect("UnselectIcon", bg);
            tabs[i] = tab;
        }
        var bar = root.SceneObject.AddComponent<InteractionAnimationCtrl>();
        bar.BottomRoot = root;
        bar.ScreenResolution = new Vector2(1080, 1920);
        bar.SelectedSizeScale = new Vector2(1.5f, 1.2f);
        bar.AnimationDuration = duration;
        bar.UseSize = useSize;
        if (active)
        {
            root.SceneObject.SetActive(true);
        }
        return (bar, tabs);
    }

    /// <summary>
    /// Forces the layout before reading, as positions could otherwise be stale. The root's pivot is
    /// at mid-width, so 0 is the middle of the bar.
    /// </summary>
    private static float[] Centres(RectTransform[] tabs) => tabs.Select(static t =>
    {
        t.EnsureLayout();
        return t.LocalPosition.X;
    }).ToArray();

    [Fact]
    public void TheSelectedTabGrowsAndTheOthersSlideSoThatTheBarSpansTheWidth() => HeadlessRunner.Run(world =>
    {
        var (bar, tabs) = Bar(world);
        // This is the extra share of the selected tab's width, 1.5 - 1.
        Assert.Equal(0.5f, bar.scaleChange);
        Assert.Equal(0, bar.selectedNumber);
        bar.ClickExecute(1);
        // Read before any frame is stepped: the target size is known at once, and only the
        // movement takes time.
        Assert.Equal(240, bar.NormalBtnSize.X, 0.01f);
        Assert.Equal(200, bar.NormalBtnSize.Y, 0.01f);
        // At 60 frames a second the half-second animation needs 30 frames, so 40 leave it
        // finished.
        world.StepFrames(40);

        // Laid out from -540, tab 0 (240 wide) has its centre at -420, tab 1 (360 wide) spans -300
        // to 60 around -120, and the last two follow at 180 and 420.
        Assert.Equal([-420f, -120f, 180f, 420f], Centres(tabs).Select(static x => MathF.Round(x)));
        AssertSize(new Vector2(360, 240), tabs[1]);
        AssertSize(new Vector2(240, 200), tabs[0]);
        AssertSize(new Vector2(360, 240), (RectTransform)tabs[1].Find("SelectedBg")!);
        // "bg" eases from the tab's own scale each frame, so it ends a little short of 1.5
        Assert.InRange(tabs[1].Find("bg")!.LocalScale.X, 1.45f, 1.5f);
        // The outer edges must stay on the edges of the bar: -420 - 120 = -540 and 420 + 120 =
        // 540.
        Assert.Equal(-540, tabs[0].LocalPosition.X - (tabs[0].Size.X / 2), 0.5f);
        Assert.Equal(540, tabs[3].LocalPosition.X + (tabs[3].Size.X / 2), 0.5f);
        Assert.True(tabs[1].Find("bg/SelectIcon")!.SceneObject.ActiveSelf);
        Assert.False(tabs[1].Find("bg/UnselectIcon")!.SceneObject.ActiveSelf);
        Assert.False(tabs[0].Find("bg/SelectIcon")!.SceneObject.ActiveSelf);

        // the same tab again: the animation runs toward the same targets, nothing moves
        var before = Centres(tabs);
        bar.ClickExecute(1);
        Assert.True(bar.IsAnimating);
        world.StepFrames(40);
        Assert.Equal(before, Centres(tabs), new FloatTolerance(0.01f));
    });

    [Fact]
    public void AToggleSwitchedOnSelectsItsTab() => HeadlessRunner.Run(world =>
    {
        var (bar, tabs) = Bar(world);
        tabs[3].SceneObject.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(3, bar.selectedNumber);
        // Switching a toggle off also notifies, but must not change the selection. Only switching
        // one on does.
        tabs[3].SceneObject.GetComponent<Toggle>()!.IsOn = false;
        Assert.Equal(3, bar.selectedNumber);
    });

    [Fact]
    public void AnAnimationOfNoLengthMovesNothing() => HeadlessRunner.Run(world =>
    {
        // With no duration even the resizing is left out: the tabs keep their built size of 270 ×
        // 200 instead of going to 240 and 360.
        var (bar, tabs) = Bar(world, duration: 0);
        var before = Centres(tabs);
        bar.ClickExecute(2);
        world.StepFrames(10);
        Assert.Equal(before, Centres(tabs));
        AssertSize(new Vector2(270, 200), tabs[2]);
    });

    private static void AssertSize(Vector2 expected, RectTransform rect)
    {
        Assert.Equal(expected.X, rect.Size.X, 0.01f);
        Assert.Equal(expected.Y, rect.Size.Y, 0.01f);
    }

    [Fact]
    public void WhileInactiveATapOnlySwitchesTheIconsAndTheNextActiveOneAnimates() => HeadlessRunner.Run(world =>
    {
        var (bar, tabs) = Bar(world, active: false);
        // The bar is active for a while first, so its start-up is over and the later tap meets a
        // bar that is merely hidden.
        bar.SceneObject.SetActive(true);
        world.StepFrames(40);
        bar.SceneObject.SetActive(false);
        var before = Centres(tabs);
        bar.ClickExecute(3);
        Assert.True(tabs[3].Find("bg/SelectIcon")!.SceneObject.ActiveSelf);
        Assert.False(bar.IsAnimating);
        // The size is worked out even while inactive. Only the animation is withheld, which is why
        // the positions stay equal.
        Assert.Equal(240, bar.NormalBtnSize.X, 0.01f);
        Assert.Equal(before, Centres(tabs));

        bar.SceneObject.SetActive(true);
        // The tap is repeated because the one made while inactive started no animation.
        bar.ClickExecute(3);
        world.StepFrames(40);
        // The last tab, now 360 wide, ends at the right edge, so its centre lies at 540 - 180 =
        // 360.
        Assert.Equal(360, Centres(tabs)[3], 0.5f);
    });

    [Fact]
    public void WithoutSizesTheSelectedTabIsScaled() => HeadlessRunner.Run(world =>
    {
        // In this mode the growth goes into LocalScale, while Size stays 270 × 200 and the other
        // tabs keep a scale of 1.
        var (bar, tabs) = Bar(world, useSize: false);
        bar.ClickExecute(2);
        world.StepFrames(40);
        Assert.Equal(1.5f, tabs[2].LocalScale.X, 0.001f);
        Assert.Equal(1.2f, tabs[2].LocalScale.Y, 0.001f);
        Assert.Equal(1, tabs[0].LocalScale.X, 0.001f);
        AssertSize(new Vector2(270, 200), tabs[2]);
    });

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Two floats within the tolerance count as equal and must therefore share a hash code. A
        /// constant guarantees that, whereas hashing the value would not.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
