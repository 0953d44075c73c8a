/*
 * Drives the reward bubble that floats across the home window, and checks what a claim grants and
 * which bubble comes next. Each test body runs inside Run, which hands it a world and a record of
 * opened windows; OpenHome shows the window and thereby draws the first bubble. Every draw raises
 * Player.CurDayFloatRwdTimes, and the claim way follows from that count as (count - 1) % 3, so
 * draws 1, 2 and 3 give ways 0, 1 and 2 and draw 4 gives way 0 again. Claiming, floating out of
 * sight and reopening the window each lead to a new draw.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.HomeWorld;

namespace VaultRunner.Tests.Windows;

public class StickWindowBubbleTests
{
    /// <summary>
    /// Runs the click handlers directly, so no pointer input is simulated and the effects can be
    /// read on the next statement.
    /// </summary>
    private static void ClickBubble(StickWindow home) => Widget<Button>(home, "Float/FloatOut").OnClick.Invoke();

    /// <summary>
    /// Returns the object even while it is inactive, which the checks for a hidden mark depend on.
    /// </summary>
    private static SceneObject VideoMark(StickWindow home) => home.transform!.Find("Float/FloatOut/Ad")!.SceneObject;

    [Fact]
    public void TheClaimWaysCycleOverTheDaysBubblesAndAClaimDrawsTheNextFromTheOtherSide() => Run((world, opened) =>
    {
        // Must be off until the way 2 part below, where the missing video has to block the claim.
        AccountManager.Instance.IsVip = false;
        var home = OpenHome();
        Assert.Equal(1, Player.CurDayFloatRwdTimes);
        Assert.Equal(0, home.CurRecWay);
        Assert.True(home.CurBeginDir);
        Assert.False(VideoMark(home).ActiveSelf);
        Assert.Equal(home.ContentNum.ToString(System.Globalization.CultureInfo.InvariantCulture), Widget<Text>(home, "Float/FloatOut/adText").Value);

        // way 0: granted at once, the reward popup gets the item and the row's multiplier
        var row = home.CurBubbleRwd!;
        // Row and amount are copied before the click, because a claim draws the next bubble at
        // once and overwrites CurBubbleRwd and ContentNum.
        var amount = home.ContentNum;
        var before = Holding(row.id);
        ClickBubble(home);
        Assert.Equal(before + amount, Holding(row.id));
        // Single also fails when the popup was opened twice, so one click is held to one popup.
        var reward = opened.All.Single(o => o.name == WindowName.CommonRewardWindow);
        var (items, mul) = ((List<ItemModel>, int))reward.data!;
        Assert.Equal((row.id, amount), (Assert.Single(items).Id, items[0].Num));
        Assert.Equal(row.mul, mul);
        Assert.Equal(1, home.CurRecWay);
        Assert.False(home.CurBeginDir);
        // The anchor has moved to the right edge at half height, which matches CurBeginDir being
        // false: the second bubble enters from the right.
        Assert.Equal(new System.Numerics.Vector2(1, 0.5f), home.transform!.Find("Float")!.SceneObject.RectTransform!.AnchorMin);

        // way 1: at once too
        WindowManager.Instance.CloseWindow(WindowName.CommonRewardWindow, true);
        ClickBubble(home);
        // The record spans the whole test, so 2 means the popup of way 0 plus one more.
        Assert.Equal(2, opened.Count(WindowName.CommonRewardWindow));
        Assert.Equal(2, home.CurRecWay);
        Assert.True(VideoMark(home).ActiveSelf);

        // way 2 needs a video; with none ready the tip shows, nothing is granted and the bubble stays
        row = home.CurBubbleRwd!;
        amount = home.ContentNum;
        before = Holding(row.id);
        ClickBubble(home);
        Assert.Equal(before, Holding(row.id));
        Assert.Equal(2, opened.Count(WindowName.CommonRewardWindow));
        Assert.Equal(2, home.CurRecWay);
        // The null-conditional chain turns a missing tip into null, so the test then fails on the
        // comparison instead of throwing.
        Assert.Equal(L.G(1047), Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.GetComponent<Text>()?.Value);

        // a media account gets it at once; the fourth bubble is way 0 again
        AccountManager.Instance.IsVip = true;
        WindowManager.Instance.CloseWindow(WindowName.CommonRewardWindow, true);
        ClickBubble(home);
        // The refused click left the bubble in place, so the row, amount and holding read before
        // it are still the right base here.
        Assert.Equal(before + amount, Holding(row.id));
        Assert.Equal(3, opened.Count(WindowName.CommonRewardWindow));
        Assert.Equal(0, home.CurRecWay);
        // One draw on opening plus one after each of the three successful claims; the refused
        // click added none.
        Assert.Equal(4, Player.CurDayFloatRwdTimes);
        Assert.Empty(Errors(world));
    });

    /// <summary>
    /// Gold and energy live in properties of their own, so only the remaining ids can be looked up
    /// as counted items.
    /// </summary>
    private static int Holding(int id) => id switch
    {
        2001 => Player.Gold,
        2002 => Player.Energy,
        _ => Player.GetItemCount(id),
    };

    [Fact]
    public void EachShowingDrawsABubbleClaimedOrNot() => Run((world, opened) =>
    {
        for (var i = 0; i < 5; i++)
        {
            // Nothing is clicked in this loop, so the count can rise only through showing the
            // window.
            OpenHome();
            WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        }
        Assert.Equal(5, Player.CurDayFloatRwdTimes);
        // The sixth showing makes the sixth draw, and (6 - 1) % 3 = 2.
        Assert.Equal(2, OpenHome().CurRecWay);
    });

    [Fact]
    public void AGoldRowHoldsFactorsOfTheBaseAmount() => Run((world, opened) =>
    {
        var home = OpenHome();
        // The amounts below hold for level 1 only, so the level is pinned before they are checked.
        Assert.Equal(1, Player.CurLvl);
        var counts = Enumerable.Range(0, 400).Select(_ => home.GetAwardCount(new Table_Bubble { id = 2001, itemCount = [1, 2], clickType = 0, mul = 2 })).ToArray();
        // Amounts are random. With 400 draws the smallest and largest come close to the ends 20
        // and 60, and a margin of 5 on each side keeps chance from failing the test.
        Assert.InRange(counts.Min(), 20, 25);
        Assert.InRange(counts.Max(), 55, 60);
        Assert.All(counts, c => Assert.InRange(c, 20, 60));

        // Limits of 1.9 and 3.9 must yield just 1, 2 and 3: fractions are dropped. Rounding would
        // produce 4 and never 1.
        var chips = Enumerable.Range(0, 200).Select(_ => home.GetAwardCount(new Table_Bubble { id = 2103, itemCount = [1.9f, 3.9f] })).ToHashSet();
        Assert.Equal([1, 2, 3], chips.Order());

        // the shipped rows pay tens of gold at level 1
        foreach (var row in ConfigReader.configData!.Table_Bubble.Where(r => r.id == 2001))
        {
            Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(home.GetAwardCount(row), 20, 100));
        }
    });

    [Fact]
    public void AnItemWithoutAnIconOfItsOwnKeepsTheIconOfTheBubbleBefore() => Run((world, opened) =>
    {
        var home = OpenHome();
        var icon = Widget<Image>(home, "Float/FloatOut/Content");
        var shown = icon.Sprite;
        Assert.NotNull(shown);
        // The only row has clickType 1 because the next draw is the second of the day, which is
        // way 1; a row of another way would not be found.
        ConfigReader.configData!.Table_Bubble = [new Table_Bubble { id = 2105, itemCount = [1, 1], clickType = 1, mul = 2 }];
        home.InitBubbleMove(false);
        Assert.Equal(2105, home.CurBubbleRwd!.id);
        // Compares the reference, so a reloaded copy of the same picture would fail as well.
        Assert.Same(shown, icon.Sprite);
    });

    [Fact]
    public void AClaimWayWithoutARowShowsNoBubbleAndTheCycleGoesOn() => Run((world, opened) =>
    {
        // The tables argument at the end of the test strips the rows with clickType 1, so the
        // first draw succeeds and the second finds no row.
        var home = OpenHome();
        Assert.Empty(Errors(world));
        var bubble = home.transform!.Find("Float")!.SceneObject;
        ClickBubble(home);   // way 0 claimed: the table has no row of way 1
        Assert.Null(home.CurBubbleRwd);
        Assert.False(bubble.ActiveSelf);
        Assert.Equal(["StickWindow: Table_Bubble has no row of claim way 1"], Errors(world));

        // Called directly because the bubble is hidden. It must log and grant nothing, so the
        // popup count stays at the one from way 0.
        home.BtnBubble();
        Assert.Equal("StickWindow: no bubble to claim for claim way 1", Errors(world)[^1]);
        Assert.Equal(1, opened.Count(WindowName.CommonRewardWindow));

        // The failed draw still counted, so this is the third one and lands on way 2 instead of
        // trying way 1 again.
        home.InitBubbleMove(true);
        Assert.Equal(2, home.CurRecWay);
        Assert.True(bubble.ActiveSelf);
    }, tables: t => t.Table_Bubble = [.. t.Table_Bubble.Where(r => r.clickType != 1)]);

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void TheBubbleFloatsOutOfSightAndTheNextEntersFromTheOtherSide(int width, int height) => Run((world, opened) =>
    {
        world.GetService<ScreenService>().SetSize(width, height);
        var home = OpenHome();
        var bubble = home.transform!.Find("Float")!.SceneObject.RectTransform!;
        world.StepFrames(1);   // the first layout pass of the new copy
        var start = bubble.LocalPosition;
        // Positions are measured from the middle of a view 1080 units wide, so its edges lie at
        // -540 and 540 for both screen sizes.
        Assert.True(start.X < -540, "it waits outside the left edge");
        Seconds(world, 2.9f);
        bubble.EnsureLayout();
        // After almost three seconds the bubble has not moved sideways; the float begins only
        // after this wait.
        Assert.Equal(start.X, bubble.LocalPosition.X, 0.01f);

        world.StepUntil(() => bubble.LocalPosition.X > 0, "the bubble floating in", 20 * 60);
        Assert.InRange(MathF.Abs(bubble.LocalPosition.Y - start.Y), 0, 96);
        var furthest = float.MinValue;
        // The peak is recorded only while the direction is still from the left. Once the next
        // bubble is drawn the same object jumps to the right edge, and that position would falsify
        // the measurement.
        world.StepUntil(() =>
        {
            if (home.CurBeginDir)
            {
                furthest = MathF.Max(furthest, bubble.LocalPosition.X);
            }
            return !home.CurBeginDir;
        }, "the next bubble from the right", 60 * 60);
        // the screen is 1080 units wide under the window whatever its pixels: the bubble left it whole
        Assert.True(furthest - (bubble.Rect.Width / 2) > 540, $"it stopped at {furthest}");
        // Floating away unclaimed moves the cycle on just as a claim does.
        Assert.Equal(1, home.CurRecWay);
        bubble.EnsureLayout();
        Assert.True(bubble.LocalPosition.X > 540, "it waits outside the right edge");
    });

    [Fact]
    public void TheBubbleBeatsAfterTwoAndAHalfSeconds() => Run((world, opened) =>
    {
        var home = OpenHome();
        var bubble = home.transform!.Find("Float")!.Transform;
        Seconds(world, 2.4f);
        Assert.Equal(1, bubble.LocalScale.X, 0.001f);
        world.StepUntil(() => bubble.LocalScale.X > 1.1f, "the beat", 60);
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        // Closing has to drop the running sequences, otherwise they would go on animating a hidden
        // window.
        Assert.Empty(home.seqs);
    });
}
