/*
 * Follows the bottom tabs of the home window, which show one tab window at a time. A switch closes
 * the shown window at once, raises the click shield, and opens the new window only after a wait
 * that depends on the tabs involved; CurOpenWinName names the tab now open. The data given to
 * OpenHome picks the first tab: true leads to the challenge tab, false or null to the level
 * select. Waits still running must come to nothing once the home window is hidden, which two of
 * the tests check.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.HomeWorld;

namespace VaultRunner.Tests.Windows;

public class StickWindowTabTests
{
    private static Toggle Tab(StickWindow home, string name) => Widget<Toggle>(home, "BottomRoot/" + name);

    /// <summary>
    /// Active while a switch is under way and inactive again once it has settled.
    /// </summary>
    private static SceneObject ClickShield(StickWindow home) => home.transform!.Find("ClickClose")!.SceneObject;

    private static SceneObject OtherButtons(StickWindow home) => home.transform!.Find("LowerPart/BtnsOtherWx")!.SceneObject;

    /// <summary>
    /// False and null must behave alike; only true asks for the challenge tab.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void WithoutTheChallengeFlagTheLevelSelectOpensAtOnce(bool? data) => Run((world, opened) =>
    {
        var home = OpenHome(data);
        Assert.Equal([WindowName.BattleWindow], opened.Names);
        Assert.Equal(WindowName.BattleWindow, home.CurOpenWinName);
        Assert.True(ClickShield(home).ActiveSelf);
        Seconds(world, 0.25f);
        Assert.False(ClickShield(home).ActiveSelf);
        Assert.True(OtherButtons(home).ActiveSelf);
        Assert.False(home.toChallenge);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void WithTheChallengeFlagTheChallengeTabOpensAndTheRankListHalfASecondLater() => Run((world, opened) =>
    {
        var home = OpenHome(true);
        Assert.Equal([WindowName.ChallengeWindow], opened.Names);
        Assert.Equal(WindowName.ChallengeWindow, home.CurOpenWinName);
        Assert.True(Tab(home, "Btn-ToInfinite").IsOn);
        Assert.False(Tab(home, "Btn-ToBattle").IsOn);
        world.StepUntil(() => opened.Count(WindowName.RankWindow) == 1, "the rank list");
        var rank = opened.All.Single(o => o.name == WindowName.RankWindow);
        // Measured from the first opened window, not from the start of the test. The tolerance is
        // a little over one frame at 60 per second.
        Assert.Equal(0.5f, rank.time - opened.All[0].time, 0.02f);
    });

    [Fact]
    public void ClosingTheHomeWindowWithinHalfASecondCancelsTheRankList() => Run((world, opened) =>
    {
        OpenHome(true);
        // Closes inside the half second, then steps well past it, so a rank list that was not
        // cancelled would turn up.
        Seconds(world, 0.3f);
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Seconds(world, 1);
        Assert.Equal(0, opened.Count(WindowName.RankWindow));
    });

    [Fact]
    public void SwitchingTabsClosesTheShownOneAndOpensTheNewAfterItsWait() => Run((world, opened) =>
    {
        var home = OpenHome();
        // Lets the switch made by opening finish first, so that its shield and waits do not mix
        // with the measured ones.
        Seconds(world, 0.3f);
        var battle = WindowManager.Instance.windowDic[WindowName.BattleWindow];

        // the skin tab: half a second, the other buttons hidden meanwhile
        var start = (float)world.Time.TimeSinceStart;
        // Setting IsOn raises the change like a tap. The old window must be gone immediately,
        // before any frame is stepped.
        Tab(home, "Btn-ToSkin").IsOn = true;
        Assert.False(battle.visible);
        Assert.False(OtherButtons(home).ActiveSelf);
        Assert.True(ClickShield(home).ActiveSelf);
        world.StepUntil(() => opened.Count(WindowName.SkinWindow) == 1, "the skin window");
        Assert.Equal(0.5f, opened.All[^1].time - start, 0.02f);
        Assert.False(ClickShield(home).ActiveSelf);

        // tapping the open tab again does nothing
        var count = opened.All.Count;
        // Off and on again makes the toggle report a change although its tab is already open; the
        // window has to recognise this and open nothing.
        Tab(home, "Btn-ToSkin").IsOn = false;
        Tab(home, "Btn-ToSkin").IsOn = true;
        Seconds(world, 1);
        Assert.Equal(count, opened.All.Count);

        // from a tab window to the challenge tab: 0.3 s, then the other buttons 0.2 s later
        start = (float)world.Time.TimeSinceStart;
        Tab(home, "Btn-ToInfinite").IsOn = true;
        Assert.False(WindowManager.Instance.windowDic[WindowName.SkinWindow].visible);
        world.StepUntil(() => opened.Count(WindowName.ChallengeWindow) == 1, "the challenge window");
        Assert.Equal(0.3f, opened.All[^1].time - start, 0.02f);
        Assert.False(OtherButtons(home).ActiveSelf);
        world.StepUntil(() => OtherButtons(home).ActiveSelf, "the other buttons back");
        // 0.3 s until the window plus 0.2 s until the buttons. The tolerance is wider because both
        // waits end on a frame boundary.
        Assert.Equal(0.5f, (float)world.Time.TimeSinceStart - start, 0.03f);
        Assert.Equal(WindowName.ChallengeWindow, home.CurOpenWinName);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void ATabSwitchUnderWayOpensNothingOnceALevelHasStarted() => Run((world, opened) =>
    {
        var home = OpenHome();
        Seconds(world, 0.3f);
        Tab(home, "Btn-ToUpgrade").IsOn = true;
        // Stops in the middle of the wait, before the upgrade window is due.
        Seconds(world, 0.1f);
        home.EnterLevel(1, false);
        Assert.False(home.visible);
        // Far longer than the tab wait, so a leftover opening would have happened by now.
        Seconds(world, 1);
        Assert.Equal(0, opened.Count(WindowName.UpgradeWindow));
    });

    [Fact]
    public void HidingTheHomeWindowClosesTheTabWindows() => Run((world, opened) =>
    {
        var home = OpenHome(true);
        Seconds(world, 0.3f);
        var challenge = WindowManager.Instance.windowDic[WindowName.ChallengeWindow];
        Assert.True(challenge.visible);
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Assert.False(challenge.visible);
        // The name has to be reset too, otherwise the next showing would take the closed tab for
        // the open one.
        Assert.Equal(WindowName.NullWindow, home.CurOpenWinName);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void TheTabBarGrowsTheSelectedTabAndKeepsTheBarFull() => Run((world, opened) =>
    {
        var home = OpenHome();
        // Gives the growing animation time to finish before sizes are measured.
        Seconds(world, 1);
        var bar = home.transform!.Find("BottomRoot")!.GetComponent<InteractionAnimationCtrl>()!;
        Assert.True(4 == bar.ButtonCount, $"{bar.ButtonCount} tabs");
        // Counted from zero in bar order: skin, upgrade, battle, infinite. The level tab is thus
        // number 2.
        Assert.Equal(2, bar.selectedNumber);
        var tabs = new[] { "Btn-ToSkin", "Btn-ToUpgrade", "Btn-ToBattle", "Btn-ToInfinite" }.Select(n => Tab(home, n).SceneObject.RectTransform!).ToArray();
        // Outer edge as centre minus half the width; the right edge below is found likewise.
        // Together they must span 1080 units, from -540 to 540, so the width the selected tab
        // gains has to come from the others.
        var left = tabs[0].LocalPosition.X - (tabs[0].Size.X / 2);
        var right = tabs[3].LocalPosition.X + (tabs[3].Size.X / 2);
        Assert.Equal(-540, left, 1f);
        Assert.Equal(540, right, 1f);
        Assert.True(tabs[2].Size.X > tabs[1].Size.X * 1.4f);
        Assert.All(tabs, t => Assert.Equal(0, t.AnchoredPosition.Y, 0.01f));   // they slide sideways only
        Assert.True(tabs[2].Transform.Find("bg/SelectIcon")!.SceneObject.ActiveSelf);
        Assert.False(tabs[1].Transform.Find("bg/SelectIcon")!.SceneObject.ActiveSelf);
    });
}
