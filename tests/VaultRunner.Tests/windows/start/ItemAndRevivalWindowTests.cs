/*
 * Opens the window that offers a prop or a revival and checks what it shows and how accepting or
 * declining it affects the paused game. The prop type passed on opening chooses the case: Mult is
 * the revival, the other types are props. LeftBtn accepts and Btn_Close declines. Tests of the
 * window alone use WindowWorld.Run, while those that need a level and a hero use BattleWorld.Run
 * and call UIRoot.Init first. Time.TimeScale is the state to follow: 0 while the window holds the
 * game, 1 once play goes on.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Windows.WindowWorld;

namespace VaultRunner.Tests.Windows;

public class ItemAndRevivalWindowTests
{
    private static ItemAndRevivalWindow Open(PropsType type) => (ItemAndRevivalWindow)WindowManager.Instance.OpenWindow(WindowName.ItemAndRevivalWindow, type)!;

    /// <summary>
    /// Inactive objects are searched too, so hidden parts can be checked. Single makes a missing
    /// name fail, and a name used twice as well.
    /// </summary>
    private static Transform Find(Transform root, string name) =>
        root.SceneObject.GetComponentsInChildren<Transform>(true).Single(t => t.SceneObject.Name == name);

    private static string Label(Transform root, string name) => Find(root, name).GetComponent<Text>()!.Value;

    private static void Click(Transform root, string name) => Find(root, name).GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Each step may be missing, so the result is null when there is no tip and a comparison fails
    /// without an exception.
    /// </summary>
    private static string? Tip() => Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Each row holds the prop, the icon expected on Add, and whether the revival layout with its
    /// extra Chip and Shield icons is shown.
    /// </summary>
    public static TheoryData<PropsType, string, bool> Offers => new()
    {
        { PropsType.Mult, "UISprite/SkillIcon/PlusIcon", true },
        { PropsType.Shield, "UISprite/SkillIcon/ShieldIcon", false },
        { PropsType.Dash, "UISprite/SkillIcon/DashIcon", false },
        { PropsType.Magnet, "UISprite/SkillIcon/MagnetIcon", false },
        { PropsType.Frozen, "UISprite/SkillIcon/FrozenIcon", false },
        { PropsType.BeanToCoin, "UISprite/SkillIcon/BeanToCoinIcon", false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void EachOfferShowsItsIconsAndWordsAndPausesPlay(PropsType type, string icon, bool revive) => Run((world, player) =>
    {
        var root = Open(type).transform!;
        Assert.Equal(0, Time.TimeScale);
        Assert.Same(Resources.Load<Sprite>(icon), Find(root, "Add").GetComponent<Image>()!.Sprite);
        Assert.Equal(revive, Find(root, "Chip").SceneObject.ActiveSelf);
        Assert.Equal(revive, Find(root, "Shield").SceneObject.ActiveSelf);
        if (revive)
        {
            Assert.Same(Resources.Load<Sprite>("UISprite/SkillIcon/ReviveIcon"), Find(root, "Chip").GetComponent<Image>()!.Sprite);
        }
        // The title and description ids are a base plus the enum's number, so renumbering
        // PropsType would shift the texts of these offers.
        Assert.Equal(L.G(40013 + (int)type), Label(root, "Title"));
        Assert.Equal(L.G(40007 + (int)type), Label(root, "Desc"));
        Assert.Equal(L.G(revive ? 40004 : 40003), Label(root, "TextL"));
        Assert.Equal(L.G(revive ? 40006 : 40005), Label(root, "TextR"));
        // Two close buttons differ only in an underscore and a hyphen. The one with the underscore
        // is expected here, and the other stays hidden.
        Assert.True(Find(root, "Btn_Close").SceneObject.ActiveSelf);
        Assert.False(Find(root, "Btn-Close").SceneObject.ActiveSelf);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void AnEndlessRunRevivesThreeTimesThenOnlyTellsThatNoneAreLeft() => Run((world, player) =>
    {
        AccountManager.Instance.IsVip = true;   // each video is granted at once
        BattleDataManager.Instance.curPlayType = BattleDataManager.PlayType.EndLess;
        TempStoreManager.Instance.CurRevivalTimes = 3;
        // Each pass reads the count on the button before the click uses one up, so the labels run
        // 3, 2, 1 and the count ends at 0. A revival resumes play at once, without a countdown.
        foreach (var left in new[] { "(3/3)", "(2/3)", "(1/3)" })
        {
            var window = Open(PropsType.Mult);
            Assert.Equal(L.G(40004) + left, Label(window.transform!, "TextL"));
            Click(window.transform!, "LeftBtn");
            Assert.False(window.visible);
            Assert.Equal(1, Time.TimeScale);
        }
        Assert.Equal(0, TempStoreManager.Instance.CurRevivalTimes);
        // With none left the window still opens, but accepting only shows the tip: the window
        // stays, the game stays paused and the count stays at 0 instead of going to -1.
        var last = Open(PropsType.Mult);
        Click(last.transform!, "LeftBtn");
        Assert.True(last.visible);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(L.G(40019), Tip());
        Assert.Equal(0, TempStoreManager.Instance.CurRevivalTimes);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void ADeclinedPropResumesPlayOnlyAfterTheCountdown() => Run((world, player) =>
    {
        var data = BattleDataManager.Instance;
        var window = Open(PropsType.Shield);
        // Counted after the window opens and before it closes, so the one extra entry found at the
        // end belongs to declining and resuming.
        var cuts = data.recordCutStamp.Count;
        Click(window.transform!, "Btn_Close");
        Assert.False(window.visible);
        Assert.Equal(0, Time.TimeScale);
        world.StepFrames(150);   // 2.5 s of real time
        Assert.Equal(0, Time.TimeScale);
        // 150 + 40 = 190 frames, a little over 3 seconds at 60 frames a second. Play must
        // therefore resume between 2.5 and about 3.2 seconds, on a countdown that runs while the
        // time scale is 0.
        world.StepFrames(40);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(cuts + 1, data.recordCutStamp.Count);
        Assert.Empty(Errors(world));
    });

    /// <summary>
    /// The bool is the lucky box switch. When on, it sends all three play types to the lucky box;
    /// when off, each goes to its own result window.
    /// </summary>
    public static TheoryData<BattleDataManager.PlayType, bool, WindowName> Routes => new()
    {
        { BattleDataManager.PlayType.Normal, true, WindowName.LuckyBoxWindow },
        { BattleDataManager.PlayType.Normal, false, WindowName.WinAndLoseWindow },
        { BattleDataManager.PlayType.EditPlay, true, WindowName.LuckyBoxWindow },
        { BattleDataManager.PlayType.EditPlay, false, WindowName.EditorLevelFailWindow },
        { BattleDataManager.PlayType.CityMode, true, WindowName.LuckyBoxWindow },
        { BattleDataManager.PlayType.CityMode, false, WindowName.CityModeResultWindow },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void ADeclinedReviveEndsTheLevelAndOpensThePlayTypesNextWindow(BattleDataManager.PlayType type, bool luckBox, WindowName next) => BattleWorld.Run(world =>
    {
        UIRoot.Init();
        CloudConfigManager.configData.luckBoxSwitch = luckBox;
        var hero = BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1", "#####", "#.S.#", "#...#", "#####"), type);
        var window = Open(PropsType.Mult);
        Click(window.transform!, "Btn_Close");
        Assert.False(window.visible);
        // Declining ends the level as a loss, so both flags must be false before the next window
        // is judged.
        Assert.False(BattleDataManager.Instance.GameInProgress);
        Assert.False(BattleDataManager.Instance.CurWin);
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(next), $"{next} is not open");
        // The level is over, so time runs again at once, unlike a declined prop, which waits for
        // the countdown.
        Assert.Equal(1, Time.TimeScale);
    });

    [Fact]
    public void ADeclinedEndlessReviveOpensTheChallengeResultWhateverTheLuckyBoxSwitch() => Run((world, player) =>
    {
        BattleDataManager.Instance.curPlayType = BattleDataManager.PlayType.EndLess;
        // The switch is on, which would lead the other play types to the lucky box, so its absence
        // below comes from the endless mode itself.
        CloudConfigManager.configData.luckBoxSwitch = true;
        var window = Open(PropsType.Mult);
        Click(window.transform!, "Btn_Close");
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.ChallengeResultWindow));
        Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.LuckyBoxWindow));
        Assert.Equal(1, Time.TimeScale);
    });

    [Fact]
    public void ADeclinedReviveWhoseNextWindowIsNotRegisteredStillResumesPlay() => Run((world, player) =>
    {
        // With the switch off the route leads to WinAndLoseWindow, and removing that window from
        // the dictionary makes the opening fail.
        CloudConfigManager.configData.luckBoxSwitch = false;
        WindowManager.Instance.windowDic.Remove(WindowName.WinAndLoseWindow);
        var window = Open(PropsType.Mult);
        Click(window.transform!, "Btn_Close");
        Assert.Equal(["Open Error! No such windowName: WinAndLoseWindow"], Errors(world));
        // The failed opening leaves one error line, yet time must run again, or the game would
        // stay frozen with no window to leave.
        Assert.Equal(1, Time.TimeScale);
    });

    [Theory]
    [InlineData(PropsType.Magnet)]
    [InlineData(PropsType.BeanToCoin)]
    [InlineData(PropsType.Shield)]
    [InlineData(PropsType.Dash)]
    public void AGrantedPropHasNoTimeLimitAndPlayResumesAfterTheCountdown(PropsType type) => BattleWorld.Run(world =>
    {
        UIRoot.Init();
        var hero = BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1", "#####", "#.S.#", "#...#", "#####"));
        AccountManager.Instance.IsVip = true;
        var window = Open(type);
        Click(window.transform!, "LeftBtn");
        Assert.False(window.visible);
        // Pairs each prop's effect flag with whether its timer coroutine exists; a coroutine would
        // mean that the effect runs out. Dash has no flag here, so its arm joins the other three
        // flags to show that none of them was switched on by mistake.
        var (on, timed) = type switch
        {
            PropsType.Magnet => (hero.magnetEffectOn, hero.magnetCor is not null),
            PropsType.BeanToCoin => (hero.bean2CoinOn, hero.bean2CoinCor is not null),
            PropsType.Shield => (hero.ShieldOn, hero.shieldCor is not null),
            _ => (hero.magnetEffectOn || hero.bean2CoinOn || hero.ShieldOn, false),
        };
        Assert.Equal(type != PropsType.Dash, on);
        Assert.False(timed);
        // the grant came without a video, so play is still paused under the countdown
        Assert.Equal(0, Time.TimeScale);
        BattleWorld.StepUntil(world, static () => Time.TimeScale == 1, 400);
        Assert.Empty(Errors(world));
    });

    [Fact]
    public void AVideoReviveBringsTheHeroBackWithALastingShield() => BattleWorld.Run(world =>
    {
        UIRoot.Init();
        var hero = BattleWorld.Play(world, BattleWorld.Record("LvlPrefab_1", "#####", "#.S.#", "#...#", "#####"));
        hero.PlayerDieAnime("Bat");
        // The test does not open the window itself: the hero's death does so after a while, so it
        // is waited for.
        BattleWorld.StepUntil(world, static () => WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow) is not null, 200);
        var window = (ItemAndRevivalWindow)WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow)!;
        Assert.Equal(0, Time.TimeScale);
        AccountManager.Instance.IsVip = true;
        TempStoreManager.Instance.CurRevivalTimes = 0;   // only the endless mode counts
        Click(window.transform!, "LeftBtn");
        // A revival resumes at once, while a granted prop waits for the countdown.
        Assert.Equal(1, Time.TimeScale);
        Assert.False(window.visible);
        Assert.True(hero.ShieldOn);
        // The shield is on without a timer coroutine, which is what makes it lasting.
        Assert.Null(hero.shieldCor);
        // The count drops in this mode too, from 0 to -1, but having none left did not block the
        // revival.
        Assert.Equal(-1, TempStoreManager.Instance.CurRevivalTimes);
        // The hero is still held for a time after the revival, so the sprite and animator are
        // checked only once he is released.
        BattleWorld.StepUntil(world, () => !hero.ForcePlayerStop);
        // the death's clip hid the sprite; the revived hero's animator is back in Idle and shows it
        var sprite = hero.Transform.Find("MainRoot/SpriteRoot/chaSpr")!;
        world.StepUntil(() => sprite.SceneObject.ActiveInHierarchy, "the revived hero's sprite shown", 10);
        Assert.True(hero.GetComponentInChildren<Animator>()!.IsInState("Idle"));
        Assert.Empty(Errors(world));
    });
}
