/*
 * Exercises the record window that follows a finished run, from its filling bar to the hand-over
 * to a result window. Each test body goes through Run, which supplies the stepped world and a
 * recorder of reward pop-ups. Finished has to set up the run before Open, because the window shows
 * that run's outcome. Time is advanced by stepping the world, so the buttons can be checked
 * between one phase and the next.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.ResultWorld;

namespace VaultRunner.Tests.Windows;

public class RecordWindowTests
{
    private static RecordWindow Open() => (RecordWindow)WindowManager.Instance.OpenWindow(WindowName.RecordWindow)!;

    /// <summary>
    /// Takes the last of the texts sharing a name and throws when none has it, so a missing label
    /// fails the test.
    /// </summary>
    private static string TextOf(RecordWindow w, string name) => w.textList.Last(t => t.SceneObject.Name == name).Value;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheBarFillsBeforeTheShareButtonAndTheRemainingCloseButtonsAppear(bool win, bool smallClose) => Run((world, reward) =>
    {
        CloudConfigManager.configData.recordSmallClose = smallClose;
        Finished(4, win: win, stars: win ? 3 : 0);
        var window = Open();
        var rewardRow = window.transform!.Find("Reward")!.SceneObject;
        var bar = window.transform.Find("Root/Slider")!.GetComponent<Slider>()!;
        Assert.Equal(L.G(70001), TextOf(window, "Desc"));
        Assert.Equal("+500", TextOf(window, "Count"));
        Assert.Equal(500, window.CurAward);
        Assert.False(Shown(window, "Btn_Share"));
        Assert.False(Shown(window, "Btn-Close"));
        Assert.Equal(!smallClose, Shown(window, "Btn_Close"));
        Assert.Equal(smallClose, Shown(window, "Close"));
        Assert.False(rewardRow.ActiveSelf);

        ResultWorld.StepSeconds(world, 2f);          // 1 s, then 10 of the 13 steps of 0.1 s
        // 10 of 13 steps is about 0.77. The bar is full at 1 + 1.3 = 2.3 s, so the further 0.5 s
        // below brings the clock to 2.5 s, just past the end.
        Assert.InRange(bar.Value, 0.7f, 0.9f);
        Assert.False(Shown(window, "Btn_Share"));

        ResultWorld.StepSeconds(world, 0.5f);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.True(Shown(window, "Btn_Share"));
        Assert.Equal(!smallClose, Shown(window, "Btn-Close"));
        Assert.Equal(!smallClose, Shown(window, "Btn_Close"));
        Assert.Equal(smallClose, Shown(window, "Close"));
        Assert.True(rewardRow.ActiveSelf);
        // The final message is one of ten consecutive words, 71001 to 71010 for a win and 72001 to
        // 72010 for a loss, so the check accepts the whole range.
        var first = win ? 71001 : 72001;
        Assert.Contains(TextOf(window, "Desc"), Enumerable.Range(first, 10).Select(L.G));
        Assert.Empty(Errors(world));
    });

    public static TheoryData<BattleDataManager.PlayType, bool, WindowName> Routes => new()
    {
        { BattleDataManager.PlayType.EndLess, false, WindowName.ChallengeResultWindow },
        { BattleDataManager.PlayType.EditPlay, true, WindowName.EditorLevelSuccessWindow },
        { BattleDataManager.PlayType.EditPlay, false, WindowName.EditorLevelFailWindow },
        { BattleDataManager.PlayType.CityMode, false, WindowName.CityModeResultWindow },
        { BattleDataManager.PlayType.Normal, true, WindowName.WinAndLoseWindow },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EveryCloseGoesOnToTheResultOfThePlayType(BattleDataManager.PlayType type, bool win, WindowName next) => Run((world, reward) =>
    {
        var opened = Stand(next);
        TempStoreManager.Instance.EditorMapId = 31;
        TempStoreManager.Instance.CityModeLevel = 6;
        Finished(4, win: win, type: type);
        var window = Open();
        Click(window, "Btn_Close");
        world.StepFrames(2);
        Assert.False(window.visible);
        // The editor results receive the map id, city mode its level and the outcome, and endless
        // and normal play pass no arguments.
        object?[] expected = next switch
        {
            WindowName.EditorLevelSuccessWindow or WindowName.EditorLevelFailWindow => [31],
            WindowName.CityModeResultWindow => [6, win],
            _ => [],
        };
        Assert.Equal(expected, Assert.Single(opened.openings));
        Assert.Empty(reward.openings);              // leaving without a share earns nothing
        Assert.Empty(Errors(world));
    });
}
